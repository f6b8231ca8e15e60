using Engine;

namespace Engine.Tests;

public sealed class PointerTests : IDisposable
{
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
        label.raycastTarget = true;
        var buttonClicks = button.AddComponent<Clicks>();
        var centre = new Vector2(540, 960);

        host.Tap(centre);
        Assert.Equal(["button enter", "button down", "button up"], buttonClicks.seen);
        Assert.Empty(backClicks.seen);

        host.Tap(centre + new Vector2(200, 0));
        Assert.Equal(["button exit"], buttonClicks.seen.Skip(3));
        Assert.Equal(["back enter", "back down", "back up"], backClicks.seen);
    }

    [Fact]
    public void CanvasGroupThatBlocksNothing_LetsThePointerThrough()
    {
        var back = Box("back", canvas, Vector2.zero, new Vector2(600, 600));
        var backClicks = back.AddComponent<Clicks>();
        var overlay = Box("overlay", canvas, Vector2.zero, new Vector2(1080, 1920));
        var overlayClicks = overlay.AddComponent<Clicks>();
        overlay.AddComponent<CanvasGroup>().blocksRaycasts = false;
        host.Tap(new Vector2(540, 960));
        Assert.Empty(overlayClicks.seen);
        Assert.Contains("back down", backClicks.seen);
    }

    [Fact]
    public void CanvasScalesReferencePixelsToTheWindow()
    {
        host.Resize(540, 960);
        var box = Box("box", canvas, new Vector2(270, 480), new Vector2(100, 100));
        box.transform.anchorMin = box.transform.anchorMax = Vector2.zero;
        var clicks = box.AddComponent<Clicks>();
        host.Tap(new Vector2(135, 240));
        Assert.Contains("box down", clicks.seen);
    }
}
