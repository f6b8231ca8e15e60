/*
 * Assembles the game's dialogs and notices in code from the Ui and UiExtra helpers. Each dialog
 * builder starts with DialogRoot, which makes the root with its panel component, animator and
 * backdrop, then adds a window, wires the buttons to the panel's methods and stores the widgets in
 * the panel's public fields. After that the panel classes work alone: their Show methods write
 * into those fields and play the shared clips. BuildDialogGroup collects five dialogs under string
 * keys, while the quit question, the notice pill and the praise text are built separately. Nothing
 * is kept here between calls except the colours.
 */
using Engine;
using Tavrin.Game.UI;

/// <summary>
/// Builds the dialogs and notices of the screen as a scene would hold them: portrait, 1080 × 1920 reference
/// pixels, every dialog a dimmed backdrop with a framed window that pops in ("ShowPausePanel") and shrinks
/// away ("HidePausePanel", whose end calls Hide).
/// </summary>
public static class PanelBuilders
{
    /// <summary>
    /// Shared by the builders, so a change reaches several dialogs at once. Green marks the buttons
    /// that continue or confirm, Red the ones that quit, Pale fills the inner boxes and Muted is
    /// for secondary text. ResultPanel.negativeColor holds its own copy of the value of Red and
    /// does not follow a change here.
    /// </summary>
    public static readonly Color Purple = Color.FromHex("#8E24AA");
    public static readonly Color Blue = Color.FromHex("#1E88E5");
    public static readonly Color Green = Color.FromHex("#43A047");
    public static readonly Color Orange = Color.FromHex("#FB8C00");
    public static readonly Color Red = Color.FromHex("#E53935");
    public static readonly Color Pink = Color.FromHex("#EC407A");
    public static readonly Color Teal = Color.FromHex("#00ACC1");
    public static readonly Color Indigo = Color.FromHex("#3949AB");
    public static readonly Color Gold = Color.FromHex("#FFB300");
    public static readonly Color Pale = Color.FromHex("#F4EEFB");
    public static readonly Color Muted = Color.FromHex("#7A6E92");

    /// <summary>
    /// The dialog group with "pause", "sound", "result", "record" and "options" on a portrait stage that fits
    /// its parent (give it the canvas's safe area); their backdrops still cover the whole window.
    /// Call it after the rest of the canvas is built, so the dialogs draw on top.
    /// </summary>
    public static UISimpleDialogGroup BuildDialogGroup(RectTransform canvas)
    {
        var root = Ui.Stage("Dialogs", canvas);
        // off while it is filled, so the group starts (and hides its panels) only once the list is complete
        root.gameObject.SetActive(false);
        var group = root.gameObject.AddComponent<UISimpleDialogGroup>();
        // One controller serves all five dialogs, so editing a clip changes how each of them opens
        // and closes.
        var clips = UiExtra.DialogClips();
        // The key is how a dialog is asked for later: PausePanel.SoundSettings calls Show("sound",
        // ...) on the group, so renaming a key means changing its callers too.
        group.items.Add(new UIDialogItem("pause", BuildPausePanel(root, clips)));
        group.items.Add(new UIDialogItem("sound", BuildVolumePanel<SoundPanel>(root, clips, "SoundPanel", "SOUND")));
        group.items.Add(new UIDialogItem("result", BuildResultPanel(root, clips)));
        group.items.Add(new UIDialogItem("record", BuildRecordPanel(root, clips)));
        group.items.Add(new UIDialogItem("options", BuildVolumePanel<OptionsPanel>(root, clips, "OptionsPanel", "OPTIONS")));
        root.gameObject.SetActive(true);
        return group;
    }

    /// <summary>
    /// Common start of the dialogs. The backdrop is made before the caller adds its window, so it
    /// lies beneath it, and the pause and result builders look it up afterwards by the name
    /// "Backdrop". The controller passed in has to contain the two states named in PanelFx, since
    /// the panels play them by name in Show and Close.
    /// </summary>
    private static (RectTransform root, T panel) DialogRoot<T>(RectTransform parent, string name, AnimatorController clips) where T : UISimpleDialog, new()
    {
        var root = Ui.Fill(name, parent);
        var panel = root.gameObject.AddComponent<T>();
        UiExtra.AddAnimator(root.gameObject, clips);
        UiExtra.Backdrop(root);
        return (root, panel);
    }

    // ---- pause

    public static PausePanel BuildPausePanel(RectTransform parent, AnimatorController clips)
    {
        var (root, panel) = DialogRoot<PausePanel>(parent, "PausePanel", clips);
        var size = new Vector2(820, 1120);
        var (window, frame, card) = UiExtra.Window(root, size, new Vector2(0, 10), "PAUSED", Purple);
        // PausePanel.Show stretches this frame sideways on tall screens. At 1080 × 1920 the factor
        // is 1 + (1.778 - 1.333) / 3, about 1.148, so a width of 820 becomes about 941 and still
        // fits in 1080. Check that product before making the window wider.
        panel.dialogBackground = frame;
        panel.background = root.Find("Backdrop")!.gameObject;
        // The lookup may give null, and Show then leaves out the tinting. With a header, Show
        // takes its colour from the theme below once GameSettings.theme is 0 or more.
        panel.header = card.Find("Header")?.GetComponent<Image>();
        panel.theme = new BackgroundTheme { name = "PauseTheme", colors = ThemeAssets.Tints("panel_title", 0.82f) };

        var box = Ui.Panel("ScoreBox", window, new Vector2(0, 292), new Vector2(640, 172), Pale, 44).transform;
        var caption = Ui.Label("Caption", box, "YOUR SCORE", 34, Muted, new Vector2(0, 50), new Vector2(560, 44));
        // With best fit off the caption keeps its font size of 34 instead of being resized to its
        // box; the other fixed captions do the same.
        caption.bestFit = false;
        var score = Ui.Label("Score", box, "0", 92, Palette.Ink, new Vector2(0, -22), new Vector2(600, 100));
        // The "0" stays until Show receives data with a "score" entry, which it writes here with
        // thousands separators.
        panel.textScore = score;

        var buttonSize = new Vector2(660, 146);
        // The four buttons sit 174 apart and are 146 high, which leaves gaps of 28. The last one
        // ends at -414 - 73 = -487, and the window's lower edge is at -560, so a fifth button
        // needs a taller window. The lambdas pass the index that Close stores in action_value as
        // the dialog's answer.
        UiExtra.BigButton(window, "Resume", "RESUME", Green, new Vector2(0, 108), buttonSize, () => panel.Close(0), UiExtra.Icon(UiExtra.IconKind.Play));
        // This button and SOUND only switch the dialog off and bring it back when the other view
        // is done, so no answer is given and the round stays paused behind them.
        UiExtra.BigButton(window, "HowToPlay", "HOW TO PLAY", Blue, new Vector2(0, -66), buttonSize, panel.HowToPlay, UiExtra.Icon(UiExtra.IconKind.Question));
        UiExtra.BigButton(window, "Sound", "SOUND", Orange, new Vector2(0, -240), buttonSize, panel.SoundSettings, UiExtra.Icon(UiExtra.IconKind.Speaker));
        UiExtra.BigButton(window, "Quit", "QUIT", Red, new Vector2(0, -414), buttonSize, () => panel.Close(1), UiExtra.Icon(UiExtra.IconKind.Cross));
        return panel;
    }

    // ---- the question before the game closes

    public static QuitPanel BuildQuitPanel(RectTransform parent, AnimatorController clips)
    {
        var (root, panel) = DialogRoot<QuitPanel>(parent, "QuitPanel", clips);
        var (window, _, _) = UiExtra.Window(root, new Vector2(820, 520), new Vector2(0, 10), "QUIT?", Red);
        var question = Ui.Label("Question", window, "Leave " + GameLinks.Title + "?", 54, Palette.Ink, new Vector2(0, 80), new Vector2(700, 90));
        question.bestFit = false;
        var buttonSize = new Vector2(340, 140);
        // Two buttons of 340 centred at -180 and 180 leave a gap of 20 and together span 700, the
        // width of the question above.
        UiExtra.BigButton(window, "Stay", "STAY", Green, new Vector2(-180, -90), buttonSize, panel.Close, UiExtra.Icon(UiExtra.IconKind.Play));
        // Quit runs QuitPanel.Leave at once, with no closing animation; only STAY goes through
        // Close and the hide clip.
        UiExtra.BigButton(window, "Quit", "QUIT", Red, new Vector2(180, -90), buttonSize, panel.Quit, UiExtra.Icon(UiExtra.IconKind.Cross));
        return panel;
    }

    // ---- sound and options

    public static T BuildVolumePanel<T>(RectTransform parent, AnimatorController clips, string name, string title) where T : UISimpleDialog, new()
    {
        // Builds the same window for SoundPanel and OptionsPanel. They have matching members under
        // partly different names (ChangeHapticState and ChangeHaptic, textHaptic and hapticText),
        // so the panel is matched by type instead of through a common base.
        var (root, panel) = DialogRoot<T>(parent, name, clips);
        var size = new Vector2(920, 1080);
        var (window, _, card) = UiExtra.Window(root, size, new Vector2(0, 10), title, Blue);

        // The empty defaults matter for any other T: its sliders and haptic button would do
        // nothing, and only OK would work.
        Action onMusic = () => { }, onSound = () => { }, onHaptic = () => { }, onClose = panel.Close;
        // The handlers must be chosen before the rows exist because the sliders and the button
        // take them when they are created. The second switch has to wait until those widgets are
        // there to be stored.
        switch (panel)
        {
            case SoundPanel p:
                onMusic = p.UpdateMusicVolume; onSound = p.UpdateSoundVolume; onHaptic = p.ChangeHapticState;
                break;
            case OptionsPanel p:
                onMusic = p.UpdateMusicVolume; onSound = p.UpdateSoundVolume; onHaptic = p.ChangeHaptic;
                break;
        }

        var music = VolumeRow(window, "Music", "MUSIC", UiExtra.Icon(UiExtra.IconKind.Music), Pink, 280, onMusic);
        var sound = VolumeRow(window, "Sound", "SOUND", UiExtra.Icon(UiExtra.IconKind.Speaker), Orange, 60, onSound);

        UiExtra.IconDisc(window, "VibrationIcon", UiExtra.Icon(UiExtra.IconKind.Vibrate), Teal, new Vector2(-320, -170), 124);
        var vibration = Ui.Label("VibrationLabel", window, "VIBRATION", 44, Palette.Ink, new Vector2(70, -120), new Vector2(540, 56), TextAnchor.MiddleLeft);
        vibration.bestFit = false;
        var option = UiExtra.BigButton(window, "Haptic", "GAME/MENU", Teal, new Vector2(70, -202), new Vector2(540, 104), onHaptic, fontSize: 46);
        // Takes the text inside the button so that the panel can hold it as its haptic text. The
        // child must be called "Label"; under another name the lookup gives null and building
        // stops with an exception.
        var haptic = option.transform.Find("Label")!.GetComponent<Text>()!;

        UiExtra.BigButton(window, "Close", "OK", Green, new Vector2(0, -410), new Vector2(440, 140), onClose, UiExtra.Icon(UiExtra.IconKind.Check));

        switch (panel)
        {
            case SoundPanel p:
                p.musicVolume = music; p.soundVolume = sound; p.textHaptic = haptic; p.background = card.gameObject.GetComponent<Image>();
                break;
            case OptionsPanel p:
                p.musicVolume = music; p.soundVolume = sound; p.hapticText = haptic; p.background = card.gameObject.GetComponent<Image>();
                break;
        }
        return panel;
    }

    /// <summary>
    /// Lays out one row around y: the caption 30 above it, the icon 30 below and the slider 44
    /// below. With y = 280 they land at 310, 250 and 236. The slider is returned because the panel
    /// has to keep it.
    /// </summary>
    private static Slider VolumeRow(RectTransform window, string name, string caption, Sprite icon, Color color, float y, Action onChanged)
    {
        UiExtra.IconDisc(window, name + "Icon", icon, color, new Vector2(-320, y - 30), 124);
        var label = Ui.Label(name + "Label", window, caption, 44, Palette.Ink, new Vector2(70, y + 30), new Vector2(540, 56), TextAnchor.MiddleLeft);
        label.bestFit = false;
        return UiExtra.VolumeSlider(window, name + "Volume", new Vector2(70, y - 44), 520, color, onChanged);
    }

    // ---- result

    public static ResultPanel BuildResultPanel(RectTransform parent, AnimatorController clips)
    {
        var (root, panel) = DialogRoot<ResultPanel>(parent, "ResultPanel", clips);
        // a tap anywhere but the button hurries the breakdown
        var tap = root.Find("Backdrop")!.gameObject.AddComponent<Button>();
        // A pressed scale of 1 keeps the whole backdrop from shrinking under the finger.
        tap.pressedScale = 1;
        // OnPanelTap only sets the pause between lines to 0. A pause already running still
        // finishes, and once the total is shown a tap here no longer has an effect, so it cannot
        // close the dialog.
        tap.onClick.AddListener(panel.OnPanelTap);

        var size = new Vector2(900, 1520);
        var (window, _, card) = UiExtra.Window(root, size, new Vector2(0, 0), "RESULTS", Orange);
        // the window takes taps too, so hurrying also works on the card
        card.gameObject.GetComponent<Image>()!.raycastTarget = true;
        // The card lies over the backdrop and would keep taps from reaching it, so it gets a
        // button of its own with the same listener.
        var cardTap = card.gameObject.AddComponent<Button>();
        cardTap.pressedScale = 1;
        cardTap.onClick.AddListener(panel.OnPanelTap);

        var chip = Ui.Panel("Mode", window, new Vector2(0, 628), new Vector2(300, 76), Purple, 38).transform;
        var mode = Ui.FillLabel(chip, "1 CARD", 40, Color.white);
        mode.bestFit = false;
        // ResultPanel.Open replaces the text with the card count of the current mode.
        panel.textMode = mode;

        // The height of 600 is used in a calculation: ResultPanel.LinesTop reads it from sizeDelta
        // to centre the lines, so this must stay a fixed size and not a stretched rect.
        var content = Ui.Rect("Content", window, new Vector2(0, 268), new Vector2(800, 600));
        panel.resultContent = content;
        panel.lineTemplate = LineTemplate(new Vector2(800, 84));
        // A line is 84 high, so a step of 96 leaves gaps of 12. Four lines take 84 + 3 × 96 = 372
        // and start (600 - 372) / 2 = 114 down; six take 564 and start at 18. Seven would need
        // 660, more than the content has.
        panel.lineStep = 96;

        var total = Ui.Rect("Total", window, new Vector2(0, -128), new Vector2(800, 220));
        // The lip is the same shape in a darker shade, 10 lower and drawn first, so only its
        // bottom edge shows beneath the face.
        Ui.Image(Ui.Rect("Lip", total, new Vector2(0, -10), new Vector2(800, 220)), UiExtra.Shade(Gold, 0.72f), Pictures.RoundedPanel(56));
        Ui.Image(Ui.Fill("Face", total), Gold, Pictures.RoundedPanel(56));
        UiExtra.Gloss(total, new Vector2(770, 86), 12, 40, 0.22f);
        var totalCaption = Ui.Label("Caption", total, "TOTAL", 40, Color.white, new Vector2(0, 66), new Vector2(400, 50));
        totalCaption.bestFit = false;
        UiExtra.Shadowed(totalCaption, 0.25f, 4);
        var totalValue = Ui.Label("Value", total, "0", 116, Color.white, new Vector2(0, -26), new Vector2(740, 130));
        totalValue.outlineColor = UiExtra.Shade(Gold, 0.55f);
        totalValue.outlineWidth = 4;
        UiExtra.Shadowed(totalValue, 0.3f, 6);
        // a gleam fills across the total once it lands and rings
        var gleam = Ui.Image(Ui.Fill("Gleam", total), Color.white.WithAlpha(0.35f), Pictures.RoundedPanel(56));
        gleam.type = ImageType.Filled;
        gleam.fillMethod = FillMethod.Horizontal;
        gleam.fillOrigin = 0;
        // Starts empty, so the gleam covers nothing until StakeEffect runs.
        gleam.fillAmount = 0;
        gleam.gameObject.AddComponent<StakeEffect>().image = gleam;
        // The clip has no tracks and serves as a delay: 0.3 s after the start its end calls
        // StakeEffect.Run. By then the total's own pop below is past its peak at 0.24 s and about
        // to settle.
        UiExtra.AddAnimator(gleam.gameObject, new AnimatorController().Add(new AnimationClip("Gleam", 0.3f).EndsWith(nameof(StakeEffect.Run))), "Gleam")
            .restartOnEnable = true;
        var totalList = total.gameObject.AddComponent<UITextList>();
        // The position in this array is the index the panel uses, so SetText(0, ...) reaches the
        // value and the caption stays out of reach.
        totalList.textMeshes = [totalValue];
        var pop = new AnimationClip("TotalIn", 0.4f).Track(AnimatedProperty.Scale, AnimationCurve.Smooth(0, 0.4f, 0.24f, 1.1f, 0.4f, 1));
        UiExtra.AddAnimator(total.gameObject, new AnimatorController().Add(pop), "TotalIn").restartOnEnable = true;
        panel.totalScore = totalList;

        panel.bestToday = BestBox(window, "BestToday", "BEST TODAY", UiExtra.IconKind.Calendar, Blue, new Vector2(-202, -372));
        panel.bestAlltime = BestBox(window, "BestEver", "BEST EVER", UiExtra.IconKind.Trophy, Purple, new Vector2(202, -372));
        // The badges are children of the best boxes and move with them. ResultPanel.ShowResults
        // switches them on after the total appears, and only for a total above the earlier best:
        // 500 against a best of 500 shows none.
        panel.newBestToday = NewBestBadge(panel.bestToday.rectTransform);
        panel.newBestEver = NewBestBadge(panel.bestAlltime.rectTransform);

        // the ring goes round the whole button, its lip and shadow included
        var gauge = Ui.Rect("Gauge", window, new Vector2(0, -608), new Vector2(600, 212));
        var ring = UiExtra.Ring(600, 212, 96, 14);
        Ui.Image(Ui.Fill("Track", gauge), Color.FromHex("#E7DFF3"), ring);
        var fill = Ui.Image(Ui.Fill("Fill", gauge), Color.FromHex("#66BB6A"), ring);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Radial360;
        fill.fillOrigin = 2;
        fill.fillClockwise = true;
        fill.fillAmount = 0;
        // UpdateDialog sets the fill to the elapsed time × 0.125, so 2 s give a quarter and the
        // ring is full at 8 s, when the dialog closes itself. A change to ResultPanel.timeMax
        // needs that factor changed as well.
        panel.submitImage = fill;
        // While lines are still appearing, Close only drops the pauses, so an early press hurries
        // the breakdown and a later one closes the dialog.
        UiExtra.BigButton(window, "Continue", "CONTINUE", Green, new Vector2(0, -600), new Vector2(540, 140), panel.Close, UiExtra.Icon(UiExtra.IconKind.Play));
        return panel;
    }

    /// <summary>
    /// Makes the pattern that ResultPanel.AddLine copies under the content for each score line.
    /// </summary>
    private static UITextList LineTemplate(Vector2 size)
    {
        var template = GameObject.CreateTemplate("ResultLine");
        var t = template.transform;
        // Anchor and pivot are both at the top centre, because AddLine places a line by the
        // distance from the top of the content to the top of the line. With four lines the third
        // goes to -114 - 2 × 96 = -306.
        t.anchorMin = t.anchorMax = new Vector2(0.5f, 1);
        t.pivot = new Vector2(0.5f, 1);
        t.sizeDelta = size;
        // The alpha track of the clip below acts on this group, fading background and texts
        // together.
        template.AddComponent<CanvasGroup>();
        Ui.Image(t, Pale, Pictures.RoundedPanel(34));
        var title = Ui.Label("Title", t, "", 42, Muted, new Vector2(36, 0), new Vector2(size.x * 0.6f, size.y - 16), TextAnchor.MiddleLeft, new Vector2(0, 0.5f));
        // The pivot on the left edge makes the 36 an inset of the text box itself; the value
        // mirrors this on the right.
        title.rectTransform.pivot = new Vector2(0, 0.5f);
        var value = Ui.Label("Value", t, "", 50, Palette.Ink, new Vector2(-36, 0), new Vector2(size.x * 0.4f, size.y - 12), TextAnchor.MiddleRight, new Vector2(1, 0.5f));
        value.rectTransform.pivot = new Vector2(1, 0.5f);
        var list = template.AddComponent<UITextList>();
        // AddLine relies on this order: it writes the title to 0 and the value to 1, and recolours
        // 1 when the score is negative.
        list.textMeshes = [title, value];
        var clip = new AnimationClip("LineIn", 0.22f)
            .Track(AnimatedProperty.Scale, AnimationCurve.Smooth(0, 0.82f, 0.14f, 1.04f, 0.22f, 1))
            .Track(AnimatedProperty.CanvasGroupAlpha, AnimationCurve.Lines(0, 0, 0.12f, 1, 0.22f, 1));
        UiExtra.AddAnimator(template, new AnimatorController().Add(clip), "LineIn");
        return list;
    }

    /// <summary>
    /// Returns a list holding just the number, so the panel writes the best score as text 0 and the
    /// caption stays as built. The box's rect also carries the "new best" badge.
    /// </summary>
    private static UITextList BestBox(RectTransform window, string name, string caption, UiExtra.IconKind icon, Color color, Vector2 position)
    {
        var box = Ui.Panel(name, window, position, new Vector2(384, 170), Pale, 44).transform;
        Ui.Image(Ui.Rect("Icon", box, new Vector2(-138, 40), new Vector2(52, 52)), color, UiExtra.Icon(icon));
        var label = Ui.Label("Caption", box, caption, 34, color, new Vector2(40, 40), new Vector2(270, 44), TextAnchor.MiddleLeft);
        label.bestFit = false;
        var value = Ui.Label("Value", box, "0", 64, Palette.Ink, new Vector2(0, -30), new Vector2(340, 76));
        var list = box.gameObject.AddComponent<UITextList>();
        list.textMeshes = [value];
        return list;
    }

    /// <summary>A ribbon across the top edge of a best box, shown when the round's total passes that best.</summary>
    private static GameObject NewBestBadge(RectTransform box)
    {
        // The box is 170 high, so its top edge is at 85. A badge 50 high centred at 97 reaches
        // from 72 to 122 and straddles that edge.
        var badge = Ui.Rect("NewBest", box, new Vector2(0, 97), new Vector2(230, 50));
        Ui.Image(Ui.Rect("Lip", badge, new Vector2(0, -5), badge.sizeDelta), UiExtra.Shade(Red, 0.7f), Pictures.RoundedPanel(25));
        Ui.Image(Ui.Fill("Face", badge), Red, Pictures.RoundedPanel(25));
        var label = Ui.FillLabel(badge, "NEW BEST!", 32, Color.white);
        label.bestFit = false;
        var pop = new AnimationClip("BadgeIn", 0.45f).Track(AnimatedProperty.Scale, AnimationCurve.Smooth(0, 0.2f, 0.28f, 1.18f, 0.45f, 1));
        // Restarting on enable makes the pop play again each time the panel switches the badge on,
        // not just the first time.
        UiExtra.AddAnimator(badge.gameObject, new AnimatorController().Add(pop), "BadgeIn").restartOnEnable = true;
        badge.gameObject.SetActive(false);
        return badge.gameObject;
    }

    // ---- records

    public static RecordPanel BuildRecordPanel(RectTransform parent, AnimatorController clips)
    {
        var (root, panel) = DialogRoot<RecordPanel>(parent, "RecordPanel", clips);
        var size = new Vector2(920, 1180);
        var (window, _, _) = UiExtra.Window(root, size, new Vector2(0, 10), "RECORDS", Indigo);

        Ui.Image(Ui.Rect("DateIcon", window, new Vector2(-135, 468), new Vector2(56, 56)), Indigo, UiExtra.Icon(UiExtra.IconKind.Calendar));
        var today = Ui.Label("Today", window, "", 46, Palette.Ink, new Vector2(90, 468), new Vector2(360, 60), TextAnchor.MiddleLeft);
        // RecordPanel.Show fills this with the current date in the player's short date format.
        panel.today = today;

        // Colours and titles are indexed by mode, which is the card count minus one, in the same
        // order as the score arrays of RecordPanel.
        Color[] colors = [Palette.Columns[0], Palette.Columns[1], Palette.Columns[3]];
        string[] titles = ["1 CARD", "2 CARDS", "3 CARDS"];
        // RecordPanel's two arrays have exactly three places, so a fourth mode must enlarge them
        // first or the assignments below go out of range.
        for (var mode = 0; mode < 3; mode++)
        {
            // Puts the columns at -282, 0 and 282. At 262 wide they have gaps of 20 and span 826
            // of the window's 920.
            var x = (mode - 1) * 282f;
            var column = Ui.Panel("Mode" + mode, window, new Vector2(x, 20), new Vector2(262, 680), Pale, 44).transform;
            var head = Ui.Panel("Head", column, new Vector2(0, 272), new Vector2(234, 96), colors[mode], 36).transform;
            var headLabel = Ui.FillLabel(head, titles[mode], 42, Color.white);
            UiExtra.Shadowed(headLabel, 0.25f, 4);

            Caption(column, "TODAY", 150, colors[mode]);
            var todayValue = Ui.Label("TodayValue", column, "0", 58, Palette.Ink, new Vector2(0, 86), new Vector2(236, 72));
            var todayList = column.gameObject.AddComponent<UITextList>();
            todayList.textMeshes = [todayValue];
            panel.todayScore[mode] = todayList;

            Ui.Image(Ui.Rect("Rule", column, new Vector2(0, 20), new Vector2(200, 4)), colors[mode].WithAlpha(0.35f), Pictures.RoundedPanel(2));

            Ui.Image(Ui.Rect("Trophy", column, new Vector2(0, -52), new Vector2(60, 60)), Gold, UiExtra.Icon(UiExtra.IconKind.Trophy));
            Caption(column, "BEST EVER", -118, colors[mode]);
            // The all-time texts get a holder of their own because the column object already
            // carries the list for today's score.
            var bestHolder = Ui.Rect("Best", column, new Vector2(0, -220), new Vector2(236, 180));
            var bestValue = Ui.Label("BestValue", bestHolder, "0", 58, Palette.Ink, new Vector2(0, 36), new Vector2(236, 72));
            var bestDate = Ui.Label("BestDate", bestHolder, "", 32, Muted, new Vector2(0, -34), new Vector2(236, 44), bold: false);
            var bestList = bestHolder.gameObject.AddComponent<UITextList>();
            // Value first, then date, as RecordPanel.Show writes them. The date is left empty when
            // no record date is stored.
            bestList.textMeshes = [bestValue, bestDate];
            panel.alltimeScore[mode] = bestList;
        }

        UiExtra.BigButton(window, "Close", "OK", Green, new Vector2(0, -460), new Vector2(420, 136), panel.Close, UiExtra.Icon(UiExtra.IconKind.Check));
        return panel;
    }

    /// <summary>
    /// Adds a fixed column heading and names its object after the text without spaces, so "BEST
    /// EVER" becomes "CaptionBESTEVER" and the two headings of a column have different names.
    /// </summary>
    private static void Caption(RectTransform parent, string text, float y, Color color)
    {
        var label = Ui.Label("Caption" + text.Replace(" ", ""), parent, text, 32, color, new Vector2(0, y), new Vector2(236, 42));
        label.bestFit = false;
    }

    // ---- notices

    /// <summary>The round's notice pill near the top of the screen; it stays on, invisible until a notice shows.</summary>
    public static NotifyPanel BuildNotifyPanel(RectTransform canvas, float fromTop = 380)
    {
        // Anchored to the middle of the top edge, so fromTop counts downwards from there whatever
        // the height of the canvas.
        var root = Ui.Rect("NotifyPanel", canvas, new Vector2(0, -fromTop), new Vector2(820, 140), new Vector2(0.5f, 1));
        var group = root.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0;
        // The pill stays active while invisible, so without this it could catch taps meant for
        // what lies beneath it.
        group.blocksRaycasts = false;
        Ui.Image(Ui.Rect("Lip", root, new Vector2(0, -10), new Vector2(820, 140)), UiExtra.Shade(Purple, 0.6f), Pictures.RoundedPanel(70));
        Ui.Image(Ui.Fill("Face", root), Purple, Pictures.RoundedPanel(70));
        UiExtra.Gloss(root, new Vector2(780, 56), 10, 28, 0.2f);
        var text = Ui.Label("Text", root, "", 66, Color.white, new Vector2(0, 2), new Vector2(760, 110));
        UiExtra.Shadowed(text, 0.3f, 5);

        // The pill drops in from 70 above its place. The position track is relative, so it works
        // for any fromTop. The clip's end calls NotifyPanel.Visible, which nameof ties to the
        // method's real name.
        var show = new AnimationClip(NotifyPanel.ShowState, 0.3f)
            .Track(AnimatedProperty.Scale, AnimationCurve.Smooth(0, 0.6f, 0.2f, 1.08f, 0.3f, 1))
            .Track(AnimatedProperty.CanvasGroupAlpha, AnimationCurve.Lines(0, 0, 0.14f, 1, 0.3f, 1))
            .Track(AnimatedProperty.PositionY, AnimationCurve.Smooth(0, 70, 0.3f, 0), relative: true)
            .EndsWith(nameof(NotifyPanel.Visible));
        // Starts at scale 1 and alpha 1, the values the show clip ends on, so the change from one
        // to the other does not jump.
        var hide = new AnimationClip(NotifyPanel.HideState, 0.25f)
            .Track(AnimatedProperty.Scale, AnimationCurve.Smooth(0, 1, 0.25f, 0.85f))
            .Track(AnimatedProperty.CanvasGroupAlpha, AnimationCurve.Lines(0, 1, 0.25f, 0));
        var animator = UiExtra.AddAnimator(root.gameObject, new AnimatorController().Add(show).Add(hide));

        var panel = root.gameObject.AddComponent<NotifyPanel>();
        panel.animator = animator;
        panel.textMsg = text;
        return panel;
    }

    /// <summary>The word of praise over the board; off until <see cref="InfoPanel.ShowText"/>.</summary>
    public static InfoPanel BuildInfoPanel(RectTransform canvas, float y = 120)
    {
        var root = Ui.Rect("InfoPanel", canvas, new Vector2(0, y), new Vector2(1000, 220));
        root.gameObject.AddComponent<CanvasGroup>();
        var text = Ui.FillLabel(root, "", 128, Color.FromHex("#FFEB3B"));
        text.outlineColor = UiExtra.Shade(Purple, 0.7f);
        text.outlineWidth = 6;
        UiExtra.Shadowed(text, 0.35f, 8);
        // The text is opaque after 0.1 s, overshoots to 1.18, settles at 0.36 s and then grows
        // slowly to 1.06. It fades only in the last 0.3 s, after which EndText is called.
        var clip = new AnimationClip(InfoPanel.ShowState, 1.3f)
            .Track(AnimatedProperty.Scale, AnimationCurve.Smooth(0, 0.2f, 0.22f, 1.18f, 0.36f, 1, 1.3f, 1.06f))
            .Track(AnimatedProperty.CanvasGroupAlpha, AnimationCurve.Lines(0, 0, 0.1f, 1, 1.0f, 1, 1.3f, 0))
            .EndsWith(nameof(InfoPanel.EndText));
        // This clip runs on scaled time, so it slows down or stops along with the game's time
        // scale.
        var animator = UiExtra.AddAnimator(root.gameObject, new AnimatorController().Add(clip), unscaled: false);
        var panel = root.gameObject.AddComponent<InfoPanel>();
        panel.infoText = text;
        panel.animator = animator;
        // Switched off last, once the component has its text and animator.
        root.gameObject.SetActive(false);
        return panel;
    }
}
