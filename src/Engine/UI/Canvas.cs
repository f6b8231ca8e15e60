namespace Engine;

/// <summary>The root of a UI tree drawn over the screen; higher sorting orders draw later (on top).</summary>
public sealed class Canvas : MonoBehaviour
{
    public int sortingOrder;
    /// <summary>A root canvas with a target draws into it instead of the screen, and takes no pointer events.</summary>
    public RenderTexture? targetTexture;

    public float scaleFactor { get; private set; } = 1;

    protected override void OnEnable() => UISystem.AddCanvas(this);
    protected override void OnDisable() => UISystem.RemoveCanvas(this);

    /// <summary>Root canvases size themselves to the screen in reference pixels.</summary>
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
    }
}

/// <summary>Scales a canvas so that its reference resolution fits the screen, by width, height or a blend.</summary>
public sealed class CanvasScaler : MonoBehaviour
{
    public Vector2 referenceResolution = new(1080, 1920);
    /// <summary>0 matches the width, 1 the height, values between blend in log space.</summary>
    public float matchWidthOrHeight = 0.5f;

    public float ComputeScale() => ComputeScale(Screen.width, Screen.height);

    /// <summary>The scale for a surface of the given size in pixels.</summary>
    public float ComputeScale(int surfaceWidth, int surfaceHeight)
    {
        var w = Math.Max(1, surfaceWidth) / referenceResolution.x;
        var h = Math.Max(1, surfaceHeight) / referenceResolution.y;
        var log = Mathf.LerpUnclamped(MathF.Log2(w), MathF.Log2(h), Mathf.Clamp01(matchWidthOrHeight));
        return MathF.Pow(2, log);
    }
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
