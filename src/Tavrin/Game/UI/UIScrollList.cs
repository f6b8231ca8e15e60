using Engine;

namespace Tavrin.Game.UI;

/// <summary>
/// A vertical list in a clipped viewport: the active children of <see cref="content"/> are stacked top to
/// bottom by their heights, and a drag on the viewport scrolls them.
/// </summary>
public class UIScrollList : MonoBehaviour, IPointerDownHandler, IPointerUpHandler
{
    public RectTransform? content;
    public float spacing = 24;
    public float padding = 24;

    private bool dragging;
    private float grabY;
    private float grabOffset;
    private float offset;

    public float Offset => offset;

    /// <summary>The stacked height of the visible children.</summary>
    public float ContentHeight { get; private set; }

    public void OnPointerDown(PointerEventData eventData)
    {
        dragging = true;
        grabY = eventData.position.y;
        grabOffset = offset;
    }

    public void OnPointerUp(PointerEventData eventData) => dragging = false;

    protected override void Update()
    {
        if (!dragging) return;
        if (!Input.GetMouseButton(0) && !Input.GetMouseButtonDown(0)) { dragging = false; return; }
        // screen y and list offset grow upwards alike: dragging up shows what lies below
        var scale = transform.lossyScale.y <= 0 ? 1 : transform.lossyScale.y;
        offset = grabOffset + (Input.mousePosition.y - grabY) / scale;
    }

    protected override void LateUpdate() => Layout();

    public void Layout()
    {
        if (content == null) return;
        var y = -padding;
        foreach (var child in content.Children)
        {
            if (!child.gameObject.activeSelf) continue;
            child.anchorMin = new Vector2(0.5f, 1);
            child.anchorMax = new Vector2(0.5f, 1);
            child.pivot = new Vector2(0.5f, 1);
            child.anchoredPosition = new Vector2(0, y);
            y -= child.sizeDelta.y + spacing;
        }
        ContentHeight = -y - spacing + padding;
        var room = System.Math.Max(0, ContentHeight - transform.rect.height);
        offset = System.Math.Clamp(offset, 0, room);
        content.anchoredPosition = new Vector2(content.anchoredPosition.x, offset);
    }
}
