/*
 * Builds the news list as a scene, with NewsMenu as its controller. Build makes the canvas and
 * list and gives the controller the content rect, a panel template and the empty notice.
 * PanelTemplate lays out one card with blank texts and stores its parts in a NewsPanel, including
 * a link button from ButtonTemplate. Cards can change height, so their parts hang from the top or
 * bottom edge or stretch with the root.
 */
using Engine;
using Tavrin.Game.News;

/// <summary>Builds "newsScene": the maker's news, newest first, each on a card with its links; the close button goes back.</summary>
public static class NewsSceneBuilder
{
    /// <summary>
    /// The height is a starting value, since the panel fits itself to its text; the width sets the
    /// widths of the stripe, texts and button row.
    /// </summary>
    public static readonly Vector2 PanelSize = new(960, 470);

    public static void Register() => SceneManager.Register(NewsService.SceneName, _ => Build());

    public static NewsMenu Build()
    {
        var (canvas, skin, stage) = ContentScreens.Canvas("NewsCanvas");
        skin.chimeOnNews = true;
        var menu = canvas.gameObject.AddComponent<NewsMenu>();

        var (_, content) = ContentScreens.List(stage);
        menu.newsContent = content;
        menu.panelTemplate = PanelTemplate();
        var notice = ContentScreens.Notice(stage, "No news right now.\nCome back soon!");
        menu.emptyNotice = notice.gameObject;
        // Hidden until the controller, which holds the object, shows it.
        notice.gameObject.SetActive(false);

        ContentScreens.Title(stage, "NEWS");
        ContentScreens.CloseButton(stage, menu.Close);
        return menu;
    }

    private static NewsPanel PanelTemplate()
    {
        var root = GameObject.CreateTemplate("NewsPanel").transform;
        root.sizeDelta = PanelSize;
        var panel = root.gameObject.AddComponent<NewsPanel>();
        // Stretched to the root instead of given a size, so the shadow follows when the card grows
        // or shrinks; the offset then drops it by 12.
        var shadow = Ui.Fill("Shadow", root);
        shadow.anchoredPosition = new Vector2(0, -12);
        Ui.Image(shadow, new Color(0, 0, 0, 0.25f), Pictures.RoundedPanel(56));
        var card = Ui.Image(Ui.Fill("Card", root), ContentSkin.Default(ContentBundle.Role.Card), Pictures.RoundedPanel(56, outline: 8, outlineShade: 0.9f));
        var stripe = Ui.Rect("Stripe", card.transform, new Vector2(0, -22), new Vector2(PanelSize.x - 44, 12), new Vector2(0.5f, 1));
        // With the pivot on its top edge the stripe hangs down from its position, covering 22 to
        // 34 below the card's top.
        stripe.pivot = new Vector2(0.5f, 1);
        var stripeImage = Ui.Image(stripe, ContentSkin.Default(ContentBundle.Role.Accent), Pictures.RoundedPanel(6));

        // 730 wide and centred at -70, so it runs from -435 to 295: a margin of 45 on the left,
        // and room on the right for the NEW tag, which starts at 320.
        var title = Ui.Label("Title", root, "", 54, ContentScreens.Ink, new Vector2(-70, -92), new Vector2(PanelSize.x - 230, 70), TextAnchor.MiddleLeft, new Vector2(0.5f, 1));
        // a long title wraps and the card grows to it (the panel fits itself), rather than shrinking the letters
        title.wrap = true;
        panel.mTextTitle = title;

        // 870 wide, which puts its left edge at -435, in line with the title.
        var dateRow = Ui.Rect("DateRow", root, new Vector2(0, -150), new Vector2(PanelSize.x - 90, 44), new Vector2(0.5f, 1));
        var icon = Ui.Image(Ui.Rect("DateIcon", dateRow, new Vector2(22, 0), new Vector2(40, 40), new Vector2(0, 0.5f)), ContentSkin.Default(ContentBundle.Role.Date), UiExtra.Icon(UiExtra.IconKind.Calendar));
        // The text starts at 30 - 400 = -370, leaving 23 after the icon, which ends at -393.
        var date = Ui.Label("Date", dateRow, "", 34, ContentSkin.Default(ContentBundle.Role.Date), new Vector2(30, 0), new Vector2(PanelSize.x - 160, 44), TextAnchor.MiddleLeft);
        panel.mTextDate = date;

        // hung from the top, like the title, so a panel without links shrinks from the bottom
        var story = Ui.Label("Story", root, "", 38, ContentScreens.Ink.WithAlpha(0.85f), new Vector2(0, -255), new Vector2(PanelSize.x - 90, 170), TextAnchor.UpperLeft, new Vector2(0.5f, 1), bold: false);
        story.wrap = true;
        // A long story may shrink to 26 but no further.
        story.resizeTextMinSize = 26;
        panel.mTextStory = story;

        // Anchored to the bottom edge, unlike the texts, so the links stay 28 above it whatever
        // the card's height.
        var buttons = Ui.Rect("Buttons", root, new Vector2(0, 78), new Vector2(PanelSize.x - 60, 100), new Vector2(0.5f, 0));
        panel.buttons = buttons;
        // 24 more than the 96 height of the button template; check it when that height changes.
        panel.buttonRowHeight = 120;

        // Anchored to the top right corner at the title's height, -92, so both sit on one line.
        var tag = Ui.Rect("NewTag", root, new Vector2(-100, -92), new Vector2(120, 54), new Vector2(1, 1));
        var tagFace = Ui.Image(tag, ContentSkin.Default(ContentBundle.Role.Badge), Pictures.RoundedPanel(26));
        ContentSkin.Colour(tagFace, ContentBundle.Role.Badge);
        Ui.FillLabel(tag, "NEW", 32, Color.white);
        panel.newTag = tag.gameObject;
        // A template inside a template: the panel gets its own pattern for link buttons.
        panel.newsButton = ButtonTemplate();

        // The parts were created with the default colour of their role; these calls hand them to
        // ContentSkin under that same role. Icon and date share one role, so they stay matched.
        ContentSkin.Colour(card, ContentBundle.Role.Card);
        ContentSkin.Colour(stripeImage, ContentBundle.Role.Accent);
        ContentSkin.Colour(icon, ContentBundle.Role.Date);
        ContentSkin.Colour(date, ContentBundle.Role.Date);
        return panel;
    }

    /// <summary>
    /// The root has the fixed size and the NewsButton, while the visible button sits in a holder
    /// stretched over it. Its label is blank and its click does nothing until the template's user
    /// supplies them.
    /// </summary>
    private static NewsButton ButtonTemplate()
    {
        var size = new Vector2(400, 96);
        var root = GameObject.CreateTemplate("NewsButton").transform;
        root.sizeDelta = size;
        var holder = Ui.Fill("Holder", root);
        var big = UiExtra.BigButton(holder, "Button", "", ContentSkin.Default(ContentBundle.Role.Button), Vector2.zero, size, () => { }, fontSize: 40);
        var button = root.gameObject.AddComponent<NewsButton>();
        button.mTextName = big.transform.Find("Label")!.GetComponent<Text>();
        button.button = big;
        // Colours the face if there is one and skips it otherwise; the label two steps up is
        // required.
        if (big.transform.Find("Face")?.GetComponent<Image>() is { } face) ContentSkin.Colour(face, ContentBundle.Role.Button);
        return button;
    }
}
