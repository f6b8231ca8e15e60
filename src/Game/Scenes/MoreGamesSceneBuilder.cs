/*
 * Builds the list of promoted games as a scene, with PromotionCanvas as its controller. Build
 * creates the canvas, controller and list, then writes the list's content rect, a banner template,
 * the empty notice and the busy indicator into the controller's fields. BannerTemplate makes one
 * banner with blank texts and no icon, its parts already wired to a PromotionBanner. A separate
 * canvas on top holds the black fade.
 */
using Engine;
using Tavrin.CrossPromotion;

/// <summary>Builds "moreGamesScene": a banner per promoted game with its icon, name, tagline and store button.</summary>
public static class MoreGamesSceneBuilder
{
    public const string SceneName = "moreGamesScene";
    /// <summary>
    /// The banner, its shadow and the text width are worked out from this, but the icon and button
    /// offsets are fixed numbers to check when it changes.
    /// </summary>
    public static readonly Vector2 BannerSize = new(960, 300);

    public static void Register() => SceneManager.Register(SceneName, _ => Build());

    public static PromotionCanvas Build()
    {
        var (canvas, _, stage) = ContentScreens.Canvas("MoreGamesCanvas");
        var controller = canvas.gameObject.AddComponent<PromotionCanvas>();
        // the list asks for fresh promotion settings each time it opens; a fetch under way is not doubled
        canvas.gameObject.AddComponent<PromotionLoad>();

        var (_, content) = ContentScreens.List(stage, top: 290);
        controller.bannerContent = content;
        controller.bannerTemplate = BannerTemplate();
        var notice = ContentScreens.Notice(stage, "No games to show right now.\nCome back soon!");
        controller.emptyNotice = notice.gameObject;
        // Starts hidden; the controller holds the object, so it can be shown when there is nothing
        // to list.
        notice.gameObject.SetActive(false);

        // Title and close button come after the list, so banners scrolling up pass beneath them.
        ContentScreens.Title(stage, "MORE GAMES");
        ContentScreens.CloseButton(stage, controller.CloseWindow);

        // Anchored to the stage's top left corner, so the offset runs right and down from there.
        var spinner = Ui.Rect("Indicator", stage, new Vector2(90, -150), new Vector2(84, 84), new Vector2(0, 1));
        var ring = Ui.Image(spinner, Color.white.WithAlpha(0.9f), UiExtra.Ring(84, 84, 42, 10));
        ring.type = ImageType.Filled;
        ring.fillMethod = FillMethod.Radial360;
        // Shows 270 of the ring's 360 degrees; the gap is what makes a turn visible on an
        // otherwise even ring.
        ring.fillAmount = 0.75f;
        var indicator = spinner.gameObject.AddComponent<PromotionIndicator>();
        indicator.graphic = ring;
        controller.indicator = indicator;

        // Sorting order 100 puts this canvas over those with lower orders, and the overlay takes
        // raycasts, so it covers both the view and the touches beneath it.
        var fader = Ui.Canvas("FadeCanvas", sortingOrder: 100).transform;
        var overlay = Ui.Image(Ui.Fill("Fade", fader), Color.black, raycast: true);
        fader.gameObject.AddComponent<PromotionSceneFade>().mat = overlay;
        return controller;
    }

    private static PromotionBanner BannerTemplate()
    {
        var root = GameObject.CreateTemplate("PromotionBanner").transform;
        root.sizeDelta = BannerSize;
        var banner = root.gameObject.AddComponent<PromotionBanner>();
        banner.group = root.gameObject.AddComponent<CanvasGroup>();

        Ui.Image(Ui.Rect("Shadow", root, new Vector2(0, -12), BannerSize), new Color(0, 0, 0, 0.25f), Pictures.RoundedPanel(60));
        var card = Ui.Image(Ui.Fill("Card", root), Color.white, Pictures.RoundedPanel(60, outline: 8, outlineShade: 0.9f));
        ContentSkin.Colour(card, ContentBundle.Role.Card);

        var iconBack = Ui.Image(Ui.Rect("IconBack", root, new Vector2(150, 0), new Vector2(236, 236), new Vector2(0, 0.5f)), new Color(0, 0, 0, 0.12f), Pictures.RoundedPanel(64));
        // Lowered by 6 behind the icon. The back is 236 tall against 228, so it shows 10 below the
        // icon and nothing above it.
        iconBack.transform.anchoredPosition = new Vector2(150, -6);
        banner.imageIcon = Ui.Image(Ui.Rect("Icon", root, new Vector2(150, 0), new Vector2(228, 228), new Vector2(0, 0.5f)), Color.white);
        banner.imageIcon.preserveAspect = true;

        const float textLeft = 290;
        // 960 - 290 - 40 = 630. Labels are placed by their centre, so x is 290 + 315 = 605, which
        // keeps their left edge at 290.
        var textWidth = BannerSize.x - textLeft - 40;
        var name = Ui.Label("Name", root, "", 54, ContentScreens.Ink, new Vector2(textLeft + textWidth / 2, -66), new Vector2(textWidth, 68), TextAnchor.MiddleLeft, new Vector2(0, 1));
        banner.textName = name;
        var tag = Ui.Label("Tagline", root, "", 34, ContentScreens.Muted, new Vector2(textLeft + textWidth / 2, -138), new Vector2(textWidth, 84), TextAnchor.UpperLeft, new Vector2(0, 1), bold: false);
        tag.wrap = true;
        tag.resizeTextMinSize = 24;
        banner.textDesc = tag;

        // wide enough for "PLAY NOW" beside its icon at the size the other banners use
        var play = UiExtra.BigButton(root, "Play", "", ContentSkin.Default(ContentBundle.Role.Button), new Vector2(-200, 62), new Vector2(340, 96), () => { }, UiExtra.Icon(UiExtra.IconKind.Play), fontSize: 42);
        // Moves the anchor to the bottom right corner, from which the button's (-200, 62) now
        // counts: its right edge ends 30 inside the banner and its bottom edge 14 above the lower
        // edge.
        play.transform.anchorMin = play.transform.anchorMax = new Vector2(1, 0);
        // A button without a "Face" just keeps its default colour, whereas the "Label" below must
        // exist.
        if (play.transform.Find("Face")?.GetComponent<Image>() is { } face) ContentSkin.Colour(face, ContentBundle.Role.Button);
        banner.textButton = play.transform.Find("Label")!.GetComponent<Text>();
        // The click given to BigButton does nothing; the banner holds the button so that a real
        // action can be attached.
        banner.button = play;
        return banner;
    }
}
