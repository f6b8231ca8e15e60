using Engine;

/// <summary>Small helpers for the scene builders: objects with a rectangle, a picture or a label.</summary>
public static class Ui
{
    public static GameObject Canvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1080, 1920);
        scaler.matchWidthOrHeight = 0.5f;
        return go;
    }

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

    public static Image Image(RectTransform t, Color color, Sprite? sprite = null, bool raycast = false)
    {
        var image = t.gameObject.AddComponent<Image>();
        image.color = color;
        image.sprite = sprite;
        image.raycastTarget = raycast;
        if (sprite != null && (sprite.border.x + sprite.border.y + sprite.border.z + sprite.border.w) > 0) image.type = ImageType.Sliced;
        return image;
    }

    public static Image Panel(string name, RectTransform parent, Vector2 position, Vector2 size, Color color, int radius = 40, Vector2? anchor = null) =>
        Image(Rect(name, parent, position, size, anchor), color, Pictures.RoundedPanel(radius));

    public static Text Label(string name, RectTransform parent, string text, int fontSize, Color color, Vector2 position, Vector2 size,
        TextAnchor alignment = TextAnchor.MiddleCenter, Vector2? anchor = null, bool bold = true)
    {
        var t = Rect(name, parent, position, size, anchor);
        var label = t.gameObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.color = color;
        label.alignment = alignment;
        label.font = bold ? Fonts.Bold : Fonts.Regular;
        return label;
    }

    /// <summary>Fills a label's rectangle: useful for text on a tile.</summary>
    public static Text FillLabel(RectTransform parent, string text, int fontSize, Color color, bool bold = true)
    {
        var t = Fill("Label", parent);
        var label = t.gameObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.color = color;
        label.font = bold ? Fonts.Bold : Fonts.Regular;
        return label;
    }
}
