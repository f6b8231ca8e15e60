using Engine;

namespace Arena;

/// <summary>
/// The platform's screens are built from these few pieces: a deep night-blue backdrop, white cards with a
/// coloured band, glossy buttons with a darker lip, and bold white text, so they sit well beside the game.
/// </summary>
public static class ArenaUi
{
    /// <summary>What the way out of the platform is called: it leads to the game's main menu.</summary>
    public const string MainMenuLabel = "MAIN MENU";

    public static readonly Color Night = Color.FromHex("#140B33");
    public static readonly Color Dusk = Color.FromHex("#3B1F7A");
    public static readonly Color Ink = Color.FromHex("#241845");
    public static readonly Color Muted = Color.FromHex("#6F6690");
    public static readonly Color Card = Color.FromHex("#FBF8FF");
    public static readonly Color Gold = Color.FromHex("#FFC93C");
    public static readonly Color Green = Color.FromHex("#2EB872");
    public static readonly Color Blue = Color.FromHex("#3D8BFF");
    public static readonly Color Orange = Color.FromHex("#FF8A3D");
    public static readonly Color Red = Color.FromHex("#F2545B");
    public static readonly Color Violet = Color.FromHex("#8E5CFF");

    public static Color KindColor(TournamentKind kind) => kind switch
    {
        TournamentKind.Practice => Green,
        TournamentKind.HeadToHead => Orange,
        TournamentKind.Cash => Gold,
        _ => Blue,
    };

    public static Color Shade(Color c, float f) => new(c.r * f, c.g * f, c.b * f, c.a);

    /// <summary>The portrait design the screens are drawn for, in canvas units.</summary>
    public static readonly Vector2 Design = new(1080, 1920);

    /// <summary>
    /// A root canvas that keeps the whole 1080 × 1920 design visible on any window (it grows along the longer
    /// side), with its child "SafeArea" on the screen's safe rectangle: build the screen's blocks under it.
    /// </summary>
    public static (RectTransform canvas, RectTransform safeArea) Canvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<Engine.Canvas>().sortingOrder = sortingOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.referenceResolution = Design;
        scaler.screenMatchMode = ScreenMatchMode.Expand;
        var safe = Fill("SafeArea", go.transform);
        safe.gameObject.AddComponent<ArenaSafeArea>();
        return (go.transform, safe);
    }

    public static RectTransform Rect(string name, RectTransform parent, Vector2 position, Vector2 size, Vector2? anchor = null) =>
        UiParts.Rect(name, parent, position, size, anchor);

    public static RectTransform Fill(string name, RectTransform parent, float inset = 0) => UiParts.Fill(name, parent, inset);

    public static Image Image(RectTransform t, Color color, Sprite? sprite = null, bool raycast = false) => UiParts.Image(t, color, sprite, raycast);

    public static Image Panel(string name, RectTransform parent, Vector2 position, Vector2 size, Color color, int radius = 40, Vector2? anchor = null) =>
        UiParts.Panel(name, parent, position, size, color, radius, anchor);

    public static Text Label(string name, RectTransform parent, string text, int fontSize, Color color, Vector2 position, Vector2 size,
        TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = true)
    {
        var t = Rect(name, parent, position, size);
        var label = t.gameObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.color = color;
        label.alignment = alignment;
        label.font = bold ? Fonts.Bold : Fonts.Regular;
        return label;
    }

    /// <summary>
    /// The backdrop over the whole window: night at the bottom, dusk at the top (a vertical gradient looks the
    /// same stretched sideways), with a few soft lights spread over the window's shape, each staying round.
    /// </summary>
    public static void Backdrop(RectTransform canvas)
    {
        var back = Fill("Backdrop", canvas);
        back.SetAsFirstSibling();
        Image(back, Color.white, Shapes.Gradient(Night, Dusk));
        (Vector2 at, float size, float alpha)[] lights = [(new(-380, 700), 520, 0.10f), (new(420, 260), 380, 0.08f), (new(-300, -620), 460, 0.07f), (new(360, -900), 300, 0.09f)];
        var index = 1;
        foreach (var (at, size, alpha) in lights)
        {
            var anchor = new Vector2(0.5f + at.x / Design.x, 0.5f + at.y / Design.y);
            var light = Rect("Light", canvas, Vector2.zero, new Vector2(size, size), anchor);
            light.SetSiblingIndex(index++);
            Image(light, new Color(0.75f, 0.6f, 1f, alpha), Shapes.Disc(256));
        }
    }

    /// <summary>The platform's mark: a gold star on a violet disc and its name.</summary>
    public static RectTransform Logo(RectTransform parent, Vector2 position, float scale = 1)
    {
        var root = Rect("ArenaLogo", parent, position, new Vector2(520, 130) * scale);
        var disc = Rect("Mark", root, new Vector2(-190 * scale, 0), new Vector2(120, 120) * scale);
        Image(Rect("Lip", disc, new Vector2(0, -6 * scale), new Vector2(120, 120) * scale), Shade(Violet, 0.6f), Shapes.Disc(128));
        Image(Fill("Face", disc), Violet, Shapes.Disc(128));
        Image(Rect("Star", disc, new Vector2(0, 2 * scale), new Vector2(80, 80) * scale), Gold, Shapes.Star(128));
        var name = Label("Name", root, "TAVRIN ARENA", (int)(64 * scale), Color.white, new Vector2(80 * scale, 0), new Vector2(400, 110) * scale, TextAnchor.MiddleLeft);
        name.bestFit = false;
        name.shadowColor = new Color(0, 0, 0, 0.35f);
        return root;
    }

    /// <summary>A glossy button with a darker lip; its label is white.</summary>
    public static Button Button(RectTransform parent, string name, string text, Color color, Vector2 position, Vector2 size, Action onClick, int fontSize = 52)
    {
        var root = Rect(name, parent, position, size);
        var radius = (int)Math.Min(56, size.y * 0.42f);
        Image(Rect("Lip", root, new Vector2(0, -9), size), Shade(color, 0.68f), Shapes.RoundedPanel(radius));
        Image(Fill("Face", root), color, Shapes.RoundedPanel(radius), raycast: true);
        var gloss = Rect("Gloss", root, new Vector2(0, -7), new Vector2(size.x - 26, size.y * 0.42f), new Vector2(0.5f, 1));
        gloss.pivot = new Vector2(0.5f, 1);
        Image(gloss, Color.white.WithAlpha(0.2f), Shapes.RoundedPanel(Math.Max(8, radius - 12)));
        var label = Label("Label", root, text, fontSize, Color.white, new Vector2(0, 2), size - new Vector2(36, 22));
        label.shadowColor = new Color(0, 0, 0, 0.28f);
        var button = root.gameObject.AddComponent<Engine.Button>();
        button.onClick.AddListener(() => ArenaSounds.Click());
        button.onClick.AddListener(onClick);
        return button;
    }

    /// <summary>A rounded chip with a caption and a value, for balances and facts.</summary>
    public static Text Chip(RectTransform parent, string name, string caption, Color color, Vector2 position, Vector2 size)
    {
        var root = Panel(name, parent, position, size, Color.white.WithAlpha(0.12f), (int)(size.y / 2)).transform;
        var dot = Rect("Dot", root, new Vector2(-size.x / 2 + size.y / 2, 0), new Vector2(size.y * 0.62f, size.y * 0.62f));
        Image(dot, color, Shapes.Disc(64));
        var captionText = Label("Caption", root, caption, (int)(size.y * 0.26f), Color.white.WithAlpha(0.7f),
            new Vector2(size.y * 0.35f, size.y * 0.2f), new Vector2(size.x - size.y * 1.1f, size.y * 0.34f), TextAnchor.MiddleLeft);
        captionText.bestFit = false;
        var value = Label("Value", root, "", (int)(size.y * 0.4f), Color.white,
            new Vector2(size.y * 0.35f, -size.y * 0.14f), new Vector2(size.x - size.y * 1.1f, size.y * 0.48f), TextAnchor.MiddleLeft);
        return value;
    }

    /// <summary>A dark strip across the screen for a screen's title.</summary>
    public static Text Title(RectTransform parent, string text, Vector2 position)
    {
        var label = Label("Title", parent, text, 58, Gold, position, new Vector2(980, 80));
        label.bestFit = false;
        label.shadowColor = new Color(0, 0, 0, 0.4f);
        return label;
    }
}
