/*
 * Checks which UI element a pointer press reaches and which events its handlers then hear. The
 * constructor puts a scaled canvas on a 1080 by 1920 headless host, Box adds image rectangles to
 * it, and small recording components write the events they get into their seen lists. Tests move
 * the pointer through the host, by Tap or by the frame-by-frame Press, and compare those lists;
 * one asks UISystem.Raycast directly. Window positions are mostly given around the centre, (540,
 * 960).
 */
using Engine;

namespace Engine.Tests;

public sealed class PointerTests : IDisposable
{
    /// <summary>
    /// Entries carry the object's name, so one list shows both who was hit and in which order the
    /// events came.
    /// </summary>
    private sealed class Clicks : MonoBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
    {
        public readonly List<string> seen = new();
        public void OnPointerDown(PointerEventData e) => seen.Add(name + " down");
        public void OnPointerUp(PointerEventData e) => seen.Add(name + " up");
        public void OnPointerEnter(PointerEventData e) => seen.Add(name + " enter");
        public void OnPointerExit(PointerEventData e) => seen.Add(name + " exit");
    }

    private readonly HeadlessHost host = new(width: 1080, height: 1920);
    private readonly RectTransform canvas;

    public PointerTests()
    {
        var go = new GameObject("canvas");
        go.AddComponent<Canvas>();
        go.AddComponent<CanvasScaler>();
        canvas = go.transform;
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// With the anchors left as they are, pos is measured from the parent's centre. The Image is
    /// what makes the rectangle something the pointer can hit.
    /// </summary>
    private GameObject Box(string name, RectTransform parent, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name, parent);
        go.transform.anchoredPosition = pos;
        go.transform.sizeDelta = size;
        go.AddComponent<Image>();
        return go;
    }

    [Fact]
    public void TopmostElementUnderThePointer_ReceivesTheEvents_ThroughItsNearestHandler()
    {
        var back = Box("back", canvas, Vector2.zero, new Vector2(600, 600));
        var backClicks = back.AddComponent<Clicks>();
        var button = Box("button", back.transform, Vector2.zero, new Vector2(200, 200));
        var label = new GameObject("label", button.transform).AddComponent<Text>();
        // The label is drawn over the button and has no handler, so making it a target tests that
        // a hit climbs to the nearest parent that has one.
        label.raycastTarget = true;
        var buttonClicks = button.AddComponent<Clicks>();
        var centre = new Vector2(540, 960);

        host.Tap(centre);
        Assert.Equal(["button enter", "button down", "button up"], buttonClicks.seen);
        Assert.Empty(backClicks.seen);

        // The button reaches 100 from the centre and back reaches 300, so this point is on back
        // alone. Moving there also makes the button hear its exit, the fourth entry in its list.
        host.Tap(centre + new Vector2(200, 0));
        Assert.Equal(["button exit"], buttonClicks.seen.Skip(3));
        Assert.Equal(["back enter", "back down", "back up"], backClicks.seen);
    }

    [Fact]
    public void CanvasGroupThatBlocksNothing_LetsThePointerThrough()
    {
        var back = Box("back", canvas, Vector2.zero, new Vector2(600, 600));
        var backClicks = back.AddComponent<Clicks>();
        // Made after back and as large as the window, the overlay lies on top and would take the
        // tap if its group blocked raycasts.
        var overlay = Box("overlay", canvas, Vector2.zero, new Vector2(1080, 1920));
        var overlayClicks = overlay.AddComponent<Clicks>();
        overlay.AddComponent<CanvasGroup>().blocksRaycasts = false;
        host.Tap(new Vector2(540, 960));
        Assert.Empty(overlayClicks.seen);
        Assert.Contains("back down", backClicks.seen);
    }

    // the pointer's target is the last element in drawing order under it: canvases by sorting order, children
    // after their parents and later siblings after earlier ones, less what a mask clips or a group lets through
    [Theory]
    [InlineData(0, 0, "top")]
    [InlineData(-150, 0, "inner")]
    [InlineData(-250, 0, "left")]
    [InlineData(250, 0, "right")]
    [InlineData(0, 350, "masked")]
    [InlineData(0, 450, "back")]
    [InlineData(0, -350, "back")]
    [InlineData(0, -600, "under")]
    [InlineData(400, -800, "corner")]
    public void ThePointersTarget_IsTheTopmostElementUnderIt(float x, float y, string expected)
    {
        // Measured from the centre, back covers x -400 to 400 and y -500 to 500. Left covers x
        // -350 to -50, inner -200 to -100 inside it, and right 50 to 350. So x = -150 finds inner,
        // while -250 finds left.
        var back = Box("back", canvas, Vector2.zero, new Vector2(800, 1000));
        var left = Box("left", back.transform, new Vector2(-200, 0), new Vector2(300, 300));
        Box("inner", left.transform, new Vector2(50, 0), new Vector2(100, 100));
        Box("right", back.transform, new Vector2(200, 0), new Vector2(300, 300));
        // The mask shows y 300 to 400, while masked stretches from 250 to 550. At y = 350 masked
        // is hit; at 450 it is clipped away and the pointer falls to back.
        var clip = new GameObject("clip", back.transform);
        clip.transform.anchoredPosition = new Vector2(0, 350);
        clip.transform.sizeDelta = new Vector2(200, 100);
        clip.AddComponent<RectMask2D>();
        Box("masked", clip.transform, new Vector2(0, 50), new Vector2(200, 300));
        var glass = Box("glass", back.transform, new Vector2(0, -350), new Vector2(400, 200));
        glass.AddComponent<CanvasGroup>().blocksRaycasts = false;
        // Lies over the point (0, 450) too, so that case also shows that a disabled image is
        // passed over.
        var off = Box("off", back.transform, new Vector2(0, 450), new Vector2(100, 100));
        off.GetComponent<Image>()!.enabled = false;
        // a canvas made later but sorted below draws first
        var low = new GameObject("low");
        low.AddComponent<Canvas>().sortingOrder = -1;
        low.AddComponent<CanvasScaler>();
        // Fills the window behind everything else, so a point outside back, such as y = -600,
        // still has a target. Corner, its later sibling, wins where the two overlap.
        Box("under", low.transform, Vector2.zero, new Vector2(1080, 1920));
        Box("corner", low.transform, new Vector2(400, -800), new Vector2(100, 100));
        var high = new GameObject("high");
        high.AddComponent<Canvas>().sortingOrder = 1;
        high.AddComponent<CanvasScaler>();
        Box("top", high.transform, Vector2.zero, new Vector2(100, 100));
        host.Step();

        Assert.Equal(expected, UISystem.Raycast(new Vector2(540 + x, 960 + y))?.name);
    }

    [Fact]
    public void CanvasScalesReferencePixelsToTheWindow()
    {
        // Half the 1080 by 1920 size the canvas is laid out for, so a box at (270, 480) is
        // expected at window point (135, 240).
        host.Resize(540, 960);
        var box = Box("box", canvas, new Vector2(270, 480), new Vector2(100, 100));
        // Anchoring to the (0, 0) corner makes the box's position count from there and not from
        // the canvas centre.
        box.transform.anchorMin = box.transform.anchorMax = Vector2.zero;
        var clicks = box.AddComponent<Clicks>();
        host.Tap(new Vector2(135, 240));
        Assert.Contains("box down", clicks.seen);
    }

    /// <summary>
    /// Adds up the sideways deltas, so a test can tell whether the distance covered before the drag
    /// began was handed over as well.
    /// </summary>
    private sealed class Drags : MonoBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> seen = new();
        public float moved;
        public void OnBeginDrag(PointerEventData e) => seen.Add("begin");
        public void OnDrag(PointerEventData e) { seen.Add("drag"); moved += e.delta.x; }
        public void OnEndDrag(PointerEventData e) => seen.Add("end");
    }

    private sealed class Tapped : MonoBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public readonly List<string> seen = new();
        public void OnPointerDown(PointerEventData e) => seen.Add("down");
        public void OnPointerUp(PointerEventData e) => seen.Add("up");
        public void OnPointerClick(PointerEventData e) => seen.Add("click");
    }

    /// <summary>
    /// The strip takes drags and its child button takes presses and clicks, so one press on the
    /// button has two possible receivers.
    /// </summary>
    private (Drags drags, Tapped button) DragFixture()
    {
        var strip = Box("strip", canvas, Vector2.zero, new Vector2(1000, 600));
        var drags = strip.AddComponent<Drags>();
        var button = Box("button", strip.transform, Vector2.zero, new Vector2(300, 300)).AddComponent<Tapped>();
        return (drags, button);
    }

    /// <summary>
    /// Each entry of movesX is a step from the position before it, followed by a frame of its own
    /// so the moves are not merged. The release happens where the last step ended.
    /// </summary>
    private void Press(Vector2 at, params float[] movesX)
    {
        host.PointerDown(at);
        host.Step();
        var p = at;
        foreach (var dx in movesX)
        {
            p += new Vector2(dx, 0);
            host.MovePointer(p);
            host.Step();
        }
        host.PointerUp(p);
        host.Step();
    }

    [Fact]
    public void Drag_GoesToTheNearestDragHandler_AndTakesTheClickFromTheButtonItStartedOn()
    {
        var (drags, button) = DragFixture();
        // The first 4 pixels start nothing. The second step brings the distance to 34, which gives
        // begin and the first drag, and the third step gives the second drag.
        Press(new Vector2(540, 960), -4, -30, -60);
        Assert.Equal(["begin", "drag", "drag", "end"], drags.seen);
        // the drag starts where the finger went down, so the pages stay under it
        Assert.Equal(-94, drags.moved, 3);
        // Two ups are expected where a plain tap gives one, and no click.
        Assert.Equal(["down", "up", "up"], button.seen);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(6f)]
    public void APressThatMovesLessThanTheThreshold_StaysATap(float wobble)
    {
        var (drags, button) = DragFixture();
        // A wobble of 0 still sends a move to the same spot, and 6 is short enough to remain a
        // tap, while the 34 pixels of the drag test are not.
        Press(new Vector2(540, 960), wobble);
        Assert.Empty(drags.seen);
        Assert.Equal(["down", "up", "click"], button.seen);
    }

    [Fact]
    public void ADragHandlerSwitchedOffMidDrag_HearsNoMore_AndTheNextPressStartsClean()
    {
        var (drags, button) = DragFixture();
        host.PointerDown(new Vector2(540, 960));
        host.Step();
        // A move of 40 pixels is enough to begin the drag before its handler is switched off.
        host.MovePointer(new Vector2(500, 960));
        host.Step();
        // The button is a child of the strip, so it goes inactive as well. The strip expects no
        // end event after this, even though the pointer is released later.
        drags.gameObject.SetActive(false);
        host.MovePointer(new Vector2(400, 960));
        host.Step();
        host.PointerUp(new Vector2(400, 960));
        host.Step();
        Assert.Equal(["begin", "drag"], drags.seen);

        drags.gameObject.SetActive(true);
        // Drops what the first press left in the list, so the check below sees the new tap alone.
        // A drag still remembered from before would cost that tap its click.
        button.seen.Clear();
        host.Tap(new Vector2(540, 960));
        Assert.Equal(["down", "up", "click"], button.seen);
    }
}
