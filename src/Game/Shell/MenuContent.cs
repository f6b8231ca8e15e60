using Engine;
using Tavrin.CrossPromotion;
using Tavrin.Game.CrossPromotion;
using Tavrin.Game.News;

/// <summary>
/// The content pieces of the main menu, for the menu's builder to place on its canvas: the news button
/// with its badge, the cycling button of the maker's other games, and the advert dialog.
/// </summary>
public static class MenuContent
{
    public static readonly Vector2 PromoButtonSize = new(640, 132);

    /// <summary>A round news button with a red badge counting the new items; it opens "newsScene", which comes back to <paramref name="menuScene"/>.</summary>
    public static NewsNotify AddNewsButton(RectTransform parent, Vector2 pos, string menuScene = PromotionCanvas.MenuScene, float diameter = 150)
    {
        NewsNotify? notify = null;
        var button = UiExtra.RoundButton(parent, "NewsButton", ContentScreens.BellIcon(), PanelBuilders.Orange, pos, diameter, () => notify?.ShowNews());
        notify = button.gameObject.AddComponent<NewsNotify>();
        notify.menuName = menuScene;

        var badge = Ui.Rect("Badge", button.transform, new Vector2(diameter * 0.36f, diameter * 0.36f), new Vector2(diameter * 0.44f, diameter * 0.44f));
        Ui.Image(Ui.Rect("Ring", badge, Vector2.zero, badge.sizeDelta + new Vector2(10, 10)), Color.white, Pictures.Disc(128));
        Ui.Image(Ui.Fill("Disc", badge), ContentSkin.Default(ContentBundle.Role.Badge), Pictures.Disc(128));
        var count = Ui.FillLabel(badge, "", (int)(diameter * 0.26f), Color.white);
        notify.notifyIcon = badge.gameObject;
        notify.textCount = count;
        badge.gameObject.SetActive(false);
        return notify;
    }

    /// <summary>
    /// The maker's other games, one name at a time: the wide face opens the shown game's page (or the more-games
    /// target when there is none), the arrow shows the next game, and a bubble counts them ("2/5").
    /// </summary>
    public static CrossPromoButton AddPromoButton(RectTransform parent, Vector2 pos, float width = 640)
    {
        var size = new Vector2(width, PromoButtonSize.y);
        var root = Ui.Rect("PromoButton", parent, pos, size);
        CrossPromoButton? promo = null;

        var face = UiExtra.BigButton(root, "Face", "", PanelBuilders.Teal, new Vector2(-size.y / 2 - 8, 0), new Vector2(size.x - size.y - 16, size.y), () => promo?.ShowMoreGames(), fontSize: 50);
        var label = face.transform.Find("Label")!.GetComponent<Text>()!;
        var caption = Ui.Label("Caption", face.transform, "MORE GAMES", 40, Color.white, new Vector2(0, 2), face.transform.sizeDelta - new Vector2(60, 30));
        UiExtra.Shadowed(caption, 0.28f, 5);
        var next = UiExtra.RoundButton(root, "Next", ContentScreens.ArrowIcon(), PanelBuilders.Indigo, new Vector2(size.x / 2 - size.y / 2, 0), size.y, () => promo?.Next());

        var bubble = Ui.Rect("Counter", next.transform, new Vector2(0, size.y * 0.52f), new Vector2(104, 50));
        Ui.Image(bubble, Color.white, Pictures.RoundedPanel(24));
        var counter = Ui.FillLabel(bubble, "1/1", 32, Palette.Ink);

        promo = root.gameObject.AddComponent<CrossPromoButton>();
        promo.textGameName = label;
        promo.textCounter = counter;
        promo.buttonCounter = bubble.gameObject;
        root.gameObject.AddComponent<PromoCaption>().Bind(promo, caption);
        return promo;
    }

    /// <summary>
    /// The advert dialog over the whole canvas, shown a moment after the menu starts when an advertisement is
    /// due (each one at most once in its "time" hours). Give it the menu's dialog group to open it by the key "promo" as well.
    /// </summary>
    public static CrossPromoPanel AddPromoAdvert(RectTransform canvas, Tavrin.Game.UI.UISimpleDialogGroup? group = null, float delay = 1.5f)
    {
        var root = Ui.Fill("PromoAdvert", canvas);
        var panel = root.gameObject.AddComponent<CrossPromoPanel>();
        UiExtra.AddAnimator(root.gameObject, UiExtra.DialogClips());
        UiExtra.Backdrop(root);
        var (window, _, _) = UiExtra.Window(root, new Vector2(860, 980), new Vector2(0, 10), "NEW GAME!", PanelBuilders.Pink);
        panel.image = Ui.Image(Ui.Rect("Picture", window, new Vector2(0, 185), new Vector2(400, 400)), Color.white, AdvertPictures.Picture(0));
        panel.image.preserveAspect = true;
        panel.sprites = [AdvertPictures.Picture(0), AdvertPictures.Picture(1), AdvertPictures.Picture(2)];
        var name = Ui.Label("GameName", window, "", 62, Palette.Ink, new Vector2(0, -65), new Vector2(760, 80));
        name.resizeTextMinSize = 36;
        panel.textName = name;
        var tagline = Ui.Label("Tagline", window, "", 38, PanelBuilders.Muted, new Vector2(0, -160), new Vector2(740, 100), bold: false);
        tagline.wrap = true;
        tagline.resizeTextMinSize = 26;
        panel.textTagline = tagline;
        var download = UiExtra.BigButton(window, "Download", "download", PanelBuilders.Green, new Vector2(0, -330), new Vector2(560, 140), panel.DownloadGame, UiExtra.Icon(UiExtra.IconKind.Play));
        panel.textButton = download.transform.Find("Label")!.GetComponent<Text>();
        var close = UiExtra.RoundButton(window, "Close", UiExtra.Icon(UiExtra.IconKind.Cross), PanelBuilders.Red, new Vector2(400, 470), 110, panel.Close);
        close.transform.SetAsLastSibling();
        panel.Init();
        group?.items.Add(new Tavrin.Game.UI.UIDialogItem("promo", panel));
        canvas.gameObject.AddComponent<PromoAdvertTrigger>().delay = delay;
        return panel;
    }
}

/// <summary>Shows "MORE GAMES" on the promo button while it has no game name to show.</summary>
public class PromoCaption : MonoBehaviour
{
    public CrossPromoButton? promo;
    public Text? caption;

    public void Bind(CrossPromoButton button, Text label)
    {
        promo = button;
        caption = label;
    }

    protected override void LateUpdate()
    {
        if (caption != null && promo != null) caption.gameObject.SetActive(!promo.NameActive);
    }
}

/// <summary>Opens the advert dialog once, a moment after the menu has started, when an advertisement is due.</summary>
public class PromoAdvertTrigger : MonoBehaviour
{
    public float delay = 1.5f;

    protected override void Start() => Invoke(nameof(ShowAdvert), delay);

    public void ShowAdvert() => CrossPromoPanel.ShowDueAdvert(DateTime.Now);
}

/// <summary>The advert dialog's pictures: a game box with sparkles, in three colourings.</summary>
public static class AdvertPictures
{
    private static readonly (Color top, Color bottom)[] Colours =
    [
        (Color.FromHex("#4DD0E1"), Color.FromHex("#1565C0")),
        (Color.FromHex("#FFB74D"), Color.FromHex("#E64A19")),
        (Color.FromHex("#CE93D8"), Color.FromHex("#6A1B9A")),
    ];

    public static Sprite Picture(int index)
    {
        var (top, bottom) = Colours[Math.Clamp(index, 0, Colours.Length - 1)];
        return Pictures.Painted("advert:" + index, 256, (x, y, px) =>
        {
            var q = MathF.Max(MathF.Abs(x) - 0.7f, MathF.Abs(y) - 0.7f);
            var box = MathF.Sqrt(MathF.Pow(MathF.Max(MathF.Abs(x) - 0.5f, 0), 2) + MathF.Pow(MathF.Max(MathF.Abs(y) - 0.5f, 0), 2)) + MathF.Min(q + 0.2f, 0) - 0.2f;
            var a = Math.Clamp(0.5f - box / px, 0, 1);
            var c = Color.Lerp(bottom, top, (y + 1) / 2);
            // a play triangle in the middle, well inside the rounded box
            var tri = MathF.Max(-x - 0.3f, x * 0.555f + MathF.Abs(y) * 0.832f - 0.25f);
            c = Color.Lerp(c, Color.white, Math.Clamp(0.5f - tri / px, 0, 1));
            return c.WithAlpha(a);
        });
    }
}
