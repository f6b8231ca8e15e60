using Engine;
using Tavrin.Game.UI;

namespace Game.Tests.Fitting;

/// <summary>The safe-area components on a screen of 1080 × 2340 with a notch and a bar.</summary>
public sealed class SafeAreaTests : IDisposable
{
    private readonly HeadlessHost host = new(width: 1080, height: 2340);

    public SafeAreaTests()
    {
        Engine.Debug.ConsoleEnabled = false;
        UICanvasSafeArea.ResetState();
    }

    public void Dispose()
    {
        UICanvasSafeArea.ResetState();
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
        host.SetSafeArea(new SafeInsets(0, 102, 0, 102));
        var (canvas, safe) = Canvas();
        var rect = canvas.AddComponent<UISafeRect>();
        host.Step();

        Assert.True(rect.Initialized);
        Assert.Equal(new Vector2(0, 102f / 2340), safe.anchorMin);
        Assert.Equal(new Vector2(1, 2238f / 2340), safe.anchorMax);

        host.SetSafeArea(new SafeInsets(0, 200, 0, 0));
        host.Step();
        Assert.Equal(new Vector2(1, 2140f / 2340), safe.anchorMax);
    }

    [Fact]
    public void TheSafeAreaScalerGrowsTheReferenceByTheSafeFraction()
    {
        host.SetSafeArea(new SafeInsets(0, 102, 0, 102));
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.orthographicSize = 5;
        var (canvas, _) = Canvas();
        var area = canvas.AddComponent<UISafeArea>();
        host.Step(2);

        Assert.True(area.Initialized);
        Assert.Equal(1080, area.ReferenceResolution.x, 2);
        Assert.Equal(1920f * 2340 / 2136, area.ReferenceResolution.y, 2);
        Assert.Equal(2340f / 2136, area.CanvasFactor, 4);
        Assert.Equal(Vector2.zero, area.AreaOffset);
        Assert.Equal(5f * 2340 / 2136, camera.orthographicSize, 3);
    }

    [Fact]
    public void AnInsetAtTheTopMovesTheContentDownAndTheCameraUp()
    {
        host.Resize(1000, 1000);
        host.SetSafeArea(new SafeInsets(0, 100, 0, 0));
        var camera = new GameObject("camera").AddComponent<Camera>();
        var (canvas, safe) = Canvas();
        var area = canvas.AddComponent<UISafeArea>();
        host.Step(2);

        Assert.True(area.AreaOffset.y < 0);
        Assert.Equal(area.AreaOffset.y, safe.anchoredPosition.y);
        Assert.True(camera.position.y > 0);
        Assert.Equal(-0.5f * area.AreaOffset.y, camera.position.y, 4);
    }

    [Fact]
    public void OneChangeOfTheSafeRectangleReachesEveryRegisteredCanvas()
    {
        var heard = new List<Rect>();
        UICanvasSafeArea.AreaChanged += heard.Add;
        var (a, safeA) = Canvas("a");
        var (b, safeB) = Canvas("b");
        a.AddComponent<UICanvasSafeArea>();
        b.AddComponent<UICanvasSafeArea>();
        host.Step(2);
        heard.Clear();

        host.SetSafeArea(new SafeInsets(0, 120, 0, 40));
        host.Step();

        Assert.Equal(2, heard.Count);
        Assert.Equal(new Vector2(1, 2220f / 2340), safeA.anchorMax);
        Assert.Equal(new Vector2(0, 40f / 2340), safeB.anchorMin);
        Assert.True(UICanvasSafeArea.IsValid);
    }

    [Fact]
    public void ResizingTheWindowIsHeardAndSaysWhichWayRoundItIs()
    {
        var sizes = 0;
        UICanvasSafeArea.ResolutionChange += _ => sizes++;
        var (a, _) = Canvas();
        a.AddComponent<UICanvasSafeArea>();
        host.Step(2);

        host.Resize(2340, 1080);
        host.Step();

        Assert.Equal(1, sizes);
        Assert.True(UICanvasSafeArea.isLandscape);
        // the canvas matches the height: 1920 units tall, as wide as the window's shape makes it
        Assert.Equal(4160, UICanvasSafeArea.GetCanvasSize().x, 1);
        Assert.Equal(1920, UICanvasSafeArea.GetSafeAreaSize().y, 1);
    }

    [Fact]
    public void ExtraMarginsNarrowTheSafeRectangle()
    {
        host.Resize(1080, 1920);
        Assert.Equal(new Rect(10, 20, 1060, 1880), new UISafeAreaData { LSize = 10, RSize = 10, TSize = 20, BSize = 20 }.Narrow(Engine.Screen.safeArea));
        Assert.Equal(Engine.Screen.safeArea, UISafeAreaData.GetSafeArea());
    }

    [Fact]
    public void ARectangleFillsTheSafeRectangleExactlyWithBothOffsetsAtZero()
    {
        host.SetSafeArea(new SafeInsets(30, 100, 50, 60));
        var (canvas, _) = Canvas();
        var t = new GameObject("Panel", canvas.transform).transform;
        t.sizeDelta = new Vector2(300, 300);
        t.anchoredPosition = new Vector2(12, 12);
        t.gameObject.AddComponent<UIRectTransformSafeArea2>();
        host.Step();

        Assert.Equal(new Vector2(30f / 1080, 60f / 2340), t.anchorMin);
        Assert.Equal(new Vector2(1030f / 1080, 2240f / 2340), t.anchorMax);
        Assert.Equal(Vector2.zero, t.offsetMin);
        Assert.Equal(Vector2.zero, t.offsetMax);
    }

    [Fact]
    public void ARectangleTakesTheSafeRectangleOfItsCreationAndLogsIt()
    {
        var lines = new List<string>();
        void OnLog(LogType _, string m) => lines.Add(m);
        Engine.Debug.MessageLogged += OnLog;
        host.SetSafeArea(new SafeInsets(0, 234, 0, 0));
        var (canvas, _) = Canvas();
        var t = new GameObject("Panel", canvas.transform).transform;
        t.gameObject.AddComponent<UIRectTransformSafeArea>();
        host.SetSafeArea(SafeInsets.None);
        host.Step();
        Engine.Debug.MessageLogged -= OnLog;

        Assert.Equal(new Vector2(1, 2106f / 2340), t.anchorMax);
        Assert.Contains(lines, l => l.StartsWith("UIRectTransformSafeArea.ApplySafeArea() - rect: ", StringComparison.Ordinal));
    }
}
