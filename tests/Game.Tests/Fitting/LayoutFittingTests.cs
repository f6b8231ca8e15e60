/*
 * Builds small canvases on a headless host and checks where the layout components put their
 * rectangles. Each test sizes the window first, then makes a canvas whose reference resolution
 * equals that window, so canvas units and window pixels agree. Canvas.ForceUpdateCanvases must run
 * before ScreenRect reads any corners, because the blocks are placed during that pass. Column
 * supplies the three-block layout shared by the tests of choice, slack and repeatability. The host
 * belongs to one test instance and is disposed with it.
 */
using Engine;
using Tavrin.Game.UI;

namespace Game.Tests.Fitting;

/// <summary>The layout-fitting components, each on a small canvas of its own.</summary>
public sealed class LayoutFittingTests : IDisposable
{
    private readonly HeadlessHost host = new(width: 1000, height: 2000);

    /// <summary>
    /// The flag is static and outlives this instance, so Dispose has to turn it on again.
    /// </summary>
    public LayoutFittingTests() => Engine.Debug.ConsoleEnabled = false;

    public void Dispose()
    {
        host.Dispose();
        Engine.Debug.ConsoleEnabled = true;
    }

    /// <summary>
    /// With the reference equal to the window the scale comes to 1 whatever the mode or match, so
    /// the defaults do for these tests.
    /// </summary>
    private static (GameObject canvas, CanvasScaler scaler) MakeCanvas(Vector2 reference, ScreenMatchMode mode = ScreenMatchMode.MatchWidthOrHeight, float match = 0)
    {
        var go = new GameObject("canvas");
        go.AddComponent<Canvas>();
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.referenceResolution = reference;
        scaler.screenMatchMode = mode;
        scaler.matchWidthOrHeight = match;
        return (go, scaler);
    }

    /// <summary>
    /// sizeDelta is the box's real size only while its two anchors coincide; between spread anchors
    /// it would be added to their distance.
    /// </summary>
    private static RectTransform Box(RectTransform parent, Vector2 size, string name = "box")
    {
        var t = new GameObject(name, parent).transform;
        t.sizeDelta = size;
        return t;
    }

    // ---- the adaptive layout

    private static (UIAdaptiveLayout layout, RectTransform[] blocks) Column(RectTransform parent)
    {
        // The same three blocks are placed by both arrangements, so a switch leaves none behind.
        // Tests index the returned array as top, middle, bottom.
        var layout = parent.gameObject.AddComponent<UIAdaptiveLayout>();
        var top = Box(parent, new Vector2(500, 100), "top");
        var middle = Box(parent, new Vector2(500, 500), "middle");
        var bottom = Box(parent, new Vector2(300, 100), "bottom");
        var tall = layout.Add("tall", new Vector2(600, 1000));
        // The second number is the block's centre measured down from the design's top: 60 with a
        // height of 100 leaves a gap of 10 above the block.
        tall.PlaceFromTop(top, 0, 60, new Vector2(500, 100)).Stick(0, 1);
        tall.PlaceFromTop(middle, 0, 450, new Vector2(500, 500)).Stick(0, 0);
        tall.PlaceFromTop(bottom, 0, 930, new Vector2(300, 100)).Stick(0, -1);
        var wide = layout.Add("wide", new Vector2(1200, 600));
        // Place takes the centre from the bottom left corner: (300, 300) at 500 square spans 50 to
        // 550 on both axes, clear of the right-hand blocks that begin at x 650.
        wide.Place(middle, new Vector2(300, 300), new Vector2(500, 500)).Stick(-1, 0);
        wide.Place(top, new Vector2(900, 500), new Vector2(500, 100)).Stick(1, 1);
        wide.Place(bottom, new Vector2(900, 100), new Vector2(300, 100)).Stick(1, -1);
        return (layout, [top, middle, bottom]);
    }

    private static Rect ScreenRect(RectTransform t)
    {
        // Corners 0 and 2 are the bottom left and top right, which is enough for a rectangle that
        // is not turned.
        var c = new Vector3[4];
        t.GetWorldCorners(c);
        return new Rect(c[0].x, c[0].y, c[2].x - c[0].x, c[2].y - c[0].y);
    }

    /// <summary>
    /// Rectangles must share more than half a pixel on both axes to count, so touching edges and
    /// rounding pass.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax - 0.5f && b.xMin < a.xMax - 0.5f && a.yMin < b.yMax - 0.5f && b.yMin < a.yMax - 0.5f;

    /// <summary>
    /// The expected names agree with comparing the area each design covers once scaled to fit. At
    /// 1200x1000 both designs fit at scale 1, but wide covers 720,000 and tall 600,000, so wide is
    /// taken.
    /// </summary>
    [Theory]
    [InlineData(600, 1000, "tall")]
    [InlineData(600, 1600, "tall")]
    [InlineData(900, 1000, "tall")]
    [InlineData(1200, 600, "wide")]
    [InlineData(2400, 600, "wide")]
    [InlineData(1200, 1000, "wide")]
    public void TheBestFillingArrangementIsTakenAndItsBlocksStayInsideApartAndUndistorted(int w, int h, string expected)
    {
        host.Resize(w, h);
        var (canvas, _) = MakeCanvas(new Vector2(w, h));
        var (layout, blocks) = Column(canvas.transform);
        Canvas.ForceUpdateCanvases();

        Assert.Equal(expected, layout.Current!.name);
        var rects = blocks.Select(ScreenRect).ToArray();
        foreach (var (r, t) in rects.Zip(blocks))
        {
            Assert.True(r.xMin >= -0.5f && r.yMin >= -0.5f && r.xMax <= w + 0.5f && r.yMax <= h + 0.5f, $"{t.name} leaves the screen: {r}");
            Assert.Equal(t.localScale.x, t.localScale.y);
        }
        // Starting j after i compares each pair once and never a block with itself.
        for (var i = 0; i < rects.Length; i++)
            for (var j = i + 1; j < rects.Length; j++)
                Assert.False(Overlap(rects[i], rects[j]), $"{blocks[i].name} {rects[i]} and {blocks[j].name} {rects[j]} overlap");
    }

    [Fact]
    public void RoomToSpareGoesWhereTheSlackSays()
    {
        // The 600x1000 design fits this window at scale 1 and leaves 600 of height to share out,
        // with none in width.
        host.Resize(600, 1600);
        var (canvas, _) = MakeCanvas(new Vector2(600, 1600));
        var (_, blocks) = Column(canvas.transform);
        Canvas.ForceUpdateCanvases();

        // the top block keeps to the top edge, the bottom one to the bottom, the middle one in the middle
        Assert.Equal(1600 - 10, ScreenRect(blocks[0]).yMax, 1);
        // The bottom block's centre is 930 down in a design of 1000, so its lower edge is 20 above
        // the bottom; Stick(0, -1) keeps that gap.
        Assert.Equal(20, ScreenRect(blocks[2]).yMin, 1);
        // In the design the centre is 550 up, 50 over the middle. Half of the spare 600 goes below
        // it: 550 + 300 = 850.
        Assert.Equal(800 + 50, ScreenRect(blocks[1]).center.y, 1);
    }

    [Fact]
    public void AStretchedBlockTakesItsWholeBoxAtTheLayoutsScale()
    {
        host.Resize(1000, 500);
        var (canvas, _) = MakeCanvas(new Vector2(1000, 500));
        var layout = canvas.AddComponent<UIAdaptiveLayout>();
        var bar = Box(canvas.transform, new Vector2(100, 50));
        // The design fits at scale 1 with 500 of width to spare. Spread lets the box take that
        // width but no height, so 500x50 becomes 1000x50 with its lower edge at 475 - 25 = 450.
        layout.Add("one", new Vector2(500, 500)).Place(bar, new Vector2(250, 475), new Vector2(500, 50), BlockFit.Stretch).Stick(0, 1).Spread(true, false);
        Canvas.ForceUpdateCanvases();

        Assert.Equal(new Rect(0, 450, 1000, 50), ScreenRect(bar));
    }

    [Fact]
    public void ADesignStageFitsItsDesignWholeAndStretchesAlongTheSpareSide()
    {
        host.Resize(1000, 1000);
        var (canvas, _) = MakeCanvas(new Vector2(1000, 1000));
        var stage = new GameObject("stage", canvas.transform).transform;
        stage.gameObject.AddComponent<UIDesignStage>().designSize = new Vector2(1080, 1920);
        var top = new GameObject("top", stage).transform;
        // Anchor and pivot both sit on the stage's top edge, so this bar's yMax shows where that
        // edge lands in the window.
        top.anchorMin = top.anchorMax = new Vector2(0.5f, 1);
        top.sizeDelta = new Vector2(1080, 100);
        top.pivot = new Vector2(0.5f, 1);
        Canvas.ForceUpdateCanvases();

        // Height is the tighter side: 1000 / 1920 is about 0.52, against 1000 / 1080 for width.
        // The stage's width then grows from 1080 to 1000 / s = 1920 to fill the window.
        var s = 1000f / 1920;
        Assert.Equal(s, stage.localScale.x, 4);
        Assert.Equal(1920, stage.size.x, 2);
        Assert.Equal(1920, stage.size.y, 2);
        Assert.Equal(1000, ScreenRect(top).yMax, 1);
        Assert.Equal(1080 * s, ScreenRect(top).width, 1);
    }

    [Fact]
    public void AFullScreenBackdropCoversTheWholeWindowWhereverItSits()
    {
        host.Resize(1000, 1000);
        host.SetSafeArea(new SafeInsets(0, 200, 0, 100));
        var (canvas, _) = MakeCanvas(new Vector2(1000, 1000));
        var safe = new GameObject("SafeArea", canvas.transform).transform;
        safe.Stretch();
        canvas.AddComponent<UISafeRect>();
        var stage = new GameObject("stage", safe).transform;
        stage.gameObject.AddComponent<UIDesignStage>().designSize = new Vector2(1080, 1920);
        var backdrop = new GameObject("backdrop", stage).transform;
        backdrop.gameObject.AddComponent<UIFullScreen>();
        Canvas.ForceUpdateCanvases();

        // Only the lower edge is compared; it shows that the fourth inset, 100, really moved the
        // safe area before the backdrop is measured.
        Assert.Equal(new Rect(100, 100, 0, 0).yMin, ScreenRect(safe).yMin, 1);
        // The backdrop sits inside both the inset and the scaled stage, so it reaches the window's
        // edges only if it makes up for both.
        var r = ScreenRect(backdrop);
        Assert.Equal(0, r.xMin, 1);
        Assert.Equal(0, r.yMin, 1);
        Assert.Equal(1000, r.xMax, 1);
        Assert.Equal(1000, r.yMax, 1);
    }

    [Theory]
    [InlineData(1000, 500)]
    [InlineData(500, 1000)]
    public void APictureCoversItsParentAtItsOwnShape(int w, int h)
    {
        host.Resize(w, h);
        var (canvas, _) = MakeCanvas(new Vector2(w, h));
        var picture = new GameObject("picture", canvas.transform);
        // A 4:3 picture has to overshoot one side: 1000x500 needs 1000x750, and 500x1000 needs
        // about 1333x1000.
        var texture = new Texture2D(4, 3);
        picture.AddComponent<Image>().sprite = Sprite.Create(texture);
        picture.AddComponent<UIAspectCover>();
        Canvas.ForceUpdateCanvases();

        var r = ScreenRect(picture.transform);
        Assert.Equal(4f / 3, r.width / r.height, 3);
        Assert.True(r.xMin <= 0.5f && r.yMin <= 0.5f && r.xMax >= w - 0.5f && r.yMax >= h - 0.5f, "it must cover the window: " + r);
        Assert.Equal(new Vector2(w / 2f, h / 2f), r.center);
    }

    [Fact]
    public void LayoutDependsOnTheWindowAloneSoTheSameWindowGivesTheSamePlaces()
    {
        var first = PlacesAt(1280, 720);
        // The turned window in between takes the other arrangement, so anything carried over from
        // it would show in the third layout.
        PlacesAt(720, 1280);
        Assert.Equal(first, PlacesAt(1280, 720));
    }

    private string PlacesAt(int w, int h)
    {
        host.Resize(w, h);
        var (canvas, _) = MakeCanvas(new Vector2(w, h));
        var (_, blocks) = Column(canvas.transform);
        Canvas.ForceUpdateCanvases();
        var places = string.Join(";", blocks.Select(b => ScreenRect(b).ToString()));
        // The canvas is destroyed at once so that it takes no part in the next call's layout pass.
        EngineObject.DestroyImmediate(canvas);
        return places;
    }
}
