using Engine;

namespace Tavrin.Game.UI;

/// <summary>
/// Scales the whole canvas into the safe rectangle instead of clipping it: the reference resolution grows by
/// the part of the screen the insets take, the "SafeArea" and "SafeWide" children move by half the difference
/// of opposite insets, and the canvas camera's size and position follow.
/// </summary>
public sealed class UISafeArea : MonoBehaviour
{
    public bool UpdateCameraOrthoSize = true;
    public bool UpdateCameraPosition = true;

    private bool initialized;
    private Canvas? canvas;
    private CanvasScaler? canvasScaler;
    private Camera? canvasCamera;
    private Vector2 areaOffset;
    private UISafeAreaTransform? safeAreaTransform;
    private UISafeAreaTransform? safeWideTransform;
    private Vector2 originalResolution;
    private float originalOrthoSize;
    private float canvasFactor = 1;
    private Rect lastSafeArea;

    public bool Initialized => initialized;
    public Vector2 ReferenceResolution => canvasScaler != null ? canvasScaler.referenceResolution : originalResolution;
    public Vector2 AreaOffset => areaOffset;
    public float CanvasFactor => canvasFactor;

    public Rect GetSafeArea() => Screen.safeArea;

    protected override void Awake()
    {
        canvas = GetComponent<Canvas>();
        canvasScaler = GetComponent<CanvasScaler>();
        canvasCamera = canvas?.worldCamera ?? Camera.main;
        safeAreaTransform = Transform("SafeArea");
        if (safeAreaTransform == null) Debug.LogError("UISafeArea - the canvas " + name + " has no child \"SafeArea\"");
        safeWideTransform = Transform("SafeWide");
        originalResolution = canvasScaler?.referenceResolution ?? new Vector2(1080, 1920);
        originalOrthoSize = canvasCamera?.orthographicSize ?? 5;
    }

    private UISafeAreaTransform? Transform(string child)
    {
        var t = transform.Find(child);
        if (t == null) return null;
        return t.GetComponent<UISafeAreaTransform>() ?? t.gameObject.AddComponent<UISafeAreaTransform>();
    }

    protected override void Start() => StartCoroutine(FirstFrame());

    private System.Collections.IEnumerator FirstFrame()
    {
        yield return new WaitForEndOfFrame();
        Compute();
        initialized = true;
    }

    protected override void Update()
    {
        if (initialized) Compute();
    }

    /// <summary>Recomputes for the screen's safe rectangle; nothing when it has not changed.</summary>
    public void Compute()
    {
        var safe = GetSafeArea();
        if (SafeAreaMath.Same(safe, lastSafeArea)) return;
        lastSafeArea = safe;
        float sw = MathF.Max(1, Screen.width), sh = MathF.Max(1, Screen.height);
        var minN = new Vector2(safe.x / sw, safe.y / sh);
        var maxN = new Vector2((safe.x + safe.width) / sw, (safe.y + safe.height) / sh);
        var fraction = maxN - minN;
        var resolution = new Vector2(originalResolution.x / MathF.Max(1e-4f, fraction.x), originalResolution.y / MathF.Max(1e-4f, fraction.y));
        if (canvasScaler != null) canvasScaler.referenceResolution = resolution;
        canvasFactor = MathF.Max(resolution.x / originalResolution.x, resolution.y / originalResolution.y);
        // half the difference of opposite insets, in canvas units of the scale the canvas really takes
        var scale = canvasScaler?.ComputeScale((int)sw, (int)sh) ?? 1;
        areaOffset = new Vector2((safe.x - (sw - safe.x - safe.width)) * 0.5f / scale, (safe.y - (sh - safe.y - safe.height)) * 0.5f / scale);
        if (safeAreaTransform != null) safeAreaTransform.Position = areaOffset;
        if (safeWideTransform != null) safeWideTransform.Position = areaOffset;
        if (canvasCamera != null)
        {
            if (UpdateCameraOrthoSize) canvasCamera.orthographicSize = resolution.y / (originalResolution.y / originalOrthoSize);
            if (UpdateCameraPosition) canvasCamera.position = new Vector3(-0.5f * areaOffset.x, -0.5f * areaOffset.y, 0);
        }
        Canvas.MarkLayoutDirty(transform);
    }
}
