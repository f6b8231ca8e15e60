using Engine;
using Tavrin.Game.UI;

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

    /// <summary>The portrait design every screen is drawn for, in canvas units.</summary>
    public static readonly Vector2 Design = new(1080, 1920);

    /// <summary>
    /// A canvas that fits any window: the whole portrait design always shows (the canvas grows along the
    /// longer side), and its child "SafeArea" keeps to the window's safe rectangle. Build content under the
    /// safe area: a <see cref="Stage"/> for portrait content, or a <see cref="UIAdaptiveLayout"/> for blocks
    /// that rearrange in landscape; full-screen backdrops go on the canvas itself.
    /// </summary>
    public static (RectTransform canvas, RectTransform safeArea) FittedCanvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.referenceResolution = Design;
        scaler.screenMatchMode = ScreenMatchMode.Expand;
        var safe = Fill("SafeArea", go.transform);
        go.AddComponent<UISafeRect>();
        return (go.transform, safe);
    }

    /// <summary>A portrait stage of the design's size that fits its parent whole, stretched along the spare axis.</summary>
    public static RectTransform Stage(string name, RectTransform parent)
    {
        var t = Fill(name, parent);
        var stage = t.gameObject.AddComponent<UIDesignStage>();
        stage.designSize = Design;
        return t;
    }

    /// <summary>A picture over the whole canvas at its own shape: cut at two edges on other screens, never stretched.</summary>
    public static Image Backdrop(RectTransform canvas, Sprite picture)
    {
        var t = Fill("Background", canvas);
        // under everything, the safe area included
        t.SetAsFirstSibling();
        var image = Image(t, Color.white, picture);
        t.gameObject.AddComponent<UIAspectCover>();
        return image;
    }

    public static RectTransform Rect(string name, RectTransform parent, Vector2 position, Vector2 size, Vector2? anchor = null) =>
        UiParts.Rect(name, parent, position, size, anchor);

    public static RectTransform Fill(string name, RectTransform parent, float inset = 0) => UiParts.Fill(name, parent, inset);

    public static Image Image(RectTransform t, Color color, Sprite? sprite = null, bool raycast = false) => UiParts.Image(t, color, sprite, raycast);

    public static Image Panel(string name, RectTransform parent, Vector2 position, Vector2 size, Color color, int radius = 40, Vector2? anchor = null) =>
        UiParts.Panel(name, parent, position, size, color, radius, anchor);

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
