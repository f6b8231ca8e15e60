/*
 * Fits a designed area to the safe part of the screen by changing the canvas scaler's reference
 * resolution and leaving the area's own size alone. Awake keeps the starting resolution and camera
 * size, Start waits for the end of the frame, and Compute measures the area and reduces both axes
 * to one scale. The new resolution and the optional camera size are both derived from that scale
 * and the values kept in Awake.
 */
using System.Globalization;
using Engine;

namespace Tavrin.Game.UI;

/// <summary>
/// Rescales a canvas's reference resolution once, at the end of its first frame, so that a designed area
/// (with a border) fits the safe part of the screen; other canvases can take the same resolution. The UI's
/// world here is the screen in pixels, which is what canvases draw in.
/// </summary>
public sealed class UICanvasResolution : MonoBehaviour
{
    public enum MatchScaleType { Minimum = 0, Maximum = 1 }

    public RectTransform? safeArea;
    public RectTransform[] safeRects = [];
    public Vector2 borderSize;
    public float HorizontalScaleMin, HorizontalScaleMax = 1;
    public float VerticalScaleMin, VerticalScaleMax = 1;
    public MatchScaleType MatchScale = MatchScaleType.Minimum;
    public bool MatchHorizontal = true, MatchVertical = true;
    public bool ModifyCameraOrthoSize;
    public bool CenterizeCamera;
    public CanvasScaler[] matchedCanvasScalers = [];

    private Canvas? canvas;
    private CanvasScaler? canvasScaler;
    private float orthoGraphicSize = 5;
    private Vector2 resolution = new(1080, 1920);
    private static readonly Vector3[] Corners = new Vector3[4];

    public float LastScale { get; private set; } = 1;

    public static Rect GetSafeArea() => Screen.safeArea;

    protected override void Awake()
    {
        canvas = GetComponent<Canvas>();
        canvasScaler = GetComponent<CanvasScaler>();
        if (canvasScaler != null) resolution = canvasScaler.referenceResolution;
        if (Camera.main is { } cam) orthoGraphicSize = cam.orthographicSize;
    }

    protected override void Start() => StartCoroutine(FirstFrame());

    private System.Collections.IEnumerator FirstFrame()
    {
        yield return new WaitForEndOfFrame();
        Compute();
    }

    /// <summary>The safe rectangle's world size.</summary>
    public Vector2 SafeAreaToWorld() => GetSafeArea().size;

    /// <summary>The safe rectangle's world centre.</summary>
    public Vector2 SafeAreaWorldCenter() => GetSafeArea().center;

    public void Compute()
    {
        if (safeArea == null) { Debug.LogError("UICanvasResolution - no safeArea is set on " + name); return; }
        // Brings the canvases up to date first, because the corners read below depend on the scale
        // and layout in force.
        Canvas.ForceUpdateCanvases();
        var sw = SafeAreaToWorld();
        safeArea.GetWorldCorners(Corners);
        var r = new Rect(Corners[0].x, Corners[0].y, MathF.Abs(Corners[2].x - Corners[0].x), MathF.Abs(Corners[2].y - Corners[0].y));
        Debug.Log("R: " + r);
        var localWidth = safeArea.rect.width;
        // Turns the border from the area's local units into the units of its measured corners; a
        // zero local width falls back to 1 to avoid the division.
        var k = localWidth != 0 ? r.width / localWidth : 1;
        // With no border, a safe width of 1080 and an area 1350 wide give 0.8. The default maximum
        // of 1 stops a smaller area from being enlarged. Clamp throws when the minimum exceeds the
        // maximum.
        var h = MatchHorizontal ? System.Math.Clamp(sw.x / (2 * borderSize.x * k + r.width), HorizontalScaleMin, HorizontalScaleMax) : 1;
        var v = MatchVertical ? System.Math.Clamp(sw.y / (2 * borderSize.y * k + r.height), VerticalScaleMin, VerticalScaleMax) : 1;
        // An axis that is not matched still takes part as 1, so under Maximum it wins over a
        // matched axis at 0.8.
        var c = MatchScale == MatchScaleType.Maximum ? MathF.Max(h, v) : MathF.Min(h, v);
        LastScale = c;
        var m = canvasScaler?.matchWidthOrHeight ?? 0;
        var length = canvasScaler?.MatchedReferenceLength ?? resolution.x;
        Debug.Log("res W: " + (length / r.width).ToString(CultureInfo.InvariantCulture));
        Debug.Log("res H: " + (length / r.height).ToString(CultureInfo.InvariantCulture));
        var n = c != 0 ? resolution / c : resolution;
        // The scaler's match weight picks the side that changes: at scale 0.8, weight 0 turns a
        // width of 1080 into 1350 and keeps the height, while weight 1 changes only the height.
        var reference = new Vector2(Mathf.LerpUnclamped(n.x, resolution.x, m), Mathf.LerpUnclamped(resolution.y, n.y, m));
        if (canvasScaler != null) canvasScaler.referenceResolution = reference;
        foreach (var other in matchedCanvasScalers)
            if (other != null) other.referenceResolution = reference;
        var pixels = canvas != null ? canvas.pixelSize : new Vector2(Screen.width, Screen.height);
        foreach (var rect in safeRects)
            if (rect != null) SafeAreaMath.Anchor(rect, GetSafeArea(), pixels);
        var main = Camera.main;
        if (main == null) return;
        // A starting size of 5 at scale 0.8 becomes 6.25. This precedes the centring because
        // ScreenToWorldPoint depends on the camera's size.
        if (ModifyCameraOrthoSize && c != 0) main.orthographicSize = orthoGraphicSize / c;
        if (CenterizeCamera)
        {
            var centre = main.ScreenToWorldPoint(GetSafeArea().center);
            main.position = new Vector3(-centre.x, -centre.y, main.position.z);
        }
    }
}
