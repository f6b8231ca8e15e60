/*
 * Assembles the playing screen of a bingo round in code: Build creates one BingoGameManager, and
 * the helpers build the interface around it and write the references it needs into its fields. The
 * steps run once per build of the scene and their order matters, since later ones read what
 * earlier ones stored, such as the notices, the top bar and the anchor view. Helpers that make
 * movable blocks return the root rectangle, which RoundBlocks collects for RoundLayout.Install.
 * Animation clips reach child objects and callback methods by name, so the object names given here
 * must match the clips' paths. Pieces that wait for their moment are built inactive or as
 * templates.
 */
using Engine;
using Tavrin.Theme;

/// <summary>
/// Builds "gameScene": the round's screen as a scene would hold it, with its templates, pictures and clips.
/// Every block (top bar, tube, meter, card, button, notices) is built around its own centre; <see cref="RoundLayout"/>
/// places the blocks in the safe area for the window's shape, and the full-screen views sit on portrait stages.
/// </summary>
public static class GameSceneBuilder
{
    /// <summary>
    /// Taken from GameController's constant, so the name registered here and the name used there
    /// cannot drift apart.
    /// </summary>
    public const string Name = GameController.GameScene;
    /// <summary>
    /// The card's measurements derive from these: neighbouring cells sit Cell + Gap = 180 units
    /// apart. A title ball grows to 1.35 times its size at the peak of its pop, 124 * 1.35 = 167.4,
    /// which still fits within that 180; a ball above 133 would overlap its neighbours.
    /// </summary>
    private const float Cell = 168, Gap = 12, TitleBall = 124;

    /// <summary>
    /// Only hands over a callback: nothing is built until the scene manager runs it, and the
    /// callback's argument is ignored.
    /// </summary>
    public static void Register() => SceneManager.Register(Name, _ => Build());

    /// <summary>
    /// Blocks are created around their own centre at zero and stay there until RoundLayout.Install
    /// places them, so a new block needs an entry in RoundBlocks as well as a builder. Children
    /// added later to the same parent are drawn over earlier ones, which makes the order of the
    /// calls the stacking order too.
    /// </summary>
    public static void Build()
    {
        var (canvas, safe) = Ui.FittedCanvas("GameCanvas");
        var background = Ui.Backdrop(canvas, Pictures.Gradient(Color.FromHex("#134E5E"), Color.FromHex("#71B280")));
        Themed(background.gameObject, ("background", UIThemeType.Sprite));

        // Created before the blocks because nearly every helper below fills some of its fields;
        // the manager in turn finds its views, sprites and effects through those fields.
        var gm = new GameObject("BingoGameManager", canvas).AddComponent<BingoGameManager>();
        gm.ballColors = Palette.Columns.ToArray();
        // Sprites lie in one flat array, five columns per theme, at index column + 5 * theme:
        // column 2 of theme 1 is entry 7. The ball templates in BuildTube use the same formula, so
        // the two arrays must change together.
        for (var theme = 0; theme < 2; theme++)
            for (var c = 0; c < 5; c++)
                gm.ballSprites[c + 5 * theme] = BallSprite(c, theme);

        // A plain collector of the movable rectangles. It must be filled completely before
        // RoundLayout.Install receives it further down.
        var blocks = new RoundBlocks();
        var views = Ui.Fill("Views", safe);
        // the card stays on screen under the bonus views: the hammer is aimed at it
        var cardArea = Ui.Fill("CardArea", views);
        // The play and card views are separate pages over the card area. The card itself belongs
        // to neither, so hiding a page leaves it in place.
        var playView = View("PlayView", views);
        var cardView = View("CardView", views);
        // Views are stored under the number of their GameView value, so a new view needs both an
        // enum value and room in the array.
        gm.gameViews[(int)GameView.Play] = playView;
        gm.gameViews[(int)GameView.Card] = cardView;

        blocks.Tube = BuildTube(playView.transform, gm);
        blocks.Boosts = BuildBoosts(playView.transform, gm);
        var showcase = BuildShowcase(playView.transform);
        blocks.Showcase = showcase.transform;
        // The meter takes two parents: its visible row goes into the play view, and the component
        // that runs it goes into the shared views container.
        blocks.Meter = BuildMeter(playView.transform, views, gm);
        blocks.Card = BuildCard(cardArea, gm);
        blocks.Pages = BuildPages(cardView.transform, gm);
        blocks.BingoButton = BuildBingoButton(playView.transform, gm);
        // notices sit under the bonus views, which cover the whole screen while they are open
        (blocks.NoticeTop, blocks.NoticeCenter) = BuildNotices(views, gm);
        // The array copies the two references at this moment, so BuildNotices has to run first;
        // before it, NotifyTop and NotifyCenter have not been assigned by this builder.
        showcase.notices = [gm.NotifyTop, gm.NotifyCenter];

        // The hammer view is kept in a local because its panel is a block of its own for the
        // layout. The panel is looked up by the name "PanelHolder", which has to match the name
        // BonusViewBuilders gives it.
        var hammer = BonusViewBuilders.BuildHammerView(views, gm);
        gm.gameViews[(int)GameView.Hammer] = hammer;
        blocks.HammerPanel = hammer.transform.Find("PanelHolder");
        gm.gameViews[(int)GameView.Fox] = BonusViewBuilders.BuildFoxView(views, gm);
        gm.gameViews[(int)GameView.TimeUp] = BuildTimeUp(views);
        gm.gameViews[(int)GameView.TwoChoice] = BonusViewBuilders.BuildTwoChoiceView(views, gm);
        gm.gameViews[(int)GameView.Prophecy] = BonusViewBuilders.BuildProphecyView(views, gm);
        gm.gameViews[(int)GameView.Flash] = BonusViewBuilders.BuildFlashView(views, gm);
        gm.gameViews[(int)GameView.FortuneWheel] = BonusViewBuilders.BuildWheelView(views, gm);

        // Needed before the top bar, whose sound and pause buttons are wired straight to this
        // component's methods.
        var gameCanvas = canvas.gameObject.AddComponent<GameCanvas>();
        blocks.TopBar = BuildTopBar(safe, gm, gameCanvas);
        // Runs after the top bar is stored, since the score pop-up and the added time become
        // children of that bar and move with it when the layout places it.
        BuildEffects(blocks.TopBar, gm);
        gm.superBingo = BuildSuperBingo(safe);
        // Must come before the anchor lines: gm.anchorView is read just below for the layout block
        // and again at the end for the frost effect.
        PowerUpBuilders.Install(gm);
        // With no anchor view the null-conditional access leaves the block null instead of
        // throwing. Otherwise the banner holder is found by its name.
        blocks.Anchor = gm.anchorView?.transform.Find("BannerHolder");
        // The showcase gets the installed layout, so this step needs both the finished blocks and
        // the showcase. A block created after this call would not be in the collection handed
        // over.
        showcase.layout = RoundLayout.Install(safe, blocks);
        // Added to the safe area after the top bar and the super bingo show, so the card and its
        // dimming lie over them; the dialog group follows and lies over the card.
        BuildFieldIntro(safe);

        PanelBuilders.BuildDialogGroup(safe);
        HelpScreen.BuildForRound(canvas);
        var effects = ScreenEffectsBuilder.Build(roundEffects: true);
        effects.AddComponent<AnchorFrost>().anchor = gm.anchorView;
    }

    /// <summary>
    /// Ties a graphic to theme entries by id. The bindings go into one component, so an object that
    /// needs several should pass them in a single call; a second call would add a second component.
    /// </summary>
    private static void Themed(GameObject go, params (string id, UIThemeType type)[] bindings)
    {
        var item = go.AddComponent<UIThemeImage>();
        item.datas = bindings.Select(b => new UIThemeData(b.type, b.id)).ToList();
    }

    /// <summary>
    /// The text counterpart of Themed, with one binding that covers the colour and nothing else;
    /// font size, outline and shadow stay as the caller set them.
    /// </summary>
    private static void ThemedText(Text text, string id)
    {
        var item = text.gameObject.AddComponent<UIThemeTextPro>();
        item.datas = [new UIThemeData(UIThemeType.Color, id)];
    }

    /// <summary>
    /// A full-size page with a CanvasGroup on its root, which gives the whole page one alpha. The
    /// page is left active here, unlike the time-up view, which is switched off once built.
    /// </summary>
    private static CanvasGameView View(string name, RectTransform parent)
    {
        var t = Ui.Fill(name, parent);
        t.gameObject.AddComponent<CanvasGroup>();
        return t.gameObject.AddComponent<CanvasGameView>();
    }

    /// <summary>
    /// Theme 1 is the striped variant and any other number gives the plain ball. The manager's
    /// sprites, the templates and the showcase's first picture come through here, so they match.
    /// </summary>
    private static Sprite BallSprite(int column, int theme) => Pictures.Ball(Palette.Columns[column], stripe: theme == 1, diameter: 180);

    // ---- top bar: score, clock, pause and sound

    private static RectTransform BuildTopBar(RectTransform parent, BingoGameManager gm, GameCanvas gameCanvas)
    {
        // Positions inside the bar are measured from its centre, so the 1040 units run from -520
        // to 520: the score sits round -390, the clock at 95 and the buttons at 290 and 420.
        var bar = Ui.Panel("TopBar", parent, Vector2.zero, new Vector2(1040, 160), new Color(0, 0, 0, 0.3f), 56);
        Themed(bar.gameObject, ("tube_back", UIThemeType.Color));

        // score on the left, its pop-ups beside it, then the clock and the two buttons
        var scoreCaption = Ui.Label("ScoreCaption", bar.transform, "SCORE", 30, Color.white.WithAlpha(0.85f), new Vector2(-390, 40), new Vector2(240, 40));
        var score = Ui.Label("Score", bar.transform, "0", 64, Color.white, new Vector2(-390, -18), new Vector2(250, 76));
        ThemedText(score, "score_text");
        score.shadowColor = new Color(0, 0, 0, 0.3f);
        gm.textScore = score;
        // Lies exactly on the score, with the same position, box and font size, so that the two
        // texts can stand in for each other without a jump. It starts transparent and inactive.
        var previous = Ui.Label("ScorePrevious", bar.transform, "0", 64, Color.clear, new Vector2(-390, -18), new Vector2(250, 76));
        previous.gameObject.SetActive(false);
        gm.textScore2 = previous;
        // the score's control restarts the state its animator rests in: the pulse, played once as the round opens
        gm.scoreAnimator = Control(Clips.Animate(score.gameObject, new AnimatorController().Add(Clips.Pulse("ScoreChange", length: 0.25f, peak: 1.15f)), "ScoreChange"));

        // Icon and time share this parent, and the two pulses are played on the parent, so both
        // scale together about the clock's centre.
        var clock = Ui.Rect("Clock", bar.transform, new Vector2(95, 0), new Vector2(280, 110));
        var icon = Ui.Image(Ui.Rect("ClockIcon", clock, new Vector2(-95, 0), new Vector2(72, 72)), Color.white, RoundPictures.ClockIcon());
        gm.imageTime = icon;
        var time = Ui.Label("Time", clock, "02:00", 60, Color.white, new Vector2(40, 0), new Vector2(200, 90));
        time.bestFit = false;
        time.shadowColor = new Color(0, 0, 0, 0.25f);
        gm.textTime = time;
        // Two pulses are available to the manager, a strong one of 0.6 seconds and a lighter one
        // of 0.3. Unlike the score's animator, no clip is named to begin with.
        gm.clockAnimator = Control(Clips.Animate(clock.gameObject, new AnimatorController()
            .Add(Clips.Pulse("ClockPlump", length: 0.6f, peak: 1.35f))
            .Add(Clips.Pulse("ClockTick", length: 0.3f, peak: 1.15f))));

        RoundButton("Sound", bar.transform, new Vector2(290, 0), RoundPictures.SpeakerIcon(), gameCanvas.ShowSound);
        RoundButton("Pause", bar.transform, new Vector2(420, 0), RoundPictures.PauseIcon(), gameCanvas.ShowPause);
        return bar.transform;
    }

    /// <summary>
    /// Puts the control on the same object as its animator and links the two, so callers can keep
    /// the control alone.
    /// </summary>
    private static AnimatorControl Control(Animator animator)
    {
        var control = animator.gameObject.AddComponent<AnimatorControl>();
        control.animator = animator;
        return control;
    }

    /// <summary>
    /// The disc takes the touch and the glyph is taken out of hit testing, so a press on the icon
    /// reaches the button below it.
    /// </summary>
    private static void RoundButton(string name, RectTransform parent, Vector2 pos, Sprite icon, Action onClick)
    {
        var t = Ui.Rect(name, parent, pos, new Vector2(110, 110));
        Ui.Image(t, Color.white, Pictures.Disc(128), raycast: true);
        Themed(t.gameObject, ("button", UIThemeType.Color));
        var glyph = Ui.Image(Ui.Rect("Icon", t, Vector2.zero, new Vector2(64, 64)), Color.white, icon);
        Themed(glyph.gameObject, ("button_text", UIThemeType.Color));
        glyph.raycastTarget = false;
        var b = t.gameObject.AddComponent<Button>();
        b.onClick.AddListener(onClick);
    }

    // ---- tube with whirls

    private static RectTransform BuildTube(RectTransform view, BingoGameManager gm)
    {
        var tube = Ui.Panel("Tube", view, Vector2.zero, new Vector2(1040, 220), new Color(0, 0, 0, 0.3f), 110);
        Themed(tube.gameObject, ("tube_back", UIThemeType.Color));
        var t = tube.transform;

        // The three whirls occupy the same spot in the tube, so isOn decides which one shows. At
        // the start that is the normal one; the signs of the spin values make the double-score
        // whirl turn against the other two.
        gm.normalWhirl = Whirl("NormalWhirl", t, new Color(1, 1, 1, 0.35f), isOn: true);
        gm.doubleWhirl = Whirl("DoubleWhirl", t, Color.FromHex("#7FE7FF").WithAlpha(0.8f), isOn: false, spin: -160);
        gm.doubleScoreWhirl = Whirl("DoubleScoreWhirl", t, Color.FromHex("#FFD54F").WithAlpha(0.8f), isOn: false, spin: 90);

        // slot 4 takes the new ball at the left; older balls glide to the right
        float[] xs = [400, 215, 40, -135, -340];
        // Sizes rise with the index, from 0.72 to 1.12, and positions are negated when used: slot
        // 0 lands at x = -400 and slot 4 at +340, the same x as the centre of the whirls. The
        // scale sits on the slot, so a ball placed inside takes it over.
        float[] scales = [0.72f, 0.78f, 0.84f, 0.9f, 1.12f];
        for (var i = 0; i < 5; i++)
        {
            var slot = Ui.Rect("TubeSlot" + i, t, new Vector2(-xs[i], 0), new Vector2(180, 180));
            slot.localScale = new Vector3(scales[i], scales[i], 1);
            gm.tubeSlots[i] = slot.gameObject.AddComponent<TubeSlot>();
        }
        // Anchors the newest ball's text 40 units left of slot 4, at x = 340 - 40 = 300, and 120
        // below the tube's middle. It is computed from xs[4], so it follows when that slot is
        // moved.
        var newest = Ui.Rect("BallText", t, new Vector2(-xs[4] - 40, -120), new Vector2(300, 80));
        gm.ballTextPosition = newest;

        for (var theme = 0; theme < 2; theme++)
            for (var c = 0; c < 5; c++)
                gm.ballTemplates[c + 5 * theme] = BallTemplate(c, theme);
        return t;
    }

    /// <summary>
    /// The countdowns of the timed power-ups, speed on the left, score on the right: a block of their own, which
    /// rides on the tube's lower edge in portrait and has a row to itself under the meter in landscape.
    /// </summary>
    private static RectTransform BuildBoosts(RectTransform view, BingoGameManager gm)
    {
        // The gauges are 440 wide and stand at -262 and 262, covering -482 to -42 and 42 to 482.
        // That leaves 84 units free between them.
        var row = Ui.Rect("Boosts", view, Vector2.zero, new Vector2(1040, 44));
        gm.doubleSpeedFillImage = Gauge("DoubleSpeedGauge", row, new Vector2(-262, 0), Color.FromHex("#4FC3F7"), "x2 SPEED");
        gm.doubleScoreFillImage = Gauge("DoubleScoreGauge", row, new Vector2(262, 0), Color.FromHex("#FFD54F"), "x2 SCORE");
        return row;
    }

    /// <summary>The current ball large and the live standings, for the landscape play column (see <see cref="RoundShowcase"/>).</summary>
    private static RoundShowcase BuildShowcase(RectTransform view)
    {
        // The two halves share the 1040 units: the ball's box covers -515 to -15 and the standings
        // -10 to 510. The root's CanvasGroup covers both, while ballGroup and standings let either
        // half be switched on its own.
        var root = Ui.Rect("Showcase", view, Vector2.zero, new Vector2(1040, 600));
        var showcase = root.gameObject.AddComponent<RoundShowcase>();
        showcase.group = root.gameObject.AddComponent<CanvasGroup>();

        var ball = Ui.Rect("CurrentBall", root, new Vector2(-265, 0), new Vector2(500, 600));
        var caption = Ui.Label("Caption", ball, "CURRENT BALL", 36, Color.white.WithAlpha(0.85f), new Vector2(0, 268), new Vector2(460, 52));
        caption.bestFit = false;
        var ring = Ui.Image(Ui.Rect("Ring", ball, new Vector2(0, -26), new Vector2(500, 500)), Color.FromHex("#FFF59D"), RoundPictures.Ring(0.08f));
        // As a radial fill the ring can run down as a timer by lowering fillAmount; it begins
        // complete.
        ring.type = ImageType.Filled;
        ring.fillMethod = FillMethod.Radial360;
        ring.fillOrigin = 2;
        ring.fillAmount = 1;
        Ui.Image(Ui.Rect("Shadow", ball, new Vector2(10, -40), new Vector2(436, 436)), new Color(0, 0, 0, 0.3f), Pictures.Disc(256));
        var picture = Ui.Image(Ui.Rect("Picture", ball, new Vector2(0, -26), new Vector2(440, 440)), Color.white, BallSprite(0, 0));
        var letter = Ui.Label("Letter", ball, "B", 70, Palette.Ink, new Vector2(0, 62), new Vector2(180, 84));
        letter.bestFit = false;
        var number = Ui.Label("Number", ball, "", 160, Palette.Ink, new Vector2(0, -52), new Vector2(300, 176));
        number.bestFit = false;
        showcase.ballGroup = ball.gameObject;
        showcase.ballPicture = picture;
        showcase.ballRing = ring;
        showcase.ballLetter = letter;
        showcase.ballNumber = number;

        var board = Ui.Panel("Standings", root, new Vector2(250, 0), new Vector2(520, 560), new Color(0, 0, 0, 0.25f), 48).transform;
        var title = Ui.Label("Title", board, "LIVE STANDINGS", 40, Color.white, new Vector2(0, 215), new Vector2(480, 60));
        title.bestFit = false;
        showcase.standingsTitle = title;
        showcase.standings = board.gameObject;
        var faces = new List<Image>();
        var ranks = new List<Text>();
        var names = new List<Text>();
        var scores = new List<Text>();
        // Rows are 104 apart and 90 high, so 14 units stay free between them: the first three
        // centres are at 110, 6 and -98. The four lists grow in step, which makes index i in all
        // of the resulting arrays the same row.
        for (var i = 0; i < RoundShowcase.StandingRows; i++)
        {
            var face = Ui.Panel("Row" + i, board, new Vector2(0, 110 - i * 104f), new Vector2(480, 90), new Color(1, 1, 1, 0.14f), 30);
            var t = face.transform;
            faces.Add(face);
            ranks.Add(Ui.Label("Rank", t, "", 38, Color.white, new Vector2(-190, 0), new Vector2(80, 60)));
            names.Add(Ui.Label("Name", t, "", 34, Color.white, new Vector2(-40, 0), new Vector2(210, 60), TextAnchor.MiddleLeft));
            scores.Add(Ui.Label("Score", t, "", 36, Color.white, new Vector2(150, 0), new Vector2(150, 60), TextAnchor.MiddleRight));
            names[^1].bestFit = false;
        }
        showcase.rowFaces = faces.ToArray();
        showcase.rowRanks = ranks.ToArray();
        showcase.rowNames = names.ToArray();
        showcase.rowScores = scores.ToArray();
        return showcase;
    }

    /// <summary>The "finding players" card over the round's first quiet seconds (see <see cref="FieldIntro"/>).</summary>
    private static void BuildFieldIntro(RectTransform safe)
    {
        var stage = Ui.Stage("FieldIntro", safe);
        var design = stage.GetComponent<Tavrin.Game.UI.UIDesignStage>()!;
        design.landscapeSize = new Vector2(1920, 1080);
        // the round's canvas matches a portrait window; a landscape one grows the card into its height
        design.maxScale = 2;
        // The card starts invisible because its group's alpha is zero, not because the object is
        // inactive, so the FieldIntro component can run and bring it in.
        var intro = stage.gameObject.AddComponent<FieldIntro>();
        intro.group = stage.gameObject.AddComponent<CanvasGroup>();
        intro.group.alpha = 0;
        // the round dims behind the card; the dimming takes no touch
        var dim = Ui.Fill("Dim", stage);
        // Reaches 2000 units past the stage on all four sides, because the stage has the shape of
        // its design and a window can be wider or taller than that.
        dim.offsetMin = new Vector2(-2000, -2000);
        dim.offsetMax = new Vector2(2000, 2000);
        Ui.Image(dim, new Color(0, 0, 0, 0.35f));
        var card = Ui.Panel("Card", stage, Vector2.zero, new Vector2(1040, 420), new Color(0.08f, 0.04f, 0.2f, 0.9f), 60).transform;
        var title = Ui.Label("Title", card, "FINDING PLAYERS", 56, Color.white, new Vector2(0, 140), new Vector2(940, 70));
        title.bestFit = false;
        intro.title = title;
        // The player slots are all built at the same spot, so nothing here spreads them across the
        // card; positions have to be set through intro.slots. Faces, hair and names are stored
        // under the same index as their slot.
        for (var i = 0; i < FieldIntro.Slots; i++)
        {
            var slot = Ui.Rect("Player" + i, card, new Vector2(0, -40), new Vector2(166, 250));
            var face = Ui.Image(Ui.Rect("Face", slot, new Vector2(0, 30), new Vector2(140, 140)), Palette.Columns[0], Pictures.Disc(128));
            Ui.Image(Ui.Fill("Bust", face.transform), Color.white.WithAlpha(0.92f), AvatarLook.Bust());
            var hair = Ui.Image(Ui.Fill("Hair", face.transform), Palette.Ink.WithAlpha(0.85f), AvatarLook.Hair(0));
            var name = Ui.Label("Name", slot, "", 26, Color.white, new Vector2(0, -70), new Vector2(166, 40));
            name.bestFit = false;
            intro.slots[i] = slot;
            intro.faces[i] = face;
            intro.hair[i] = hair;
            intro.names[i] = name;
        }
    }

    /// <summary>
    /// Returns the fill image and not the gauge component: the caller stores the image in the
    /// manager, and TimerGauge holds the same image together with the group of the whole bar. The
    /// fill is 274 by 20 inside a track of 280 by 26, so a rim of 3 shows round it.
    /// </summary>
    private static Image Gauge(string name, RectTransform row, Vector2 position, Color color, string caption)
    {
        var back = Ui.Panel(name, row, position, new Vector2(440, 44), new Color(0, 0, 0, 0.6f), 14);
        // the caption stands beside its bar, as the meter's does: white lettering over a light fill would not read
        var label = Ui.Label("Caption", back.transform, caption, 24, Color.white, new Vector2(-140, 0), new Vector2(150, 44));
        label.outlineColor = new Color(0, 0, 0, 0.55f);
        label.outlineWidth = 2;
        Ui.Panel("Track", back.transform, new Vector2(72, 0), new Vector2(280, 26), new Color(1, 1, 1, 0.14f), 8);
        // a plain bar over the track: a rounded picture would pinch at its ends as it empties
        var fill = Ui.Image(Ui.Rect("Fill", back.transform, new Vector2(72, 0), new Vector2(274, 20)), color);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillOrigin = 0;
        fill.fillAmount = 0;
        var group = back.gameObject.AddComponent<CanvasGroup>();
        var gauge = back.gameObject.AddComponent<TimerGauge>();
        gauge.fill = fill;
        gauge.group = group;
        return fill;
    }

    /// <summary>
    /// Rays 420 across in a tube 220 high, so they reach beyond it above and below. The centre at x
    /// = 340 matches the tube's slot 4 and must be moved along with it.
    /// </summary>
    private static EffectWhirl Whirl(string name, RectTransform parent, Color color, bool isOn, float spin = -40)
    {
        var t = Ui.Rect(name, parent, new Vector2(340, 0), new Vector2(420, 420));
        Ui.Image(t, color, RoundPictures.Rays(14));
        t.gameObject.AddComponent<CanvasGroup>();
        var w = t.gameObject.AddComponent<EffectWhirl>();
        w.isOn = isOn;
        w.spinSpeed = spin;
        return w;
    }

    /// <summary>
    /// Makes the pattern for one column and theme. The moving parts hang under "Body" and the root
    /// stays untouched by the clips, so the root can glide between slots while the body rolls,
    /// turns or shrinks inside it.
    /// </summary>
    private static BingoBall BallTemplate(int column, int theme)
    {
        var root = GameObject.CreateTemplate("Ball" + Palette.Letters[column] + theme);
        root.transform.sizeDelta = new Vector2(180, 180);
        var body = Ui.Rect("Body", root.transform, Vector2.zero, new Vector2(180, 180));
        // Drawn first and 214 wide against the ball's 180, so 17 units of ring stay visible round
        // the edge. It starts at 105/360, a little under a third of the circle.
        var ring = Ui.Image(Ui.Rect("Ring", body, Vector2.zero, new Vector2(214, 214)), Color.FromHex("#FFF59D"), RoundPictures.Ring(0.14f));
        ring.type = ImageType.Filled;
        ring.fillMethod = FillMethod.Radial360;
        ring.fillOrigin = 2;
        ring.fillAmount = 105f / 360f;
        Ui.Image(Ui.Rect("Shadow", body, new Vector2(6, -8), new Vector2(176, 176)), new Color(0, 0, 0, 0.3f), Pictures.Disc(176));
        Ui.Image(Ui.Rect("Picture", body, Vector2.zero, new Vector2(180, 180)), Color.white, BallSprite(column, theme));
        var letter = Ui.Label("Letter", body, Palette.Letters[column].ToString(), 30, Palette.Ink, new Vector2(0, 36), new Vector2(80, 36));
        letter.bestFit = false;
        var number = Ui.Label("Number", body, "", 64, Palette.Ink, new Vector2(0, -8), new Vector2(120, 70));
        number.bestFit = false;

        var ball = root.AddComponent<BingoBall>();
        ball.textLetter = letter;
        ball.textNumber = number;
        ball.discImage = ring;
        ball.ringFillScale = 1;
        // the ball rolls in from the open end of the tube
        var show = new AnimationClip("BingoBallShow", 0.45f)
            .Track("Body", AnimatedProperty.PositionX, AnimationCurve.Smooth(0, 230, 0.3f, -14, 0.38f, 5, 0.45f, 0))
            .Track("Body", AnimatedProperty.RotationZ, AnimationCurve.Smooth(0, -200, 0.32f, 12, 0.45f, 0))
            .Track("Body", AnimatedProperty.Scale, AnimationCurve.Smooth(0, 0.7f, 0.3f, 1.06f, 0.45f, 1))
            .EndsWith("StartPower");
        // Shrinking to zero takes the whole body away, ring and lettering included; the alpha
        // track fades the picture alone.
        var hide = new AnimationClip("BingoBallHide", 0.4f)
            .Track("Body", AnimatedProperty.Scale, AnimationCurve.Smooth(0, 1, 0.4f, 0))
            .Track("Body/Picture", AnimatedProperty.GraphicAlpha, AnimationCurve.Lines(0, 1, 0.4f, 0));
        // Names the show clip as the opening one, so a new copy rolls in without a separate call,
        // and StartPower follows when the clip ends after 0.45 seconds.
        Clips.Animate(root, new AnimatorController().Add(show).Add(hide), "BingoBallShow");
        return ball;
    }

    // ---- power meter (items arrive with the power-ups)

    /// <summary>The meter's look sits in the play view; the meter itself sits beside the views, since power flows while a bonus view hides the play view.</summary>
    private static RectTransform BuildMeter(RectTransform view, RectTransform views, BingoGameManager gm)
    {
        var row = Ui.Panel("Meter", view, Vector2.zero, new Vector2(1040, 84), new Color(0, 0, 0, 0.25f), 42).transform;
        var caption = Ui.Label("Caption", row, "POWER", 30, Color.white, new Vector2(-430, 0), new Vector2(150, 50));
        caption.bestFit = false;
        var track = Ui.Panel("Track", row, new Vector2(60, 0), new Vector2(800, 40), new Color(0, 0, 0, 0.35f), 20);
        var fill = Ui.Image(Ui.Fill("Fill", track.transform, 4), Color.white, Pictures.RoundedPanel(16));
        Themed(fill.gameObject, ("meter_fill", UIThemeType.Color));
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillOrigin = 0;
        fill.fillAmount = 0;
        var tubeObject = new GameObject("BonusTube", row);
        gm.bonusTube = tubeObject.AddComponent<BonusTube>();
        // Sits under the common container instead of the row, so hiding the play view does not
        // stop it. It reaches its visible parts through meterRow, bonusTube and bonusImage.
        var meter = new GameObject("PowerMeter", views).AddComponent<BingoBonusView>();
        meter.meterRow = row;
        meter.bonusTube = gm.bonusTube;
        meter.bonusImage = fill;
        gm.bonusView = meter;
        return row;
    }

    // ---- the card

    public static readonly Vector2 CardSize = new(5 * Cell + 4 * Gap + 48, 5 * Cell + 4 * Gap + 48 + Cell * 0.62f + Gap);

    /// <summary>
    /// The height of CardSize is the 5 by 5 grid, one header row of 0.62 cells, a gap and 48 for
    /// the margins: 936 wide and 1052.16 high. Changing the header's factor means changing it here,
    /// in the grid's offset and in the title row as well.
    /// </summary>
    private static RectTransform BuildCard(RectTransform view, BingoGameManager gm)
    {
        var (width, height) = (CardSize.x, CardSize.y);
        var block = Ui.Rect("CardBlock", view, Vector2.zero, CardSize);
        var shadow = Ui.Panel("CardShadow", block, new Vector2(10, -16), new Vector2(width, height), Palette.Shadow, 60);
        Themed(shadow.gameObject, ("card_shadow", UIThemeType.Color));
        var card = Ui.Panel("Card", block, Vector2.zero, new Vector2(width, height), Palette.CardBody, 60);
        Themed(card.gameObject, ("card_body", UIThemeType.Color));
        var t = card.transform;
        // The offset is read from the shadow's own position, (10, -16), so it is stated once,
        // where the shadow is created.
        var follow = shadow.gameObject.AddComponent<FrontCardShadow>();
        follow.card = t;
        follow.move = shadow.transform.anchoredPosition;

        // The inner top edge: 526.08 - 24 = 502.08. A header is 104.16 high, so its centre is half
        // of that lower, at y = 450, and its lower edge is at 397.92.
        var top = height / 2 - 24;
        for (var c = 0; c < 5; c++)
        {
            var header = Ui.Panel("Header" + Palette.Letters[c], t, new Vector2((c - 2) * (Cell + Gap), top - Cell * 0.31f), new Vector2(Cell, Cell * 0.62f), Palette.Columns[c], 28);
            var letter = Ui.FillLabel(header.transform, Palette.Letters[c].ToString(), 72, Color.white);
            letter.bestFit = false;
            letter.shadowColor = new Color(0, 0, 0, 0.25f);
        }

        // Shifted down by half a header and half a gap, 58.08 units. The grid's upper edge comes
        // to 385.92, one gap of 12 below the headers, and its lower edge leaves the same margin of
        // 24 as the top.
        var grid = Ui.Rect("Slots", t, new Vector2(0, -Cell * 0.31f - Gap / 2), new Vector2(5 * Cell + 4 * Gap, 5 * Cell + 4 * Gap));
        var manager = grid.gameObject.AddComponent<BingoCardManager>();
        // One controller is built and passed to all 25 slots, so a change to a clip applies to the
        // whole card.
        var slotClips = SlotController();
        for (var i = 0; i < 25; i++)
        {
            // Cells run row by row from the top left, with y pointing up. Index 7 is row 1, column
            // 2 and lands at (0, 180), directly above the centre cell, index 12.
            int row = i / 5, col = i % 5;
            var pos = new Vector2((col - 2) * (Cell + Gap), (2 - row) * (Cell + Gap));
            BuildSlot(grid, i, pos, slotClips);
        }
        gm.bingoCard = manager;

        // the title's letters pop over the column heads, so a marked column never hides a cell
        var title = Ui.Rect("BingoTitle", t, new Vector2(0, top - Cell * 0.31f), new Vector2(width, Cell * 0.62f));
        var letters = new List<GameObject>();
        for (var c = 0; c < 5; c++)
        {
            var letterObject = Ui.Rect("Title" + Palette.Letters[c], title, new Vector2((c - 2) * (Cell + Gap), 0), new Vector2(TitleBall, TitleBall));
            Ui.Image(letterObject, Color.white, Pictures.Ball(Palette.Columns[c], diameter: 200));
            var text = Ui.FillLabel(letterObject, Palette.Letters[c].ToString(), 70, Palette.Ink);
            text.bestFit = false;
            letterObject.gameObject.AddComponent<SelfSwitch>();
            // The letter swells to 1.35, settles by 0.4 seconds, holds until 1.3 and shrinks;
            // SelfSwitch.Off is called at the end.
            var pop = new AnimationClip("LetterPop", 1.6f)
                .Track(AnimatedProperty.Scale, AnimationCurve.Smooth(0, 0, 0.22f, 1.35f, 0.4f, 1, 1.3f, 1, 1.6f, 0.2f))
                .Track(AnimatedProperty.RotationZ, AnimationCurve.Smooth(0, -30, 0.3f, 8, 0.5f, 0))
                .EndsWith(nameof(SelfSwitch.Off));
            if (c == 4)
            {
                // the last letter lands with a ring over the card
                var impact = letterObject.gameObject.AddComponent<ScreenImpact>();
                impact.origin = title;
                impact.quake = false;
                // Timed to the moment the scale peaks at 1.35. The event finds its method by name,
                // and ScreenImpact is on the same object as the animator so that it can be found.
                pop.Event(0.22f, nameof(ScreenImpact.Impact));
            }
            // The letters are switched off and on again for each title, so the clip has to restart
            // whenever the object is enabled.
            Clips.Animate(letterObject.gameObject, new AnimatorController().Add(pop), "LetterPop", restartOnEnable: true);
            letterObject.gameObject.SetActive(false);
            letters.Add(letterObject.gameObject);
        }
        gm.bingoTitle = letters.ToArray();
        // the word of praise pops over the middle of the card, wherever the layout puts it
        gm.praise = PanelBuilders.BuildInfoPanel(block, 0);
        return block;
    }

    /// <summary>
    /// The slot's animations, most of them ending in SetState with the number of the look they lead
    /// to: 0 for an empty cell, 1 for a daubed one, 2 for the star. The two shakes carry no state,
    /// so they can play without changing what the cell shows.
    /// </summary>
    private static AnimatorController SlotController()
    {
        var c = new AnimatorController();
        c.Add(Clips.Pop("BingoSlotShow", length: 0.35f).EndsWith("SetState", 0));
        // Marked and Star are built inactive, so a clip that reveals one has to switch it on at
        // time 0 before its scale can be seen. This one leads straight to the star state.
        c.Add(new AnimationClip("BingoSlotSetup", 0.5f)
            .Track("Star", AnimatedProperty.Active, AnimationCurve.Steps(0, 1))
            .Track("Star", AnimatedProperty.Scale, AnimationCurve.Smooth(0, 0, 0.3f, 1.3f, 0.5f, 1))
            .Track("Star", AnimatedProperty.RotationZ, AnimationCurve.Smooth(0, -120, 0.5f, 0))
            .EndsWith("SetState", 2));
        c.Add(new AnimationClip("BingoSlotShowUmbrella", 0.28f)
            .Track("Marked", AnimatedProperty.Active, AnimationCurve.Steps(0, 1))
            .Track("Marked", AnimatedProperty.Scale, AnimationCurve.Smooth(0, 0.2f, 0.18f, 1.18f, 0.28f, 1))
            .EndsWith("SetState", 1));
        c.Add(new AnimationClip("BingoSlotShowBingo", 0.45f)
            .Track("Star", AnimatedProperty.Active, AnimationCurve.Steps(0, 1))
            .Track("Star", AnimatedProperty.Scale, AnimationCurve.Smooth(0, 0, 0.25f, 1.35f, 0.45f, 1))
            .Track("Star", AnimatedProperty.RotationZ, AnimationCurve.Smooth(0, -90, 0.45f, 0))
            .Track(AnimatedProperty.Scale, AnimationCurve.Smooth(0, 1, 0.15f, 1.12f, 0.45f, 1))
            .EndsWith("SetState", 2));
        c.Add(Clips.Pulse("BingoSlotPopBingo", "Star", 0.35f, 1.3f).EndsWith("SetState", 2));
        // a card switch can cut a marking clip short: the instant states put every size back
        c.Add(Settled("BingoSlotEmpty").EndsWith("SetState", 0));
        c.Add(Settled("BingoStateMark").EndsWith("SetState", 1));
        c.Add(Settled("BingoStateBingo").EndsWith("SetState", 2));
        c.Add(Clips.Shake("BingoSlotShaker", length: 0.45f, degrees: 12));
        c.Add(Clips.Shake("SmallShake", length: 0.3f, degrees: 6, swings: 3));
        return c;
    }

    /// <summary>
    /// Writes the resting scale and rotation of whatever the marking clips may have left half way,
    /// for instance a star cut off at 1.2 and -40 degrees. It does not touch Active: which child
    /// shows is left to the state the clip ends with.
    /// </summary>
    private static AnimationClip Settled(string name) => Clips.Instant(name)
        .Track(AnimatedProperty.Scale, AnimationCurve.Constant(1))
        .Track(AnimatedProperty.RotationZ, AnimationCurve.Constant(0))
        .Track("Marked", AnimatedProperty.Scale, AnimationCurve.Constant(1))
        .Track("Star", AnimatedProperty.Scale, AnimationCurve.Constant(1))
        .Track("Star", AnimatedProperty.RotationZ, AnimationCurve.Constant(0));

    /// <summary>
    /// Children are added from back to front: number or free mark, daub shadow, daub, star. The
    /// names "Marked" and "Star" are the paths used in SlotController and have to match them.
    /// </summary>
    private static void BuildSlot(RectTransform grid, int index, Vector2 pos, AnimatorController clips)
    {
        var t = Ui.Rect("Slot" + index, grid, pos, new Vector2(Cell, Cell));
        Ui.Image(t, Palette.CellFace, Pictures.RoundedPanel(32), raycast: true);
        Themed(t.gameObject, ("cell_face", UIThemeType.Color));

        // the free centre never shows a number: a pale star waits there until the card is set up
        Text? number = null;
        if (index == BCard.Centre)
        {
            var free = Ui.Image(Ui.Rect("FreeMark", t, Vector2.zero, new Vector2(Cell - 30, Cell - 30)), Color.FromHex("#FFC107"), Pictures.Star(144));
            Themed(free.gameObject, ("cell_scored", UIThemeType.Color));
            // the theme gives the colour, the group keeps it pale
            free.gameObject.AddComponent<CanvasGroup>().alpha = 0.35f;
        }
        else
        {
            number = Ui.FillLabel(t, "", 74, Palette.Ink);
            number.bestFit = false;
            number.gameObject.name = "Number";
            ThemedText(number, "cell_number");
        }

        // the daub's shadow sits under it and pops with it
        var shade = Ui.Image(Ui.Rect("MarkShadow", t, Vector2.zero, new Vector2(Cell - 10, Cell - 10)), Palette.Shadow, RoundPictures.Daub());
        var marked = Ui.Rect("Marked", t, Vector2.zero, new Vector2(Cell - 10, Cell - 10));
        shade.gameObject.AddComponent<MarkShadow>().parent = marked;
        var daub = Ui.Image(marked, Color.FromHex("#E91E63"), RoundPictures.Daub());
        Themed(daub.gameObject, ("cell_marked", UIThemeType.Color));
        var small = Ui.FillLabel(marked, "", 60, Color.white);
        ThemedText(small, "cell_marked_number");
        small.bestFit = false;
        small.shadowColor = new Color(0, 0, 0, 0.3f);
        marked.gameObject.SetActive(false);

        var star = Ui.Rect("Star", t, Vector2.zero, new Vector2(Cell - 12, Cell - 12));
        var starImage = Ui.Image(star, Color.FromHex("#FFC107"), Pictures.Star(144));
        Themed(starImage.gameObject, ("cell_scored", UIThemeType.Color));
        star.gameObject.SetActive(false);

        var slot = t.gameObject.AddComponent<BingoSlot>();
        // Null for the free centre, so code that writes the number must allow for a missing text.
        slot.textNumber = number;
        slot.textSmallN = small;
        slot.backImage = marked.gameObject;
        slot.starImage = star.gameObject;
        // The delay grows with the distance from the top left corner, so the cells appear in a
        // diagonal wave: slot 0 at 0 seconds, slot 7 at 0.05 * (2 + 1) = 0.15 and slot 24 at 0.4.
        slot.showTimer = 0.05f * (index % 5 + index / 5);
        Clips.Animate(t.gameObject, clips);
    }

    private static RectTransform BuildPages(RectTransform view, BingoGameManager gm)
    {
        var row = Ui.Rect("Pages", view, Vector2.zero, new Vector2(750, 64));
        // Tabs stand at -250, 0 and 250 and are 230 wide, 20 apart. They are left inactive, so a
        // tab appears only when other code turns it on.
        for (var i = 0; i < 3; i++)
        {
            var tab = Ui.Panel("Page" + (i + 1), row, new Vector2((i - 1) * 250, 0), new Vector2(230, 64), Color.white, 30);
            tab.raycastTarget = true;
            var label = Ui.FillLabel(tab.transform, "CARD " + (i + 1), 34, Color.white);
            label.bestFit = false;
            // The click handler needs its own copy: a for loop has one shared i, which would be 3
            // by the time a tab is pressed.
            var index = i;
            tab.gameObject.AddComponent<Button>().onClick.AddListener(() => BingoGameManager.Instance?.ChangeBingoCard(index));
            CueBadge(tab.transform, index);
            gm.cardPages[i] = new BingoCardPage { page = tab.gameObject, image = tab, textNumber = label };
            tab.gameObject.SetActive(false);
        }
        gm.cardPagesColors = [Color.FromHex("#FFD54F"), Palette.Ink, new Color(1, 1, 1, 0.35f), Color.white];
        return row;
    }

    /// <summary>The page button's badge of numbers waiting on its card, at its top right corner.</summary>
    private static void CueBadge(RectTransform tab, int index)
    {
        // Holder and badge are separate so that the badge can be inactive while the CardPageCue on
        // the holder stays active to show it again. The holder is anchored to the tab's corner and
        // set slightly inwards.
        var holder = Ui.Rect("Cue", tab, new Vector2(-14, -10), new Vector2(60, 60), new Vector2(1, 1));
        var badge = Ui.Rect("Badge", holder, Vector2.zero, new Vector2(60, 60));
        Ui.Image(Ui.Rect("Lip", badge, new Vector2(0, -4), new Vector2(60, 60)), UiExtra.Shade(PanelBuilders.Red, 0.65f), Pictures.Disc(64));
        Ui.Image(Ui.Fill("Face", badge), PanelBuilders.Red, Pictures.Disc(64));
        var count = Ui.FillLabel(badge, "", 34, Color.white);
        count.bestFit = false;
        badge.gameObject.SetActive(false);
        var cue = holder.gameObject.AddComponent<CardPageCue>();
        cue.cardIndex = index;
        cue.badge = badge.gameObject;
        cue.count = count;
        cue.animator = Clips.Animate(holder.gameObject, new AnimatorController().Add(new AnimationClip("CuePop", 0.4f)
            .Track("Badge", AnimatedProperty.Scale, AnimationCurve.Smooth(0, 0.4f, 0.2f, 1.35f, 0.4f, 1))));
    }

    private static RectTransform BuildBingoButton(RectTransform view, BingoGameManager gm)
    {
        // The holder is what the layout places and it carries the still shadow; the idle pulse
        // scales the button inside it. The two never write to the same rectangle.
        var holder = Ui.Rect("BingoButtonHolder", view, Vector2.zero, new Vector2(620, 170));
        Ui.Image(Ui.Rect("Shadow", holder, new Vector2(0, -12), new Vector2(620, 170)), Palette.Shadow, Pictures.RoundedPanel(85));
        var t = Ui.Rect("BingoButton", holder, Vector2.zero, new Vector2(620, 170));
        Ui.Image(t, Color.FromHex("#FF5252"), Pictures.RoundedPanel(85), raycast: true);
        Themed(t.gameObject, ("button", UIThemeType.Color));
        var label = Ui.FillLabel(t, "BINGO!", 96, Color.white);
        ThemedText(label, "button_text");
        label.bestFit = false;
        label.shadowColor = new Color(1, 1, 1, 0.35f);
        label.shadowOffset = new Vector2(0, -4);
        t.gameObject.AddComponent<Button>().onClick.AddListener(() => BingoGameManager.Instance?.Bingo());
        // The loop starts and ends at scale 1, so it repeats without a visible jump.
        Clips.Animate(t.gameObject, new AnimatorController().Add(new AnimationClip("Idle", 2.4f, loop: true)
            .Track(AnimatedProperty.Scale, AnimationCurve.Smooth(0, 1, 1.2f, 1.035f, 2.4f, 1))), "Idle");
        return holder;
    }

    // ---- notices, pop-ups and effects

    /// <summary>Two lanes of notices, one above the other: notices that meet are both readable and leave the card's cells free.</summary>
    private static (RectTransform top, RectTransform center) BuildNotices(RectTransform views, BingoGameManager gm)
    {
        // The lane is the rectangle the layout moves and the notice inside it is the one the clip
        // scales, so placing a lane cannot disturb a running animation. BuildNotices returns the
        // lanes, while the manager gets the notices.
        var top = Ui.Rect("NoticeLaneTop", views, Vector2.zero, NoticeSize);
        gm.NotifyTop = Notice("NotifyTop", top, NoticeSize, 58);
        var center = Ui.Rect("NoticeLaneCenter", views, Vector2.zero, NoticeSize);
        gm.NotifyCenter = Notice("NotifyCenter", center, NoticeSize, 76);
        return (top, center);
    }

    public static readonly Vector2 NoticeSize = new(900, 110);

    private static BingoNotify Notice(string name, RectTransform lane, Vector2 size, int fontSize)
    {
        // The corner radius is half the height, 55 for a height of 110, which gives fully rounded
        // ends.
        var back = Ui.Panel(name, lane, Vector2.zero, size, new Color(0, 0, 0, 0.55f), (int)(size.y / 2));
        Themed(back.gameObject, (BingoNotify.BackId, UIThemeType.Color));
        var text = Ui.FillLabel(back.transform, "", fontSize, Color.white);
        ThemedText(text, BingoNotify.TextId);
        text.shadowColor = new Color(0, 0, 0, 0.35f);
        // a dark rim keeps the lettering apart from whatever passes behind the notice
        text.outlineColor = new Color(0, 0, 0, 0.45f);
        text.outlineWidth = 2;
        back.gameObject.AddComponent<CanvasGroup>();
        // The fade's last time equals the clip's length, 1.7 seconds, so the notice has gone when
        // Closed is called; change both together.
        var clip = new AnimationClip("NotifyShow", 1.7f)
            .Track(AnimatedProperty.Scale, AnimationCurve.Smooth(0, 0.3f, 0.2f, 1.1f, 0.32f, 1))
            .Track(AnimatedProperty.CanvasGroupAlpha, Clips.FadeInHoldOut(0.12f, 1.35f, 1.7f))
            .EndsWith(nameof(BingoNotify.Closed));
        Clips.Animate(back.gameObject, new AnimatorController().Add(clip));
        var notify = back.gameObject.AddComponent<BingoNotify>();
        // Collects the two theme components, so it has to run after Themed and ThemedText have
        // added them.
        notify.toned = [back.gameObject.GetComponent<UIThemeImage>(), text.gameObject.GetComponent<UIThemeTextPro>()];
        back.gameObject.SetActive(false);
        return notify;
    }

    /// <summary>The round's effects; the score's pop-ups and the time added rise inside the top bar, beside what they change.</summary>
    private static void BuildEffects(RectTransform bar, BingoGameManager gm)
    {
        var pop = Ui.Rect("AddScore", bar, new Vector2(-150, -14), new Vector2(220, 70));
        var popText = Ui.FillLabel(pop, "", 50, Color.FromHex("#FFF176"));
        popText.outlineColor = new Color(0, 0, 0, 0.45f);
        popText.outlineWidth = 3;
        pop.gameObject.AddComponent<CanvasGroup>();
        var addScore = pop.gameObject.AddComponent<AddScore>();
        addScore.info = popText;
        // The upward move is relative, so the pop-up rises 30 units from where it was placed
        // beside the score instead of jumping to the bar's middle.
        Clips.Animate(pop.gameObject, new AnimatorController().Add(new AnimationClip("AddScore", 0.9f)
            .Track(AnimatedProperty.PositionY, AnimationCurve.Smooth(0, 0, 0.9f, 30), relative: true)
            .Track(AnimatedProperty.Scale, AnimationCurve.Smooth(0, 0.6f, 0.15f, 1.2f, 0.3f, 1))
            .Track(AnimatedProperty.CanvasGroupAlpha, Clips.FadeInHoldOut(0.08f, 0.6f, 0.9f))
            .EndsWith(nameof(AddScore.StopScore))));
        pop.gameObject.SetActive(false);
        gm.addScore = addScore;

        // A child of the score pop-up, so it rises, scales and fades with it and cannot be seen
        // while the pop-up is inactive, even when it is switched on itself.
        var doubled = Ui.Label("DoubleScoreEffect", pop, "x2", 34, Color.FromHex("#FFD54F"), new Vector2(75, 36), new Vector2(70, 44));
        doubled.outlineColor = new Color(0, 0, 0, 0.4f);
        doubled.outlineWidth = 2;
        doubled.gameObject.SetActive(false);
        gm.doubleScoreEffect = doubled.gameObject;

        // From here on some effects are templates with no parent in the bar, meant to be copied
        // where they are needed. The score pop-up and the added time are single objects that are
        // switched on and off in place.
        var speed = GameObject.CreateTemplate("SpeedMessage");
        speed.transform.sizeDelta = new Vector2(360, 90);
        var speedText = Ui.FillLabel(speed.transform, "", 70, Color.FromHex("#FFEB3B"));
        speedText.outlineColor = Palette.Ink.WithAlpha(0.6f);
        speedText.outlineWidth = 4;
        speed.AddComponent<CanvasGroup>();
        var textEffect = speed.AddComponent<TextEffect>();
        Clips.Animate(speed, new AnimatorController().Add(new AnimationClip("TextEffect", 0.9f)
            .Track(AnimatedProperty.Scale, AnimationCurve.Smooth(0, 0.3f, 0.18f, 1.25f, 0.3f, 1))
            .Track(AnimatedProperty.PositionY, AnimationCurve.Smooth(0, 0, 0.9f, 70), relative: true)
            .Track(AnimatedProperty.CanvasGroupAlpha, Clips.FadeInHoldOut(0.06f, 0.6f, 0.9f))
            .EndsWith(nameof(TextEffect.Closed))), "TextEffect");
        gm.speedMessage = textEffect;

        // Centred at x = 95 like the clock, so the added time appears right over the time it
        // changes.
        var timeAdd = Ui.Rect("TimeAdd", bar, new Vector2(95, 0), new Vector2(300, 100));
        var timeText = Ui.FillLabel(timeAdd, "", 70, Color.white);
        var dbl = timeAdd.gameObject.AddComponent<DoubleEffectText>();
        dbl.textNum = timeText;
        timeAdd.gameObject.SetActive(false);
        gm.timeAddEffect = dbl;

        var fill = GameObject.CreateTemplate("FillEffect");
        // Exactly one cell in size, so a copy covers the cell it is placed on.
        fill.transform.sizeDelta = new Vector2(Cell, Cell);
        var umbrella = Ui.Image(Ui.Fill("Umbrella", fill.transform), Color.white.WithAlpha(0.8f), RoundPictures.Daub());
        var bingoFill = fill.AddComponent<BingoFill>();
        bingoFill.umbrella = umbrella;
        gm.fillEffect = bingoFill;

        var burst = GameObject.CreateTemplate("NumberEffect");
        burst.transform.sizeDelta = new Vector2(180, 180);
        var burstBack = Ui.Image(Ui.Fill("Back", burst.transform), Color.white, Pictures.Disc(180));
        var burstText = Ui.FillLabel(burst.transform, "", 80, Color.white);
        var numberEffect = burst.AddComponent<BonusNumberEffect>();
        numberEffect.backImage = burstBack;
        numberEffect.number = burstText;
        gm.numberEffect = numberEffect;

        var explode = GameObject.CreateTemplate("Explode");
        explode.transform.sizeDelta = new Vector2(120, 120);
        Ui.Image(Ui.Fill("Flash", explode.transform), Color.FromHex("#FFF59D"), RoundPictures.Rays(10, 128));
        explode.AddComponent<Explode>();
        gm.ExplodeEffect = explode;

        var smoke = GameObject.CreateTemplate("HammerSmoke");
        smoke.transform.sizeDelta = new Vector2(200, 200);
        Ui.Image(Ui.Fill("Puff", smoke.transform), new Color(1, 1, 1, 0.7f), Pictures.Disc(160));
        var smokeExplode = smoke.AddComponent<Explode>();
        smokeExplode.size = 1.6f;
        smokeExplode.speed = 1.4f;
        ParticleBuilders.BlowDebris(smoke.transform);
        // The impact fires when the copy starts, so spawning the smoke is enough to trigger it.
        smoke.AddComponent<ScreenImpact>().onStart = true;
        gm.hammerSmoke = smoke;
    }

    private static BingoTimesUpView BuildTimeUp(RectTransform views)
    {
        var t = Ui.Stage("TimeUpView", views);
        // The assignment replaces the whole colour, alpha included, which is why 0.72 is stated
        // again in it.
        UiExtra.Backdrop(t, "Dim", 0.72f).color = new Color(0.05f, 0.02f, 0.12f, 0.72f);
        t.gameObject.AddComponent<CanvasGroup>();
        var banner = Ui.Panel("Banner", t, new Vector2(0, 40), new Vector2(900, 300), Color.FromHex("#FF7043"), 80);
        var title = Ui.FillLabel(banner.transform, "TIME'S UP!", 130, Color.white);
        title.bestFit = false;
        title.outlineColor = new Color(0, 0, 0, 0.3f);
        title.outlineWidth = 4;
        var view = t.gameObject.AddComponent<BingoTimesUpView>();
        // The view drives the end of the round itself: four haptic events 0.3 seconds apart, then
        // EndBingo at 1.4, shortly before the clip ends at 1.6. The events are matched by name, so
        // renaming such a method would not show up when compiling.
        var clip = new AnimationClip("TimesUp", 1.6f)
            .Track("Banner", AnimatedProperty.Scale, AnimationCurve.Smooth(0, 0, 0.3f, 1.2f, 0.45f, 0.95f, 0.6f, 1))
            .Track("Banner", AnimatedProperty.RotationZ, AnimationCurve.Smooth(0, -12, 0.5f, 3, 0.8f, 0))
            .Event(0.15f, "Haptic").Event(0.45f, "Haptic").Event(0.75f, "Haptic").Event(1.05f, "Haptic")
            .Event(1.4f, "EndBingo");
        Clips.Animate(t.gameObject, new AnimatorController().Add(clip), "TimesUp", restartOnEnable: true);
        t.gameObject.SetActive(false);
        return view;
    }

    private static SuperBingo BuildSuperBingo(RectTransform parent)
    {
        var t = Ui.Stage("SuperBingo", parent);
        UiExtra.Backdrop(t, "Dim", 0.75f).color = new Color(0.1f, 0.0f, 0.25f, 0.75f);
        t.gameObject.AddComponent<CanvasGroup>();
        var rays = Ui.Rect("Rays", t, new Vector2(0, 60), new Vector2(1400, 1400));
        Ui.Image(rays, Color.FromHex("#FFD54F").WithAlpha(0.6f), RoundPictures.Rays(18));
        var star = Ui.Rect("Star", t, new Vector2(0, 60), new Vector2(520, 520));
        Ui.Image(star, Color.FromHex("#FFC107"), Pictures.Star(256));
        var title = Ui.Label("Title", t, "SUPER\nBINGO!", 150, Color.white, new Vector2(0, 60), new Vector2(1000, 380));
        title.bestFit = false;
        title.outlineColor = Color.FromHex("#AD1457");
        title.outlineWidth = 6;
        // The group's alpha runs from 0 to 1 and back to 0 over 3.2 seconds, so every child fades
        // with it. The impact at 0.45 falls on the star's largest size, and Stop is called once
        // the picture has faded out.
        var clip = new AnimationClip("SuperBingo", 3.2f)
            .Track(AnimatedProperty.CanvasGroupAlpha, AnimationCurve.Lines(0, 0, 0.25f, 1, 2.8f, 1, 3.2f, 0))
            .Track("Rays", AnimatedProperty.RotationZ, AnimationCurve.Lines(0, 0, 3.2f, -200))
            .Track("Star", AnimatedProperty.Scale, AnimationCurve.Smooth(0, 0, 0.45f, 1.25f, 0.7f, 1, 2.9f, 1.05f, 3.2f, 0.6f))
            .Track("Title", AnimatedProperty.Scale, AnimationCurve.Smooth(0, 0, 0.6f, 1.2f, 0.85f, 1))
            .Event(0.45f, nameof(ScreenImpact.Impact))
            .Event(0.9f, "PlayBall").Event(1.3f, "PlayBall").Event(1.7f, "PlayBall")
            .EndsWith(nameof(SuperBingo.Stop));
        Clips.Animate(t.gameObject, new AnimatorController().Add(clip));
        ParticleBuilders.Confetti(t);
        // The impact and the show's own component sit on the animated root, where the clip's
        // Impact and Stop events can reach them. The shock starts from the star's position.
        t.gameObject.AddComponent<ScreenImpact>().origin = star;
        var show = t.gameObject.AddComponent<SuperBingo>();
        t.gameObject.SetActive(false);
        return show;
    }

}
