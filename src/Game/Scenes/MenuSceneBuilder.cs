/*
 * Builds the title screen in code and hands back its MenuManager. Build makes the canvas, adds
 * MenuManager to it, then calls private builders that each return the outer rect of one block.
 * Those rects are collected in a MenuBlocks, and MenuLayout.Install takes them over once the last
 * block is set, which is why they are created at position zero with sizes from MenuLayout. Buttons
 * get MenuManager methods as their clicks, and the labels and icons it needs are written into its
 * fields during the build. Dialogs, advert stage and help pages follow in that order because later
 * siblings draw over earlier ones.
 */
using Engine;
using Tavrin.Game.UI;
using Tavrin.Theme;

/// <summary>
/// Builds "menuScene", the title screen: the theme's sky with a slow sunburst, the BINGO logo on five balls,
/// the big PLAY button, the card choice, a row of round buttons, the news bell, the like button, the
/// cycling promotion of the maker's other games, the version, and the records, options and share dialogs.
/// </summary>
public static class MenuSceneBuilder
{
    /// <summary>
    /// Shared by the PLAY button and the card count disc, which shade it for their darker parts;
    /// GoldText is the lettering on both.
    /// </summary>
    public static readonly Color Gold = Color.FromHex("#FFC629");
    public static readonly Color GoldText = Color.FromHex("#4A2C00");

    /// <summary>Where PLAY sits under the menu's canvas, for players that look it up.</summary>
    public const string PlayPath = "SafeArea/PlayBlock/PlayPulse/" + MenuManager.PlayButton;

    /// <summary>
    /// Stores a factory and builds nothing yet: Build runs when the lambda is called, and its
    /// argument is ignored.
    /// </summary>
    public static void Register() => SceneManager.Register(MenuManager.SceneName, _ => Build());

    /// <summary>
    /// Creation order is also drawing order here, so moving a call can put one element behind
    /// another as well as change what is ready when the next call runs.
    /// </summary>
    public static MenuManager Build()
    {
        var (canvas, safe) = Ui.FittedCanvas("MenuCanvas");
        // first on the canvas, so the menu sees the back key before any dialog closes on it
        var menu = canvas.gameObject.AddComponent<MenuManager>();

        // The gradient is the picture the backdrop is created with; the UIThemeImage added to the
        // same object names the theme's background sprite for it.
        var sky = Ui.Backdrop(canvas, Pictures.Gradient(Color.FromHex("#12A0A6"), Color.FromHex("#0088B8")));
        sky.gameObject.AddComponent<UIThemeImage>().datas = [new UIThemeData(UIThemeType.Sprite, ThemeAssets.BackgroundSprite)];

        // The initializers run top to bottom, so the logo block is created first and the button
        // row last. Each builder returns the still outer rect, not the animated or clickable
        // object inside it.
        var blocks = new MenuBlocks
        {
            Logo = BuildLogo(safe),
            Play = BuildPlay(safe, menu),
            Cards = BuildCardChoice(safe, menu),
            Buttons = BuildButtonRow(safe, menu),
        };

        // News and like use the same box size and the same button height, so the two corners
        // match; only the layout tells them apart in position.
        blocks.News = Ui.Rect("NewsBlock", safe, Vector2.zero, MenuLayout.NewsBox);
        var news = MenuContent.AddNewsButton(blocks.News, new Vector2(0, CornerButtonY), MenuManager.SceneName, 140);
        Caption(news.transform, "NEWS");
        blocks.Like = Ui.Rect("LikeBlock", safe, Vector2.zero, MenuLayout.NewsBox);
        var like = UiExtra.RoundButton(blocks.Like, "LikeButton", MenuPictures.Icon(MenuPictures.IconKind.Heart), PanelBuilders.Pink, new Vector2(0, CornerButtonY), 140, menu.LikeUs);
        Caption(like.transform, "LIKE US");

        // The heading sits at 72 and the button at -20 inside one block, so the two move together
        // when the layout places it.
        blocks.Promo = Ui.Rect("PromoBlock", safe, Vector2.zero, MenuLayout.PromoBox);
        var more = Ui.Label("MoreFromUs", blocks.Promo, "MORE FROM TAVRIN", 32, Color.white.WithAlpha(0.85f), new Vector2(0, 72), new Vector2(700, 44));
        // Turning bestFit off keeps the lettering at the given size of 32 instead of fitting it to
        // its box.
        more.bestFit = false;
        UiExtra.Shadowed(more, 0.3f, 3);
        MenuContent.AddPromoButton(blocks.Promo, new Vector2(0, -20), 700);

        // Created empty and handed to the menu as textVersion. The block is the label's own rect,
        // so here the layout moves the text directly.
        var version = Ui.Label("Version", safe, "", 30, Color.white.WithAlpha(0.7f), Vector2.zero, MenuLayout.VersionBox, TextAnchor.MiddleRight);
        version.bestFit = false;
        blocks.Version = version.rectTransform;
        UiExtra.Shadowed(version, 0.3f, 3);
        menu.textVersion = version;

        // the notice pops inside its holder, which the layout places
        blocks.Notify = Ui.Rect("NotifyBlock", safe, Vector2.zero, MenuLayout.NotifyBox);
        PanelBuilders.BuildNotifyPanel(blocks.Notify, MenuLayout.NotifyBox.y / 2);
        // Needs the finished set of blocks: a block assigned after this call would not be there
        // when Install runs.
        MenuLayout.Install(safe, blocks);
        MenuDecor.Build(blocks.Logo, canvas);

        // Built after the blocks, so an open dialog lies over them, and before the advert, which
        // receives this group.
        var group = BuildDialogGroup(safe);
        // A sibling made after the dialogs, so the advert draws above them. Grow gives it the same
        // design size and scale limit as the dialog stage.
        var advert = Ui.Stage("AdvertStage", safe);
        Grow(advert);
        MenuContent.AddPromoAdvert(advert, group);
        // last, so the how-to-play pages cover everything while they are open
        HelpScreen.Build(canvas);
        ScreenEffectsBuilder.Build(roundEffects: false);
        return menu;
    }

    /// <summary>The news and like buttons sit high in their blocks, their captions below them.</summary>
    private const float CornerButtonY = 27;

    // ---- logo

    private static RectTransform BuildLogo(RectTransform parent)
    {
        var logo = Ui.Rect("Logo", parent, Vector2.zero, MenuLayout.LogoBox);
        var sign = logo.gameObject.AddComponent<SignPanel>();
        // the slow sunburst turns behind the sign and goes wherever the sign goes
        var burst = Ui.Image(Ui.Rect("Sunburst", logo, new Vector2(0, -30), new Vector2(1500, 1500)), Color.white.WithAlpha(0.13f), RoundPictures.Rays(16));
        // The rotation is on the burst's own object, so the ribbon, balls and tagline beside it
        // stay upright.
        burst.gameObject.AddComponent<UIElementRotation>().RotateSpeed = 5;

        var ribbon = UiExtra.Ribbon(logo, "TAVRIN", PanelBuilders.Purple, new Vector2(0, 170), new Vector2(440, 104));
        // Replaces the font size the ribbon came with. The child is looked up by name, so a ribbon
        // without a "Title" would throw here.
        ribbon.Find("Title")!.GetComponent<Text>()!.fontSize = 60;

        var balls = Ui.Rect("Balls", logo, new Vector2(0, -10), new Vector2(1000, 230));
        // Balls are 196 wide and 186 apart, so neighbours overlap by 10. Five of them span 4 * 186
        // + 196 = 940, inside the 1000 wide holder.
        const float size = 196, step = 186;
        for (var i = 0; i < 5; i++)
        {
            // Runs from -2 to 2, so the middle ball is 0 and both sides mirror it.
            var offset = i - 2;
            // The squared offset bends the row into an arch: the middle ball sits at y 18, its
            // neighbours at 6 and the outer two at -30, with x from -372 to 372.
            var slot = Ui.Rect("Ball" + Palette.Letters[i], balls, new Vector2(offset * step, 18 - 12 * offset * offset), new Vector2(size, size));
            // Fans the balls with the arch, from 10 degrees on the first to -10 on the last.
            slot.localRotationZ = -5 * offset;
            // The drop clip fades the slot through this group. The slot carries the drop and the
            // body inside it carries the bobbing, so the two motions add up instead of overwriting
            // one position.
            slot.gameObject.AddComponent<CanvasGroup>();
            var ball = Ui.Rect("Body", slot, Vector2.zero, new Vector2(size, size));
            Ui.Image(Ui.Rect("Shadow", ball, new Vector2(8, -12), new Vector2(size - 6, size - 6)), new Color(0, 0, 0, 0.25f), Pictures.Disc(192));
            Ui.Image(Ui.Fill("Picture", ball), Color.white, Pictures.Ball(Palette.Columns[i], diameter: 256));
            var letter = Ui.Label("Letter", ball, Palette.Letters[i].ToString(), 104, Palette.Ink, new Vector2(0, -2), new Vector2(130, 120));
            letter.bestFit = false;
            // Each ball's phase is 0.16 further than the one before, from 0 to 0.64, so the row
            // ripples rather than bobbing as one.
            var bob = ball.gameObject.AddComponent<FloatBob>();
            bob.amplitude = 9;
            bob.period = 2.6f;
            bob.phase = i * 0.16f;
            // each ball drops in after the one before it
            var delay = 0.12f * i;
            var drop = new AnimationClip("Drop", delay + 0.6f)
                .Track(AnimatedProperty.PositionY, AnimationCurve.Smooth(0, 900, delay, 900, delay + 0.34f, -24, delay + 0.46f, 10, delay + 0.6f, 0), relative: true)
                .Track(AnimatedProperty.CanvasGroupAlpha, AnimationCurve.Lines(0, 0, delay, 0, delay + 0.1f, 1));
            // The clip's heights are relative, so 0 means the slot's place on the arch. Ball 2 has
            // a delay of 0.24: it waits 900 up until then, dips to -24 at 0.58, rebounds to 10 at
            // 0.70 and rests at 0.84. The name passed here must match the clip's.
            Clips.Animate(slot.gameObject, new AnimatorController().Add(drop), "Drop", unscaled: true);
        }

        // The object name is also the path the SignIn clip uses to fade this label in, so rename
        // both together.
        var tagline = Ui.Label("Tagline", logo, "SKILL  •  SPEED  •  PRIZES", 40, Color.white, new Vector2(0, -170), new Vector2(900, 56));
        tagline.bestFit = false;
        tagline.outlineColor = UiExtra.Shade(Color.FromHex("#007CA8"), 0.6f).WithAlpha(0.7f);
        tagline.outlineWidth = 3;
        UiExtra.Shadowed(tagline, 0.3f, 4);

        // the sign lands with a chime once the last ball is down
        var land = new AnimationClip("SignIn", 0.9f)
            .Track("Ribbon", AnimatedProperty.Scale, AnimationCurve.Smooth(0, 0, 0.6f, 0, 0.78f, 1.12f, 0.9f, 1))
            .Track("Tagline", AnimatedProperty.GraphicAlpha, AnimationCurve.Lines(0, 0, 0.7f, 0, 0.9f, 1))
            .EndsWith(nameof(SignPanel.PlaySign));
        // 0.34 and 0.12 repeat the drop's fall time and the delay between balls, so change them
        // together. The last ball first touches down at 0.48 + 0.34 = 0.82, just before this clip
        // ends at 0.9 and PlaySign is due. The clip has to run on the object that holds SignPanel
        // for that call to find its method.
        Clips.Animate(sign.gameObject, new AnimatorController().Add(MenuDecor.WithIntroSounds(land, 0.34f, 0.12f)), "SignIn", unscaled: true);
        return logo;
    }

    // ---- play and cards

    private static RectTransform BuildPlay(RectTransform parent, MenuManager menu)
    {
        // the button breathes inside a still block, so the layout's scale and the pulse's never meet
        var block = Ui.Rect("PlayBlock", parent, Vector2.zero, MenuLayout.PlayBox);
        // This name and the block's are spelled out in PlayPath; renaming either, or adding a
        // level between them, breaks the lookup. The pulse is as large as the button, so the
        // button scales about its own centre.
        var pulse = Ui.Rect("PlayPulse", block, Vector2.zero, new Vector2(720, 230));
        var play = UiExtra.BigButton(pulse, MenuManager.PlayButton, "PLAY", Gold, Vector2.zero, new Vector2(720, 230), menu.PlayGame, UiExtra.Icon(UiExtra.IconKind.Play), fontSize: 128);
        // BigButton returns the button, so its parts are fetched by child name; a missing "Label"
        // or "IconBack" throws here while the scene is being built.
        var label = play.transform.Find("Label")!.GetComponent<Text>()!;
        label.color = GoldText;
        label.shadowColor = Color.white.WithAlpha(0.35f);
        label.shadowOffset = new Vector2(0, -5);
        play.transform.Find("IconBack")!.GetComponent<Image>()!.color = UiExtra.Shade(Gold, 0.62f);
        // Grows to 1.045 at 0.9 seconds, making the 720 wide button about 752, and returns to 1 at
        // 1.8. Equal first and last values keep the loop from jumping.
        var breathe = new AnimationClip("Breathe", 1.8f, loop: true)
            .Track(AnimatedProperty.Scale, AnimationCurve.Smooth(0, 1, 0.9f, 1.045f, 1.8f, 1));
        Clips.Animate(pulse.gameObject, new AnimatorController().Add(breathe), "Breathe", unscaled: true);
        return block;
    }

    private static RectTransform BuildCardChoice(RectTransform parent, MenuManager menu)
    {
        // The block is what the layout places; the pill inside it is the clickable part.
        var block = Ui.Rect("CardsBlock", parent, Vector2.zero, MenuLayout.CardsBox);
        var root = Ui.Rect("CardCountButton", block, new Vector2(0, 4), new Vector2(620, 140));
        // The same shape drawn 8 lower and before the face, so its bottom edge shows as a lip.
        Ui.Image(Ui.Rect("Lip", root, new Vector2(0, -8), root.sizeDelta), new Color(0, 0.15f, 0.25f, 0.45f), Pictures.RoundedPanel(70));
        // Takes raycasts for the Button added to the root below; without a graphic that can be
        // hit, a tap on the pill would not reach it.
        Ui.Image(Ui.Fill("Face", root), new Color(0, 0.2f, 0.32f, 0.42f), Pictures.RoundedPanel(70), raycast: true);
        var caption = Ui.Label("Caption", root, "CARDS", 46, Color.white, new Vector2(-205, 0), new Vector2(180, 60));
        caption.bestFit = false;
        UiExtra.Shadowed(caption, 0.3f, 4);

        // The icons stand at x -20, 58 and 136, each 72 wide with a gap of 6. The last one ends at
        // 172, just short of the count disc, whose left edge is at 232 - 56 = 176, so a fourth
        // would not fit.
        var icons = new Image[3];
        for (var i = 0; i < 3; i++)
            icons[i] = Ui.Image(Ui.Rect("Card" + (i + 1), root, new Vector2(-20 + i * 78, 0), new Vector2(72, 96)), Color.white, MenuPictures.Card());

        var count = Ui.Rect("Count", root, new Vector2(232, 0), new Vector2(112, 112));
        Ui.Image(Ui.Rect("Lip", count, new Vector2(0, -6), count.sizeDelta), UiExtra.Shade(Gold, 0.7f), Pictures.Disc(128));
        Ui.Image(Ui.Fill("Face", count), Gold, Pictures.Disc(128));
        var number = Ui.FillLabel(count, "1", 70, GoldText);
        number.bestFit = false;

        root.gameObject.AddComponent<Button>().onClick.AddListener(menu.ChangeCardCount);
        // The menu receives the number and the icons in left to right order; the "1" above is just
        // the starting text.
        menu.textCardCount = number;
        menu.cardIcons = icons;
        return block;
    }

    // ---- the round buttons

    private static RectTransform BuildButtonRow(RectTransform parent, MenuManager menu)
    {
        var row = Ui.Rect("Buttons", parent, Vector2.zero, MenuLayout.ButtonsBox);
        (string name, string caption, Sprite icon, Color color, Action click)[] buttons =
        [
            ("HelpButton", "HELP", UiExtra.Icon(UiExtra.IconKind.Question), PanelBuilders.Blue, menu.GoHelpMenu),
            ("RecordsButton", "RECORDS", UiExtra.Icon(UiExtra.IconKind.Trophy), PanelBuilders.Indigo, menu.GoRecordMenu),
            ("OptionsButton", "OPTIONS", MenuPictures.Icon(MenuPictures.IconKind.Gear), PanelBuilders.Teal, menu.ShowOptions),
            ("ShareButton", "SHARE", MenuPictures.Icon(MenuPictures.IconKind.Share), PanelBuilders.Orange, menu.ShareGame),
            ("MoreGamesButton", "GAMES", MenuPictures.Icon(MenuPictures.IconKind.Grid), PanelBuilders.Purple, menu.GoShopMenu),
        ];
        // The 2 is the middle index of five buttons, giving x from -392 to 392 in steps of 196.
        // Adding or removing an entry needs a new middle, or the row sits off centre.
        for (var i = 0; i < buttons.Length; i++)
        {
            var (name, caption, icon, color, click) = buttons[i];
            var button = UiExtra.RoundButton(row, name, icon, color, new Vector2((i - 2) * 196, 24), 150, click);
            Caption(button.transform, caption);
        }
        return row;
    }

    /// <summary>
    /// Places the text from the button's own height: a 150 button gets its caption centred at -75 -
    /// 34 = -109, which leaves 14 between the button and the 40 high label. It reads sizeDelta, so
    /// the button must have a fixed size, not a stretched one.
    /// </summary>
    private static void Caption(RectTransform button, string text)
    {
        var label = Ui.Label("Caption", button, text, 30, Color.white, new Vector2(0, -button.sizeDelta.y / 2 - 34), new Vector2(200, 40));
        label.bestFit = false;
        label.outlineColor = new Color(0, 0.2f, 0.3f, 0.55f);
        label.outlineWidth = 2;
        UiExtra.Shadowed(label, 0.3f, 3);
    }

    // ---- dialogs

    /// <summary>As wide as the design and just tall enough for the tallest dialog (the share sheet), so dialogs grow on wide screens.</summary>
    public static readonly Vector2 DialogStage = new(1080, 1520);

    /// <summary>
    /// Expects a stage made by Ui.Stage, which carries the UIDesignStage; any other rect throws on
    /// the next line.
    /// </summary>
    private static void Grow(RectTransform stage)
    {
        var fit = stage.GetComponent<UIDesignStage>()!;
        fit.designSize = DialogStage;
        // The limit is the full design height over the stage height, so at the largest scale the
        // 1520 tall stage is exactly as tall as the design.
        fit.maxScale = Ui.Design.y / DialogStage.y;
    }

    /// <summary>The menu's dialogs under one group: "record", "options", "share" and "quit", on a portrait stage that fits its parent (the safe area).</summary>
    public static UISimpleDialogGroup BuildDialogGroup(RectTransform canvas)
    {
        var root = Ui.Stage("Dialogs", canvas);
        Grow(root);
        // Switched off while the panels are added and back on at the end, so nothing under the
        // root is active before the group's items are complete.
        root.gameObject.SetActive(false);
        var group = root.gameObject.AddComponent<UISimpleDialogGroup>();
        // One set of clips is shared by the four dialogs, so changing it changes how each of them
        // animates.
        var clips = UiExtra.DialogClips();
        // The first argument is the key a dialog is found by; code that opens one has to use the
        // same string.
        group.items.Add(new UIDialogItem("record", PanelBuilders.BuildRecordPanel(root, clips)));
        group.items.Add(new UIDialogItem("options", PanelBuilders.BuildVolumePanel<OptionsPanel>(root, clips, "OptionsPanel", "OPTIONS")));
        group.items.Add(new UIDialogItem(ShareSheet.Key, BuildShareSheet(root, clips)));
        group.items.Add(new UIDialogItem(QuitPanel.Key, PanelBuilders.BuildQuitPanel(root, clips)));
        root.gameObject.SetActive(true);
        return group;
    }

    /// <summary>
    /// Creates the sheet component first, then fills its fields as the matching parts are made. The
    /// texts start empty, and the two buttons call back into the sheet.
    /// </summary>
    public static ShareSheet BuildShareSheet(RectTransform parent, AnimatorController clips)
    {
        var root = Ui.Fill("ShareSheet", parent);
        var sheet = root.gameObject.AddComponent<ShareSheet>();
        UiExtra.AddAnimator(root.gameObject, clips);
        UiExtra.Backdrop(root);
        var (window, _, _) = UiExtra.Window(root, new Vector2(920, 1320), new Vector2(0, 10), "SHARE", PanelBuilders.Orange);

        // the captured screen, framed like a phone
        var frame = Ui.Panel("PictureFrame", window, new Vector2(-232, 226), new Vector2(300, 510), Palette.Ink, 34).transform;
        (sheet.frame, sheet.frameBox, sheet.frameRim) = (frame, frame.sizeDelta, 14);
        // The inset of 14 is the same number stored in frameRim, so keep them equal. In the 300 by
        // 510 frame it leaves 272 by 482 for the picture.
        sheet.picture = Ui.Image(Ui.Fill("Picture", frame, 14), Color.white);
        sheet.picture.preserveAspect = true;

        // The right-hand column is 460 wide and centred at 170, so it starts at -60, clear of the
        // picture frame that ends at -82.
        Caption(window, "SubjectCaption", "SUBJECT", new Vector2(170, 450));
        var subject = Ui.Label("Subject", window, "", 50, Palette.Ink, new Vector2(170, 396), new Vector2(460, 64), TextAnchor.MiddleLeft);
        sheet.textSubject = subject;
        Caption(window, "MessageCaption", "MESSAGE", new Vector2(170, 320));
        var box = Ui.Panel("MessageBox", window, new Vector2(170, 160), new Vector2(460, 270), PanelBuilders.Pale, 30).transform;
        var message = Ui.Label("Message", box, "", 38, Palette.Ink, Vector2.zero, new Vector2(416, 236), TextAnchor.UpperLeft, bold: false);
        // The message keeps its size and wraps, inside a text area 22 narrower than its box on
        // either side.
        message.wrap = true;
        message.bestFit = false;
        message.lineSpacing = 1.1f;
        sheet.textMessage = message;

        // an address has no spaces to wrap at: it gets the window's width
        Caption(window, "LinkCaption", "LINK", new Vector2(0, -62), 800);
        var link = Ui.Label("Link", window, "", 34, PanelBuilders.Blue, new Vector2(0, -106), new Vector2(800, 50), bold: false);
        // A long link may shrink to fit its single line, but not below 20.
        link.resizeTextMinSize = 20;
        sheet.textLink = link;
        Caption(window, "PictureCaption", "PICTURE SAVED AS", new Vector2(0, -172), 800);
        var path = Ui.Label("Path", window, "", 30, PanelBuilders.Muted, new Vector2(0, -226), new Vector2(800, 76), bold: false);
        path.wrap = true;
        path.resizeTextMinSize = 20;
        sheet.textPath = path;

        var copy = UiExtra.BigButton(window, "CopyButton", ShareSheet.CopyLabel, PanelBuilders.Blue, new Vector2(0, -372), new Vector2(600, 136), sheet.Copy, MenuPictures.Icon(MenuPictures.IconKind.Copy));
        // Handed over so that the sheet can reach the copy button's lettering, which starts as
        // ShareSheet.CopyLabel.
        sheet.textCopy = copy.transform.Find("Label")!.GetComponent<Text>();
        UiExtra.BigButton(window, "Close", "DONE", PanelBuilders.Green, new Vector2(0, -536), new Vector2(440, 130), sheet.Close, UiExtra.Icon(UiExtra.IconKind.Check));
        return sheet;
    }

    /// <summary>
    /// Left-aligned for the narrow column and centred from a width of 800 up, so the width argument
    /// also picks the alignment.
    /// </summary>
    private static void Caption(RectTransform parent, string name, string text, Vector2 position, float width = 460)
    {
        var label = Ui.Label(name, parent, text, 30, PanelBuilders.Muted, position, new Vector2(width, 40), width < 800 ? TextAnchor.MiddleLeft : TextAnchor.MiddleCenter);
        label.bestFit = false;
    }
}
