namespace Engine;

/// <summary>The plain pieces every screen builder starts from: rectangles, fills and images.</summary>
public static class UiParts
{
    /// <summary>An empty rectangle; anchors and pivot default to the parent's centre.</summary>
    public static RectTransform Rect(string name, RectTransform parent, Vector2 position, Vector2 size, Vector2? anchor = null)
    {
        var t = new GameObject(name, parent).transform;
        t.anchorMin = t.anchorMax = anchor ?? Vector2.half;
        t.anchoredPosition = position;
        t.sizeDelta = size;
        return t;
    }

    /// <summary>A rectangle that fills its parent, less an inset.</summary>
    public static RectTransform Fill(string name, RectTransform parent, float inset = 0)
    {
        var t = new GameObject(name, parent).transform;
        t.Stretch(inset);
        return t;
    }

    /// <summary>An image on the rectangle; a picture with a border is drawn nine-sliced.</summary>
    public static Image Image(RectTransform t, Color color, Sprite? sprite = null, bool raycast = false)
    {
        ArgumentNullException.ThrowIfNull(t);
        var image = t.gameObject.AddComponent<Image>();
        image.color = color;
        image.sprite = sprite;
        image.raycastTarget = raycast;
        if (sprite != null && sprite.border.x + sprite.border.y + sprite.border.z + sprite.border.w > 0) image.type = ImageType.Sliced;
        return image;
    }

    /// <summary>A rounded panel of the given colour.</summary>
    public static Image Panel(string name, RectTransform parent, Vector2 position, Vector2 size, Color color, int radius = 40, Vector2? anchor = null) =>
        Image(Rect(name, parent, position, size, anchor), color, Shapes.RoundedPanel(radius));
}
