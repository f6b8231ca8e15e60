/*
 * Checks how two safe-area components turn screen insets into anchors, as fractions of a 1080 ×
 * 2340 screen. Canvas builds a scaled canvas with a stretched child named SafeArea; UISafeRect
 * sits on the canvas and moves that child, while UIRectTransformSafeArea2 moves the rectangle it
 * sits on. Insets are set on the host first, and the anchors are read after a step.
 */
using Engine;
using Tavrin.Game.UI;

namespace Game.Tests.Fitting;

/// <summary>The safe-area components on a screen of 1080 × 2340 with a notch and a bar.</summary>
public sealed class SafeAreaTests : IDisposable
{
    private readonly HeadlessHost host = new(width: 1080, height: 2340);

    public SafeAreaTests() => Engine.Debug.ConsoleEnabled = false;

    public void Dispose()
    {
        host.Dispose();
        Engine.Debug.ConsoleEnabled = true;
    }

    private static (GameObject canvas, RectTransform safe) Canvas(string name = "canvas", float match = 1)
    {
        var go = new GameObject(name);
        go.AddComponent<Canvas>();
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1080, 1920);
        scaler.matchWidthOrHeight = match;
        var safe = new GameObject("SafeArea", go.transform).transform;
        safe.Stretch();
        return (go, safe);
    }

    [Fact]
    public void TheSafeRectAnchorsItsChildToTheSafeRectangleBeforeTheFirstTap()
    {
        // Insets run left, top, right, bottom. The top 102 gives an upper anchor of (2340 - 102) /
        // 2340 = 2238 / 2340.
        host.SetSafeArea(new SafeInsets(0, 102, 0, 102));
        var (canvas, safe) = Canvas();
        var rect = canvas.AddComponent<UISafeRect>();
        host.Step();

        Assert.True(rect.Initialized);
        Assert.Equal(new Vector2(0, 102f / 2340), safe.anchorMin);
        Assert.Equal(new Vector2(1, 2238f / 2340), safe.anchorMax);

        // Changing the insets after initialization shows that the component follows them later
        // too: 2340 - 200 = 2140.
        host.SetSafeArea(new SafeInsets(0, 200, 0, 0));
        host.Step();
        Assert.Equal(new Vector2(1, 2140f / 2340), safe.anchorMax);
    }

    [Fact]
    public void ARectangleFillsTheSafeRectangleExactlyWithBothOffsetsAtZero()
    {
        host.SetSafeArea(new SafeInsets(30, 100, 50, 60));
        var (canvas, _) = Canvas();
        var t = new GameObject("Panel", canvas.transform).transform;
        // A non-zero size and position make the zero offsets below meaningful, since the component
        // has to clear them.
        t.sizeDelta = new Vector2(300, 300);
        t.anchoredPosition = new Vector2(12, 12);
        t.gameObject.AddComponent<UIRectTransformSafeArea2>();
        host.Step();

        Assert.Equal(new Vector2(30f / 1080, 60f / 2340), t.anchorMin);
        Assert.Equal(new Vector2(1030f / 1080, 2240f / 2340), t.anchorMax);
        Assert.Equal(Vector2.zero, t.offsetMin);
        Assert.Equal(Vector2.zero, t.offsetMax);
    }

}
