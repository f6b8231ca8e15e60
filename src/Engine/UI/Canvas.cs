namespace Engine;

/// <summary>The root of a UI tree drawn over the screen; higher sorting orders draw later (on top).</summary>
public sealed class Canvas : MonoBehaviour
{
    public int sortingOrder;
    /// <summary>A root canvas with a target draws into it instead of the screen, and takes no pointer events.</summary>
    public RenderTexture? targetTexture;
    /// <summary>The camera that sees this canvas's world, for components that fit cameras to it; null uses the main one.</summary>
    public Camera? worldCamera;

    public float scaleFactor { get; private set; } = 1;

    /// <summary>The canvas's size in pixels: the screen's, or its target's.</summary>
    public Vector2 pixelSize => targetTexture != null ? new Vector2(targetTexture.width, targetTexture.height) : new Vector2(Screen.width, Screen.height);

    private bool layoutDirty = true;
    private (int w, int h, float scale, SafeInsets safe) laidOutFor;

    protected override void OnEnable()
    {
        UISystem.AddCanvas(this);
        layoutDirty = true;
    }

    protected override void OnDisable() => UISystem.RemoveCanvas(this);

    /// <summary>
    /// Root canvases size themselves to the screen in reference pixels, then run their layout controllers
    /// when the size, the scale or the safe area changed since the last run, or something asked for it.
    /// </summary>
    internal void Refresh()
    {
        if (transform.parent != null) return;
        var target = targetTexture;
        int w = target != null ? target.width : Screen.width, h = target != null ? target.height : Screen.height;
        var scaler = GetComponent<CanvasScaler>();
        scaleFactor = scaler?.ComputeScale(w, h) ?? 1f;
        var t = transform;
        t.anchorMin = t.anchorMax = Vector2.zero;
        t.pivot = Vector2.half;
        t.anchoredPosition = new Vector2(w / 2f, h / 2f);
        t.sizeDelta = new Vector2(w / scaleFactor, h / scaleFactor);
        t.localScale = new Vector3(scaleFactor, scaleFactor, 1);
        t.localRotationZ = 0;

        var state = (w, h, scaleFactor, target != null ? SafeInsets.None : Screen.safeInsets);
        if (!layoutDirty && state == laidOutFor) return;
        layoutDirty = false;
        laidOutFor = state;
        LayoutPass.Run(t);
    }

    /// <summary>Sizes every root canvas and runs the layout that is due, as drawing and pointer events do.</summary>
    public static void ForceUpdateCanvases() => UISystem.RefreshCanvases();

    /// <summary>The layout of the canvas that holds this rectangle runs again before the next pointer event or drawing.</summary>
    public static void MarkLayoutDirty(RectTransform? rect)
    {
        if (rect == null) return;
        if (rect.root.gameObject.GetComponent<Canvas>() is { } canvas) canvas.layoutDirty = true;
    }
}

/// <summary>How a canvas scaler turns its reference resolution into a scale.</summary>
public enum ScreenMatchMode
{
    /// <summary>Match the width, the height, or a blend of both in log space.</summary>
    MatchWidthOrHeight = 0,
    /// <summary>The whole reference resolution stays visible: the canvas grows along the longer side.</summary>
    Expand = 1,
    /// <summary>The reference resolution covers the screen: the canvas is cut along one side.</summary>
    Shrink = 2,
}

/// <summary>Scales a canvas so that its reference resolution fits the screen, by width, height or a blend.</summary>
public sealed class CanvasScaler : MonoBehaviour
{
    public Vector2 referenceResolution = new(1080, 1920);
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    /// <summary>0 matches the width, 1 the height, values between blend in log space.</summary>
    public float matchWidthOrHeight = 0.5f;

    public float ComputeScale() => ComputeScale(Screen.width, Screen.height);

    /// <summary>The scale for a surface of the given size in pixels.</summary>
    public float ComputeScale(int surfaceWidth, int surfaceHeight)
    {
        var w = Math.Max(1, surfaceWidth) / Math.Max(1f, referenceResolution.x);
        var h = Math.Max(1, surfaceHeight) / Math.Max(1f, referenceResolution.y);
        switch (screenMatchMode)
        {
            case ScreenMatchMode.Expand: return MathF.Min(w, h);
            case ScreenMatchMode.Shrink: return MathF.Max(w, h);
            default:
                var log = Mathf.LerpUnclamped(MathF.Log2(w), MathF.Log2(h), Mathf.Clamp01(matchWidthOrHeight));
                return MathF.Pow(2, log);
        }
    }

    /// <summary>The reference length that the scale matches: width + (height − width) × match.</summary>
    public float MatchedReferenceLength => Mathf.LerpUnclamped(referenceResolution.x, referenceResolution.y, matchWidthOrHeight);

    protected override void OnEnable() => Canvas.MarkLayoutDirty(transform);
}

/// <summary>Fades and locks a whole subtree.</summary>
public sealed class CanvasGroup : MonoBehaviour
{
    public float alpha = 1;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;
}

/// <summary>Clips its children to its rectangle.</summary>
public sealed class RectMask2D : MonoBehaviour { }
