using Engine;
using Tavrin.Game.News;
using Tavrin.Game.UI;

/// <summary>What the news and more-games screens share: the night-sky backdrop with confetti, the title ribbon and the close button.</summary>
public static class ContentScreens
{
    public static readonly Color Ink = Palette.Ink;
    public static readonly Color Muted = Color.FromHex("#7A6E92");

    /// <summary>Tiles of the confetti field: enough to cover a 21:9 window either way round.</summary>
    private const int ConfettiColumns = 13, ConfettiRows = 8;

    /// <summary>
    /// The canvas with its backdrop over the whole window, and the portrait stage in the safe area where the
    /// screen's title, list and buttons go; the skin picks up the bundle's colours and confetti.
    /// </summary>
    public static (RectTransform canvas, ContentSkin skin, RectTransform stage) Canvas(string name)
    {
        var (canvas, safe) = Ui.FittedCanvas(name);
        var skin = canvas.gameObject.AddComponent<ContentSkin>();
        var sky = Ui.Fill("Sky", canvas);
        skin.sky = Ui.Image(sky, Color.white,
            Pictures.Gradient(ContentSkin.Default(ContentBundle.Role.SkyBottom), ContentSkin.Default(ContentBundle.Role.SkyTop)));
        var field = Ui.Fill("Confetti", canvas);
        sky.SetAsFirstSibling();
        field.SetSiblingIndex(1);
        field.gameObject.AddComponent<TileCover>().tile = new Vector2(ConfettiTile, ConfettiTile);
        const float tile = ConfettiTile;
        for (var row = 0; row < ConfettiRows; row++)
            for (var col = 0; col < ConfettiColumns; col++)
            {
                var t = Ui.Rect("Tile", field, new Vector2(col * tile, -row * tile), new Vector2(tile, tile), new Vector2(0, 1));
                t.pivot = new Vector2(0, 1);
                var image = Ui.Image(t, Color.white.WithAlpha(0.22f));
                // shown once the bundle's picture has arrived
                image.enabled = false;
                skin.confetti.Add(image);
            }
        var stage = Ui.Stage("Stage", safe);
        // wide windows get a design of their own shape, so the text keeps its size and the list shows two columns
        var design = stage.GetComponent<UIDesignStage>()!;
        design.landscapeSize = LandscapeDesign;
        // the canvas already matches a portrait window; a landscape one grows the stage into its height
        design.maxScale = 2;
        return (canvas, skin, stage);
    }

    /// <summary>The stage's design on windows wider than tall: room for two columns of cards.</summary>
    public static readonly Vector2 LandscapeDesign = new(2100, 1180);

    private const float ConfettiTile = 360;

    public static void Title(RectTransform canvas, string title)
    {
        var ribbon = UiExtra.Ribbon(canvas, title, ContentSkin.Default(ContentBundle.Role.Ribbon), new Vector2(0, -150), new Vector2(700, 150));
        ribbon.anchorMin = ribbon.anchorMax = new Vector2(0.5f, 1);
        if (ribbon.Find("Face")?.GetComponent<Image>() is { } face) ContentSkin.Colour(face, ContentBundle.Role.Ribbon);
    }

    public static Button CloseButton(RectTransform canvas, Action onClose)
    {
        var button = UiExtra.RoundButton(canvas, "Close", UiExtra.Icon(UiExtra.IconKind.Cross), PanelBuilders.Red, new Vector2(-90, -150), 120, onClose);
        button.transform.anchorMin = button.transform.anchorMax = new Vector2(1, 1);
        return button;
    }

    /// <summary>A clipped, draggable list filling the screen below the title.</summary>
    public static (UIScrollList list, RectTransform content) List(RectTransform canvas, float top = 270, float bottom = 40)
    {
        var viewport = new GameObject("List", canvas).transform;
        viewport.anchorMin = Vector2.zero;
        viewport.anchorMax = Vector2.one;
        viewport.offsetMin = new Vector2(0, bottom);
        viewport.offsetMax = new Vector2(0, -top);
        // in landscape the two columns keep clear of the window's sides
        var setup = viewport.gameObject.AddComponent<UIRectTransformSetup>();
        (setup.LeftOffset, setup.RightOffset, setup.TopOffset, setup.BottomOffset) = (ListSideInset, ListSideInset, top, bottom);
        // clear, but it takes the finger for dragging
        Ui.Image(viewport, Color.clear, raycast: true);
        viewport.gameObject.AddComponent<RectMask2D>();
        var content = new GameObject("Content", viewport).transform;
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = Vector2.zero;
        var list = viewport.gameObject.AddComponent<UIScrollList>();
        list.content = content;
        list.maxColumns = 2;
        return (list, content);
    }

    private const float ListSideInset = 24;

    public static Text Notice(RectTransform parent, string text)
    {
        var label = Ui.Label("Notice", parent, text, 48, Color.white.WithAlpha(0.85f), new Vector2(0, 0), new Vector2(860, 200));
        label.wrap = true;
        UiExtra.Shadowed(label, 0.3f, 4);
        return label;
    }

    /// <summary>A painted bell for the news button.</summary>
    public static Sprite BellIcon(int size = 128) => Pictures.Painted("icon:bell:" + size, size, (x, y, px) =>
    {
        // a dome over a flared rim, and the clapper below
        var dome = MathF.Max(MathF.Sqrt(x * x + (y - 0.05f) * (y - 0.05f)) - 0.55f, -(y + 0.3f));
        var skirt = MathF.Max(MathF.Abs(x) - (0.55f + (0.05f - y) * 0.45f), MathF.Max(y - 0.1f, -0.4f - y));
        var rim = MathF.Max(MathF.Abs(x) - 0.75f, MathF.Abs(y + 0.42f) - 0.08f);
        var knob = MathF.Sqrt(x * x + (y - 0.66f) * (y - 0.66f)) - 0.1f;
        var clapper = MathF.Sqrt(x * x + (y + 0.64f) * (y + 0.64f)) - 0.15f;
        var d = MathF.Min(MathF.Min(MathF.Min(dome, skirt), rim), MathF.Min(knob, clapper));
        return new Color(1, 1, 1, Math.Clamp(0.5f - d / px, 0, 1));
    });

    /// <summary>A painted arrow to the right, for "next".</summary>
    public static Sprite ArrowIcon(int size = 128) => Pictures.Painted("icon:arrow:" + size, size, (x, y, px) =>
    {
        static float Seg(float x, float y, float ax, float ay, float bx, float by, float r)
        {
            float pax = x - ax, pay = y - ay, bax = bx - ax, bay = by - ay;
            var h = Math.Clamp((pax * bax + pay * bay) / (bax * bax + bay * bay), 0, 1);
            return MathF.Sqrt((pax - bax * h) * (pax - bax * h) + (pay - bay * h) * (pay - bay * h)) - r;
        }
        var d = MathF.Min(Seg(x, y, -0.22f, 0.55f, 0.3f, 0, 0.15f), Seg(x, y, -0.22f, -0.55f, 0.3f, 0, 0.15f));
        return new Color(1, 1, 1, Math.Clamp(0.5f - d / px, 0, 1));
    });
}
