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
    /// <summary>Items side by side where the list is wide enough for them, up to this many; 1 keeps one column.</summary>
    public int maxColumns = 1;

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

    private int Columns(List<RectTransform> shown)
    {
        if (maxColumns <= 1 || shown.Count == 0 || content == null) return 1;
        var width = shown[0].sizeDelta.x;
        var room = content.rect.width - 2 * padding + spacing;
        return System.Math.Clamp((int)(room / (width + spacing)), 1, maxColumns);
    }

    public void Layout()
    {
        if (content == null) return;
        var shown = content.Children.Where(c => c.gameObject.activeSelf).ToList();
        var columns = Columns(shown);
        var y = -padding;
        for (var first = 0; first < shown.Count; first += columns)
        {
            // a row is as tall as its tallest item; items of a row are centred side by side
            var row = shown.Skip(first).Take(columns).ToList();
            var step = shown[0].sizeDelta.x + spacing;
            for (var i = 0; i < row.Count; i++)
            {
                var child = row[i];
                child.anchorMin = new Vector2(0.5f, 1);
                child.anchorMax = new Vector2(0.5f, 1);
                child.pivot = new Vector2(0.5f, 1);
                child.anchoredPosition = new Vector2((i - (columns - 1) / 2f) * step, y);
            }
            y -= row.Max(c => c.sizeDelta.y) + spacing;
        }
        ContentHeight = -y - spacing + padding;
        var room = System.Math.Max(0, ContentHeight - transform.rect.height);
        offset = System.Math.Clamp(offset, 0, room);
        content.anchoredPosition = new Vector2(content.anchoredPosition.x, offset);
    }
}
