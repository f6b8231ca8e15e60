/*
 * Checks canvas scaling, layout passes, aspect fitting, the safe area, camera mapping and frame
 * capture on a headless host of 1080 by 1920. MakeCanvas takes the same size as its reference, so
 * an expanding canvas has scale 1 until a test resizes the host. Layout calls and captured frames
 * are checked after the host steps, while the scaling and fitting tests call ForceUpdateCanvases,
 * ComputeScale or SetLayout directly and need no frame.
 */
using Engine;

namespace Engine.Tests;

/// <summary>How canvases scale to windows of every shape, when their layout runs, and the screen's safe area.</summary>
public sealed class CanvasFitTests : IDisposable
{
    private readonly HeadlessHost host = new(width: 1080, height: 1920);
    public void Dispose() => host.Dispose();

    private static (Canvas canvas, CanvasScaler scaler) MakeCanvas(ScreenMatchMode mode, float match = 0.5f)
    {
        var go = new GameObject("canvas");
        var canvas = go.AddComponent<Canvas>();
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1080, 1920);
        scaler.screenMatchMode = mode;
        scaler.matchWidthOrHeight = match;
        return (canvas, scaler);
    }

    public static TheoryData<int, int> Windows => new()
    {
        { 720, 1280 }, { 1080, 1920 }, { 1280, 720 }, { 1920, 1080 }, { 1024, 768 }, { 768, 1024 },
        { 2560, 1080 }, { 1080, 2560 }, { 1080, 2340 }, { 300, 1000 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void AnExpandingCanvasKeepsItsWholeDesignOnScreenAndFillsOneSide(int w, int h)
    {
        host.Resize(w, h);
        var (canvas, _) = MakeCanvas(ScreenMatchMode.Expand);
        Canvas.ForceUpdateCanvases();

        var size = canvas.transform.size;
        // Expand takes the smaller of the two ratios. At 1280x720 they are 1.185 and 0.375, so the
        // canvas is 720 / 0.375 = 1920 high and 3413.33 wide: the whole design fits and the height
        // matches.
        Assert.Equal(MathF.Min(w / 1080f, h / 1920f), canvas.scaleFactor, 4);
        Assert.True(size.x >= 1080 - 0.01f && size.y >= 1920 - 0.01f, $"{w}x{h}: the canvas is only {size}");
        Assert.True(MathF.Abs(size.x - 1080) < 0.01f || MathF.Abs(size.y - 1920) < 0.01f, $"{w}x{h}: neither side matches: {size}");
        // whatever the shape, the canvas covers the window exactly
        var corners = new Vector3[4];
        canvas.transform.GetWorldCorners(corners);
        Assert.Equal(new Vector2(0, 0), new Vector2(corners[0].x, corners[0].y));
        Assert.Equal(w, corners[2].x, 2);
        Assert.Equal(h, corners[2].y, 2);
    }

    /// <summary>
    /// Shrink takes the larger ratio, 1920 / 1080 = 1.7778 against 0.5625. Matching at 0.5 balances
    /// the two by proportion: the square root of 1.7778 * 0.5625 is 1, where a plain average would
    /// give 1.17.
    /// </summary>
    [Theory]
    [InlineData(ScreenMatchMode.Shrink, 1920, 1080, 1.7778f)]
    [InlineData(ScreenMatchMode.Shrink, 720, 1280, 0.6667f)]
    [InlineData(ScreenMatchMode.MatchWidthOrHeight, 720, 1280, 0.6667f)]
    [InlineData(ScreenMatchMode.MatchWidthOrHeight, 1920, 1080, 1f)]
    public void OtherModesScaleAsTheySay(ScreenMatchMode mode, int w, int h, float scale)
    {
        var (_, scaler) = MakeCanvas(mode);
        Assert.Equal(scale, scaler.ComputeScale(w, h), 3);
    }

    private sealed class Recorder : MonoBehaviour, ILayoutController
    {
        public static readonly List<string> Calls = new();
        public void SetLayout() => Calls.Add(name + " " + transform.size);
    }

    [Fact]
    public void LayoutRunsParentsFirstAndOnlyWhenTheWindowTheSafeAreaOrARequestChangesIt()
    {
        Recorder.Calls.Clear();
        var (canvas, _) = MakeCanvas(ScreenMatchMode.Expand);
        var parent = new GameObject("parent", canvas.transform);
        parent.transform.Stretch();
        var child = new GameObject("child", parent.transform);
        child.transform.Stretch();
        // The child's recorder is added first, so the parent's lead in the log cannot come from
        // the order in which they were added.
        child.AddComponent<Recorder>();
        parent.AddComponent<Recorder>();
        host.Step();
        Assert.Equal(["parent (1080, 1920)", "child (1080, 1920)"], Recorder.Calls);

        host.Step(3);
        Assert.Equal(2, Recorder.Calls.Count);

        host.Resize(1920, 1080);
        host.Step();
        Assert.Equal("parent (3413.33, 1920)", Recorder.Calls[2]);

        host.SetSafeArea(new SafeInsets(0, 90, 0, 0));
        host.Step();
        // The resize and the new safe area each ran both recorders once: 2 + 2 + 2 = 6.
        Assert.Equal(6, Recorder.Calls.Count);

        Canvas.MarkLayoutDirty(child.transform);
        host.Step();
        // A request made on the child alone reruns its parent as well.
        Assert.Equal(8, Recorder.Calls.Count);

        // switched off, a controller is left out
        child.SetActive(false);
        Canvas.MarkLayoutDirty(parent.transform);
        host.Step();
        Assert.Equal(9, Recorder.Calls.Count);
    }

    /// <summary>
    /// The ratio is width over height. At 0.5 in a 1000 by 500 frame, enveloping keeps the width
    /// and grows the height to 2000, while fitting keeps the height and narrows the width to 250.
    /// </summary>
    [Theory]
    [InlineData(AspectMode.EnvelopeParent, 2f, 1000, 500)]
    [InlineData(AspectMode.EnvelopeParent, 0.5f, 1000, 2000)]
    [InlineData(AspectMode.FitInParent, 2f, 1000, 500)]
    [InlineData(AspectMode.FitInParent, 0.5f, 250, 500)]
    public void AnAspectFitterKeepsTheShape(AspectMode mode, float ratio, float width, float height)
    {
        host.Resize(1000, 500);
        var go = new GameObject("picture");
        var parent = new GameObject("frame").transform;
        // With both anchors on one point, sizeDelta is the frame's real size.
        parent.anchorMin = parent.anchorMax = Vector2.zero;
        parent.sizeDelta = new Vector2(1000, 500);
        go.transform.SetParent(parent, worldPositionStays: false);
        var fitter = go.AddComponent<AspectRatioFitter>();
        fitter.aspectMode = mode;
        fitter.aspectRatio = ratio;

        fitter.SetLayout();

        Assert.Equal(new Vector2(width, height), go.transform.size);
    }

    /// <summary>
    /// The rectangle's y counts from the bottom, so it equals the bottom inset: 100 above and 60
    /// below give y 60 and height 1760. A left inset wider than the window is held at 1079, which
    /// leaves a width of 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0, 0, 1080, 1920)]
    [InlineData(0, 100, 0, 60, 0, 60, 1080, 1760)]
    [InlineData(40, 0, 20, 0, 40, 0, 1020, 1920)]
    [InlineData(2000, 0, 0, 0, 1079, 0, 1, 1920)]
    public void InsetsGiveTheSafeRectangleFromTheBottomLeft(int l, int t, int r, int b, float x, float y, float w, float h)
    {
        host.SetSafeArea(new SafeInsets(l, t, r, b));
        Assert.Equal(new Rect(x, y, w, h), Screen.safeArea);
    }

    [Fact]
    public void ASafeRectangleBecomesInsetsThatFollowTheWindowAndChangesAreAnnouncedOnce()
    {
        var heard = new List<SafeInsets>();
        Screen.safeAreaChanged += heard.Add;
        Screen.SetSafeArea(new Rect(0, 102, 1080, 1716));
        // Setting the same rectangle again must stay silent. Its top inset is 1920 - 102 - 1716 =
        // 102, equal to the bottom one.
        Screen.SetSafeArea(new Rect(0, 102, 1080, 1716));
        Assert.Equal([new SafeInsets(0, 102, 0, 102)], heard);

        host.Resize(1080, 2340);
        // The insets are what is kept, not the rectangle: 2340 - 2 * 102 = 2136.
        Assert.Equal(new Rect(0, 102, 1080, 2136), Screen.safeArea);
    }

    [Fact]
    public void ACameraTakesScreenPointsToTheWorldAndBack()
    {
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.orthographicSize = 5;
        camera.position = new Vector3(2, -1, -10);
        Assert.Same(camera, Camera.main);

        var centre = camera.ScreenToWorldPoint(new Vector2(540, 960));
        var top = camera.ScreenToWorldPoint(new Vector2(540, 1920));
        Assert.Equal(new Vector2(2, -1), centre);
        // orthographicSize is half the view's height in world units, so the top edge lies at -1 +
        // 5 = 4.
        Assert.Equal(4, top.y, 3);
        var back = camera.WorldToScreenPoint(new Vector2(3.5f, 1.25f));
        Assert.Equal(new Vector2(3.5f, 1.25f), camera.ScreenToWorldPoint(back));
    }

    [Fact]
    public void AFrameAskedForWhereNothingIsDrawnComesBackAsNothingAtTheEndOfTheFrame()
    {
        var answers = new List<Texture2D?>();
        var texture = new Texture2D(1, 1);
        ScreenCapture.CaptureFrame(answers.Add);
        // No frame is delivered during this step, so the waiting request is answered with null. It
        // is then used up: the later texture reaches only the second request.
        host.Step();
        ScreenCapture.CaptureFrame(answers.Add);
        ScreenCapture.DeliverFrame(texture);
        host.Step();

        Assert.Equal([null, texture], answers);
    }
}
