using Engine;

/// <summary>
/// Shrinks a rectangle uniformly so it fits its parent along one axis (or both); it never grows it, and never
/// below a thousandth.
/// </summary>
public sealed class UIRectTransformFitter : MonoBehaviour, ILayoutController
{
    public enum FitMode { FitInWidth = 0, FitInHeight = 1, FitInBoth = 2 }

    public FitMode m_FitMode = FitMode.FitInWidth;
    /// <summary>Logs the sizes each time it fits (for finding a layout that does not fit).</summary>
    public bool logSizes = true;

    protected override void OnEnable()
    {
        if (gameObject.activeInHierarchy) Fit();
        Canvas.MarkLayoutDirty(transform);
    }

    public void SetDirty()
    {
        if (gameObject.activeInHierarchy) Fit();
    }

    public void SetLayout() => Fit();

    public static float FitScale(FitMode mode, Vector2 parent, Vector2 own)
    {
        static float Axis(float p, float s) => s <= 0 ? 1 : MathF.Min(1, System.Math.Clamp(p / s, 0.001f, 1));
        return mode switch
        {
            FitMode.FitInWidth => Axis(parent.x, own.x),
            FitMode.FitInHeight => Axis(parent.y, own.y),
            FitMode.FitInBoth => MathF.Min(Axis(parent.x, own.x), Axis(parent.y, own.y)),
            _ => 1,
        };
    }

    private void Fit()
    {
        var t = transform;
        var p = t.parent != null ? t.parent.size : Vector2.zero;
        var s = t.size;
        if (logSizes)
        {
            Debug.Log("Size: " + p);
            Debug.Log("Rect: " + s);
        }
        var a = FitScale(m_FitMode, p, s);
        t.localScale = new Vector3(a, a, 1);
    }

    /// <summary>A rectangle in screen terms, top-left based: its position plus its anchored position, and its size at its world scale.</summary>
    public static Rect RectTransformToScreenSpace(RectTransform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var size = Vector2.Scale(transform.size, transform.lossyScale);
        var position = transform.position;
        return new Rect(position.x + transform.anchoredPosition.x, Screen.height - position.y - transform.anchoredPosition.y, size.x, size.y);
    }
}
