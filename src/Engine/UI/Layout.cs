namespace Engine;

/// <summary>
/// A component that places or sizes rectangles from their parents' sizes. The canvas runs every active one in
/// hierarchy order (parents before children) whenever the screen's size, the canvas's scale or the safe area
/// change, or when one of them asks with <see cref="Canvas.MarkLayoutDirty"/>. Layout must depend only on those
/// sizes, never on the time or on measured text, so a tap lands alike in a window and in a replay.
/// </summary>
public interface ILayoutController
{
    void SetLayout();
}

internal static class LayoutPass
{
    private static readonly List<ILayoutController> Due = new();

    public static void Run(RectTransform root)
    {
        // collected first: a controller may add or move children while it runs
        Due.Clear();
        Collect(root);
        var due = Due.ToArray();
        Due.Clear();
        foreach (var controller in due)
        {
            if (controller is Behaviour { isActiveAndEnabled: false }) continue;
            try { controller.SetLayout(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    private static void Collect(RectTransform t)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        foreach (var c in go.components)
            if (c is ILayoutController controller and Behaviour { enabled: true }) Due.Add(controller);
        var children = t.children;
        for (var i = 0; i < children.Count; i++) Collect(children[i]);
    }
}

/// <summary>How an <see cref="AspectRatioFitter"/> keeps its rectangle's shape.</summary>
public enum AspectMode
{
    None = 0,
    WidthControlsHeight = 1,
    HeightControlsWidth = 2,
    /// <summary>As large as fits inside the parent.</summary>
    FitInParent = 3,
    /// <summary>As small as covers the parent: a backdrop that must not stretch.</summary>
    EnvelopeParent = 4,
}

/// <summary>Keeps a rectangle at a width-to-height ratio, alone or against its parent.</summary>
public sealed class AspectRatioFitter : MonoBehaviour, ILayoutController
{
    public AspectMode aspectMode = AspectMode.EnvelopeParent;
    /// <summary>Width divided by height.</summary>
    public float aspectRatio = 1;

    protected override void OnEnable() => Canvas.MarkLayoutDirty(transform);

    public void SetLayout()
    {
        var t = transform;
        var ratio = Math.Max(1e-4f, aspectRatio);
        switch (aspectMode)
        {
            case AspectMode.WidthControlsHeight:
                t.sizeDelta = new Vector2(t.sizeDelta.x, t.size.x / ratio - t.ParentSize().y * (t.anchorMax.y - t.anchorMin.y));
                break;
            case AspectMode.HeightControlsWidth:
                t.sizeDelta = new Vector2(t.size.y * ratio - t.ParentSize().x * (t.anchorMax.x - t.anchorMin.x), t.sizeDelta.y);
                break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
                var p = t.ParentSize();
                var byWidth = new Vector2(p.x, p.x / ratio);
                var byHeight = new Vector2(p.y * ratio, p.y);
                var fit = aspectMode == AspectMode.FitInParent ? (byWidth.y <= p.y ? byWidth : byHeight) : (byWidth.y >= p.y ? byWidth : byHeight);
                t.anchorMin = Vector2.zero;
                t.anchorMax = Vector2.one;
                t.pivot = Vector2.half;
                t.anchoredPosition = Vector2.zero;
                t.sizeDelta = fit - p;
                break;
        }
    }
}

/// <summary>A rectangle's preferred, minimum and flexible sizes, read by the layouts that size containers.</summary>
public sealed class LayoutElement : MonoBehaviour
{
    public float minWidth = -1, minHeight = -1;
    public float preferredWidth = -1, preferredHeight = -1;
    public float flexibleWidth = -1, flexibleHeight = -1;
    public bool ignoreLayout;
}
