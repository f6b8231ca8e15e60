using Engine;

namespace Tavrin.Game.UI;

/// <summary>
/// Sizes an image to cover its parent at its picture's own shape, centred: a backdrop is cut at two edges
/// on screens of another shape instead of being stretched.
/// </summary>
public sealed class UIAspectCover : MonoBehaviour, ILayoutController
{
    private Image? image;
    private float laidOutAspect;

    protected override void Awake() => image = GetComponent<Image>();

    protected override void OnEnable() => Canvas.MarkLayoutDirty(transform);

    // a theme may swap the picture at any time
    protected override void LateUpdate()
    {
        if (PictureAspect() != laidOutAspect) Canvas.MarkLayoutDirty(transform);
    }

    private float PictureAspect()
    {
        var sprite = image != null ? image.sprite : null;
        return sprite != null && sprite.rect.height > 0 ? sprite.rect.width / sprite.rect.height : 0;
    }

    public void SetLayout()
    {
        var t = transform;
        laidOutAspect = PictureAspect();
        t.anchorMin = Vector2.zero;
        t.anchorMax = Vector2.one;
        t.pivot = Vector2.half;
        t.anchoredPosition = Vector2.zero;
        if (laidOutAspect <= 0) { t.sizeDelta = Vector2.zero; return; }
        var p = t.ParentSize();
        var byWidth = new Vector2(p.x, p.x / laidOutAspect);
        var cover = byWidth.y >= p.y ? byWidth : new Vector2(p.y * laidOutAspect, p.y);
        t.sizeDelta = cover - p;
    }
}
