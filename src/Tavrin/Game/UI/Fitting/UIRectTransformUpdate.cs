using Engine;

namespace Tavrin.Game.UI;

/// <summary>Something that re-lays itself out when a child rectangle's size changes.</summary>
public interface IRectTransformUpdate
{
    void UpdateTransform();
}

/// <summary>Tells its <see cref="parent"/>'s <see cref="IRectTransformUpdate"/> whenever its own size changes.</summary>
public sealed class UIRectTransformUpdate : MonoBehaviour, ILayoutController
{
    public GameObject? parent;
    private Vector2 lastSize = new(float.NaN, float.NaN);

    public void SetLayout()
    {
        var size = transform.size;
        if (size == lastSize) return;
        lastSize = size;
        if (parent != null && parent.GetComponent<IRectTransformUpdate>() is { } target) target.UpdateTransform();
    }
}

/// <summary>Gives the layout element on its object the height of a content rectangle, on its first frame.</summary>
public sealed class UIChildLayoutElement : MonoBehaviour
{
    public RectTransform? contentRect;

    protected override void Start()
    {
        if (contentRect != null && GetComponent<LayoutElement>() is { } e) e.preferredHeight = contentRect.sizeDelta.y;
    }
}

/// <summary>Logs a view's rectangle and corners once layout has run; it changes nothing.</summary>
public sealed class UIHorizontalFitter : MonoBehaviour
{
    public RectTransform? View;
    public bool Initialized { get; private set; }

    protected override void Start() => StartCoroutine(LogView());

    private System.Collections.IEnumerator LogView()
    {
        yield return new WaitForEndOfFrame();
        if (View != null)
        {
            Debug.Log("View Size: " + View.rect);
            var corners = new Vector3[4];
            View.GetWorldCorners(corners);
            Debug.Log("corners: " + string.Join(", ", corners.Select(c => c.ToString())));
        }
        Initialized = true;
    }
}
