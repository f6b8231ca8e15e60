/*
 * Each Build method makes one view's object tree in code, adds the view component, fills in its
 * fields and returns it still switched off. Root makes the inactive holder first, a backdrop goes
 * in where the view has one, then Window or PopOutContent adds the content that pops, and the
 * ring, captions and balls are placed by offsets from the panel's centre. Because the holder is
 * inactive, fields set after AddComponent are in place before the components wake.
 * BingoGameManager supplies ball pictures, with a drawn ball as the fallback when it returns null.
 */
using System.Globalization;
using Engine;

/// <summary>
/// Builds the full-screen bonus views of the round: each one switched off, with its group alpha, a bright
/// panel, a big title and a countdown ring, under the round's view holder.
/// </summary>
public static class BonusViewBuilders
{
    private static readonly Color Ink = Palette.Ink;
    private static readonly Color Shadow = new(0, 0, 0, 0.28f);

    /// <summary>
    /// Passed in this order to the wheel picture. There are twelve, which matches the 30 degree
    /// step between the labels in BuildWheelView, so a change in the count needs new label angles
    /// too. Readonly protects the array reference, not the entries.
    /// </summary>
    public static readonly Color[] WheelColors =
    [
        Color.FromHex("#F44336"), Color.FromHex("#FF9800"), Color.FromHex("#FFEB3B"), Color.FromHex("#8BC34A"),
        Color.FromHex("#26A69A"), Color.FromHex("#29B6F6"), Color.FromHex("#3F51B5"), Color.FromHex("#9C27B0"),
        Color.FromHex("#EC407A"), Color.FromHex("#FF7043"), Color.FromHex("#66BB6A"), Color.FromHex("#42A5F5"),
    ];

    // ---- the views

    /// <summary>The hammer's panel, a block of the round's layout: it takes the tube's place, so the card below stays free to hit.</summary>
    public static readonly Vector2 HammerBlock = new(1040, 400);

    public static BonusHammerView BuildHammerView(RectTransform views, BingoGameManager gm)
    {
        // the blow lands on the card, so this view leaves the rest of the screen open to taps
        var root = Root("HammerView", views, stage: false);
        // The block, not the root, gets the pop component here, so the popping part is just this
        // 1040 by 400 piece and the full-screen holder around it stays as it is.
        var block = Ui.Rect("PanelHolder", root, Vector2.zero, HammerBlock);
        var holder = PopOutContent(block);
        var panelSize = new Vector2(960, 300);
        // Measured from the block's centre, the panel runs from -200 to 100. The ribbon, centred
        // at 104 and 130 high, runs from 39 to 169, so both stay inside the block's 200 either
        // way.
        var panelCentre = new Vector2(0, -50);
        Ui.Image(Ui.Rect("PanelShadow", holder, panelCentre + new Vector2(0, -18), panelSize), new Color(0, 0, 0, 0.3f), Pictures.RoundedPanel(60));
        var panel = Ui.Image(Ui.Rect("Panel", holder, panelCentre, panelSize), Color.FromHex("#FFF3E0"),
            Pictures.RoundedPanel(60, outline: 12, outlineShade: 0.9f));
        UiExtra.Ribbon(holder, "HAMMER TIME", Color.FromHex("#E53935"), new Vector2(0, panelCentre.y + panelSize.y / 2 + 4), new Vector2(700, 130));
        var caption = Caption(panel.transform, "TAP A NUMBER\nON YOUR CARD", new Vector2(20, -30), 46, new Vector2(480, 130));
        caption.wrap = false;

        // the head swings inside the panel's left end, clear of its edges
        var swing = Ui.Rect("Hammer", panel.transform, new Vector2(-300, -85), new Vector2(200, 200));
        var head = Ui.Rect("Head", swing, Vector2.zero, new Vector2(170, 170));
        // With the pivot near the lower end of the picture, the rotation track swings the head
        // like a hammer held by its handle instead of spinning it about its middle.
        head.pivot = new Vector2(0.5f, 0.1f);
        Ui.Image(head, Color.white, ViewPictures.Hammer(256));
        var spark = ParticleBuilders.HammerSparks(swing, new Vector2(-90, -10));
        var rect = swing.gameObject.AddComponent<HammerRect>();
        rect.ps = spark;
        // The event time, 0.75, is also the key where the swing peaks at 40 degrees, so the sparks
        // fly at the blow; move both together. The event finds its method by name, so HammerRect
        // sits on the same object as the animator. The first and last keys are both -20, which
        // lets the loop close without a jump.
        Clips.Animate(swing.gameObject, new AnimatorController().Add(new AnimationClip("HammerSwing", 1.1f, loop: true)
            .Track("Head", AnimatedProperty.RotationZ, AnimationCurve.Smooth(0, -20, 0.55f, -32, 0.75f, 40, 1.1f, -20))
            .Event(0.75f, nameof(HammerRect.ShowParticles))), "HammerSwing");

        var view = root.gameObject.AddComponent<BonusHammerView>();
        view.clock = Clock(panel.transform, new Vector2(360, -10), 160, Color.FromHex("#E53935"));
        return view;
    }

    // The views below share one plan: the ribbon across the panel's top edge, the countdown ring in the panel's
    // top right corner under the ribbon, the caption below it, the content below that.

    public static BonusBallView BuildFoxView(RectTransform views, BingoGameManager gm)
    {
        var root = Root("FoxView", views);
        UiExtra.Backdrop(root, alpha: 0.6f);
        var size = new Vector2(960, 1180);
        var panel = Window(root, "FOX", Color.FromHex("#FF8F00"), Color.FromHex("#FFF8E1"), size);
        var view = root.gameObject.AddComponent<BonusBallView>();
        view.clock = CornerClock(panel, size, Color.FromHex("#FF8F00"));
        Caption(panel, "PICK A BALL FROM YOUR CARD", new Vector2(0, CaptionY(size)), 48, new Vector2(860, 90));
        view.ballTemplate = BallTemplate(gm, 300);
        // The balls are 300 across, so centres 400 apart leave 100 between the columns, and rows
        // 360 apart leave 60. The upper row reaches 200, below the caption, whose box ends at 278
        // - 45 = 233. The array order gives each place its index.
        view.ballPositions = Anchors(panel, new Vector2(-200, 50), new Vector2(200, 50), new Vector2(-200, -310), new Vector2(200, -310));
        return view;
    }

    public static TwoChoiceView BuildTwoChoiceView(RectTransform views, BingoGameManager gm)
    {
        var root = Root("TwoChoiceView", views);
        UiExtra.Backdrop(root, alpha: 0.6f);
        var size = new Vector2(960, 900);
        var panel = Window(root, "TRUE OR FALSE", Color.FromHex("#00897B"), Color.FromHex("#E0F2F1"), size);
        var view = root.gameObject.AddComponent<TwoChoiceView>();
        view.clock = CornerClock(panel, size, Color.FromHex("#00897B"));
        Caption(panel, "WHICH BALL IS ON YOUR CARD?", new Vector2(0, CaptionY(size)), 48, new Vector2(860, 90));
        view.ballTemplate = BallTemplate(gm, 300);
        // the word between the balls has room of its own
        view.ballPositions = Anchors(panel, new Vector2(-250, -150), new Vector2(250, -150));
        // Balls 300 wide centred at -250 and 250 leave free the strip from -100 to 100, and this
        // box of 150 fits inside it.
        var vs = Ui.Label("Or", panel, "OR", 56, Color.FromHex("#00695C"), new Vector2(0, -150), new Vector2(150, 80));
        vs.bestFit = false;
        // This notice shares its centre with OR and, at 800 wide, lies across both ball places, so
        // it can't be shown together with them. It is switched off on its own because switching
        // the view on would otherwise show it too.
        var none = Caption(panel, "NO PAIR THIS TIME", new Vector2(0, -150), 64, new Vector2(800, 120));
        none.gameObject.SetActive(false);
        view.noPairNotice = none.gameObject;
        return view;
    }

    public static FortuneView BuildProphecyView(RectTransform views, BingoGameManager gm)
    {
        var root = Root("ProphecyView", views);
        UiExtra.Backdrop(root, alpha: 0.6f);
        var size = new Vector2(960, 820);
        var panel = Window(root, "PROPHECY", Color.FromHex("#7E57C2"), Color.FromHex("#EDE7F6"), size);
        var view = root.gameObject.AddComponent<FortuneView>();
        view.clock = CornerClock(panel, size, Color.FromHex("#7E57C2"));
        Caption(panel, "THE NEXT BALLS WILL BE", new Vector2(0, CaptionY(size)), 50, new Vector2(860, 90));
        // Three places 290 apart, at -290, 0 and 290. Each has a 240 wide picture, which leaves 50
        // between neighbours, and its order number is centred 175 below.
        for (var i = 0; i < 3; i++)
        {
            var spot = Ui.Rect("Next" + (i + 1), panel, new Vector2((i - 1) * 290, -130), new Vector2(240, 240));
            Ui.Image(Ui.Rect("Shadow", spot, new Vector2(6, -10), new Vector2(230, 230)), Shadow, Pictures.Disc(192));
            // The view hasn't woken yet, so its ballImages and textNumbers arrays must exist from
            // construction; creating them in Awake would be too late for these writes. The picture
            // of ball 1 and the empty number only hold the place until the view is filled.
            view.ballImages[i] = Ui.Image(Ui.Fill("Picture", spot), Color.white, gm.GetSpriteByNumber(1) ?? Pictures.Ball(Palette.Columns[0]));
            var text = Ui.Label("Number", spot, "", 92, Ink, Vector2.zero, new Vector2(150, 106));
            text.bestFit = false;
            view.textNumbers[i] = text;
            var order = Ui.Label("Order", panel, (i + 1).ToString(CultureInfo.InvariantCulture), 40, Color.FromHex("#5E35B1"), new Vector2((i - 1) * 290, -305), new Vector2(80, 56));
            order.bestFit = false;
        }
        return view;
    }

    public static BonusFlashView BuildFlashView(RectTransform views, BingoGameManager gm)
    {
        var root = Root("FlashView", views);
        UiExtra.Backdrop(root, alpha: 0.6f);
        var size = new Vector2(1000, 820);
        var panel = Window(root, "FLASH", Color.FromHex("#1E88E5"), Color.FromHex("#E3F2FD"), size);
        var view = root.gameObject.AddComponent<BonusFlashView>();
        view.clock = CornerClock(panel, size, Color.FromHex("#1E88E5"));
        // The text has its own line break, so wrapping is turned off. Two lines need a box of 120
        // instead of 90, and the extra 20 down keeps its top edge at 138, under the ring's lower
        // edge at 156.
        Caption(panel, "PICK A COLUMN:\nITS NEXT NUMBER COMES AT ONCE", new Vector2(0, CaptionY(size) - 20), 42, new Vector2(900, 120)).wrap = false;
        for (var i = 0; i < 5; i++)
        {
            // A for loop has one variable for all its turns. Without this copy every click handler
            // would read it after the loop and pass 5 to SelectBall.
            var column = i;
            var t = Ui.Rect("Column" + Palette.Letters[i], panel, new Vector2((i - 2) * 185, -140), new Vector2(170, 170));
            Ui.Image(Ui.Rect("Shadow", t, new Vector2(5, -9), new Vector2(164, 164)), Shadow, Pictures.Disc(192));
            // Columns hold 15 numbers each, so 15 * i + 1 is the first number of column i: 1, 16,
            // 31, 46, 61. The picture takes raycasts so that a tap on it reaches the Button on its
            // parent.
            view.ballImages[i] = Ui.Image(Ui.Fill("Picture", t), Color.white, gm.GetSpriteByNumber(15 * i + 1) ?? Pictures.Ball(Palette.Columns[i]), raycast: true);
            var shine = Ui.Image(Ui.Rect("Shine", t, new Vector2(-30, 40), new Vector2(60, 30)), Color.white.WithAlpha(0.6f), Pictures.Disc(64));
            shine.transform.localRotationZ = 30;
            view.ballShines[i] = shine.gameObject;
            var letter = Ui.Label("Letter", t, Palette.Letters[i].ToString(), 80, Palette.Columns[i], Vector2.zero, new Vector2(110, 100));
            letter.bestFit = false;
            t.gameObject.AddComponent<Button>().onClick.AddListener(() => view.SelectBall(column));
        }
        return view;
    }

    public static WheelView BuildWheelView(RectTransform views, BingoGameManager gm)
    {
        var root = Root("WheelView", views);
        UiExtra.Backdrop(root, alpha: 0.65f);
        var size = new Vector2(1020, 1380);
        var panel = Window(root, "FORTUNE WHEEL", Color.FromHex("#D81B60"), Color.FromHex("#FCE4EC"), size);
        // Kept in a local because the view component is added last. On this panel the ring spans
        // 314 to 484 across, and CaptionY would give 378, which is inside the wheel (its top is at
        // 400). The caption therefore has its own position, with its box ending at 290, left of
        // the ring.
        var wheelClock = CornerClock(panel, size, Color.FromHex("#D81B60"));
        // beside the ring, two lines, above the pointer
        Caption(panel, "PULL THE WHEEL ROUND\nAND LET GO", new Vector2(-90, 548), 44, new Vector2(760, 110)).wrap = false;

        const float diameter = 820;
        // The holder stays still and carries the shadow, the pointer and the help arrow. Only what
        // hangs under the Wheel rect, the labels and the hub, turns with it.
        var holder = Ui.Rect("WheelHolder", panel, new Vector2(0, -10), new Vector2(diameter, diameter));
        Ui.Image(Ui.Rect("Shadow", holder, new Vector2(10, -18), new Vector2(diameter, diameter)), Shadow, Pictures.Disc(256));
        var wheelRect = Ui.Rect("Wheel", holder, Vector2.zero, new Vector2(diameter, diameter));
        Ui.Image(wheelRect, Color.white, ViewPictures.Wheel(WheelColors, 640), raycast: true);
        for (var k = 0; k < WheelController.Segments; k++)
        {
            // label k sits in the middle of segment k, reading outwards from the hub
            var deg = 75f - 30f * k;
            // Label 0 stands at 75 degrees, the middle of the segment from 90 down to 60, and
            // later labels go clockwise. Label 1 is at 45 degrees, so with r = 246 it sits at
            // about (174, 174). Its 250 wide box then reaches from 121 to 371 along the radius,
            // between the hub's edge at 75 and the rim at 410.
            var rad = deg * Mathf.Deg2Rad;
            var r = diameter * 0.3f;
            var label = Ui.Label("Item" + k, wheelRect, "", 40, Color.white, new Vector2(MathF.Cos(rad) * r, MathF.Sin(rad) * r), new Vector2(250, 64));
            label.transform.localRotationZ = deg;
            label.outlineColor = new Color(0, 0, 0, 0.45f);
            label.outlineWidth = 3;
            label.resizeTextMinSize = 18;
        }
        var hub = Ui.Rect("Hub", wheelRect, Vector2.zero, new Vector2(150, 150));
        Ui.Image(hub, Color.white, Pictures.Ball(Color.FromHex("#FFC83D"), diameter: 150));

        // Centred 10 inside the rim, so the lower part of the pointer overlaps the wheel and the
        // upper part stands clear of it. As a child of the holder it keeps its place while the
        // wheel turns.
        var pointer = Ui.Rect("Pointer", holder, new Vector2(0, diameter / 2 - 10), new Vector2(110, 130));
        Ui.Image(Ui.Rect("Shadow", pointer, new Vector2(5, -8), new Vector2(110, 130)), Shadow, ViewPictures.Pointer(128));
        Ui.Image(Ui.Fill("Face", pointer), Color.FromHex("#FFD54F"), ViewPictures.Pointer(128));

        var help = Ui.Rect("Help", holder, Vector2.zero, new Vector2(diameter, diameter));
        var hint = Ui.Rect("Hint", help, Vector2.zero, new Vector2(diameter * 0.92f, diameter * 0.92f));
        Ui.Image(hint, Color.white.WithAlpha(0.85f), ViewPictures.CurvedArrow(256));
        // The animator sits on Help, the parent, so that switching Hint off at the end of the hide
        // clip doesn't switch off the animator itself. FortuneHelp sets Hint active at time 0,
        // which brings it back after a hide. The hide clip starts from alpha 0.9, the level
        // FortuneHelp holds from 0.3 to 1.2 seconds.
        var helpAnimator = Clips.Animate(help.gameObject, new AnimatorController()
            .Add(new AnimationClip("FortuneHelp", 1.6f, loop: true)
                .Track("Hint", AnimatedProperty.Active, AnimationCurve.Steps(0, 1))
                .Track("Hint", AnimatedProperty.RotationZ, AnimationCurve.Smooth(0, -20, 0.9f, 60, 1.6f, -20))
                .Track("Hint", AnimatedProperty.GraphicAlpha, AnimationCurve.Lines(0, 0.2f, 0.3f, 0.9f, 1.2f, 0.9f, 1.6f, 0.2f)))
            .Add(new AnimationClip("FortuneHelpHide", 0.25f)
                .Track("Hint", AnimatedProperty.Scale, AnimationCurve.Smooth(0, 1, 0.25f, 0.6f))
                .Track("Hint", AnimatedProperty.GraphicAlpha, AnimationCurve.Lines(0, 0.9f, 0.25f, 0))
                .Track("Hint", AnimatedProperty.Active, AnimationCurve.Steps(0, 1, 0.25f, 0))));

        var bar = Ui.Panel("PowerBar", panel, new Vector2(0, -540), new Vector2(720, 64), new Color(0, 0, 0, 0.25f), 32);
        var barCaption = Ui.Label("Caption", panel, "POWER", 36, Color.FromHex("#AD1457"), new Vector2(0, -472), new Vector2(300, 50));
        barCaption.bestFit = false;
        // Starts with no width, 8 in from the bar's left end. The left pivot set below makes a
        // growing width extend to the right only.
        var fill = Ui.Image(Ui.Rect("Fill", bar.transform, new Vector2(8, 0), new Vector2(0, 48), new Vector2(0, 0.5f)), Color.FromHex("#FFC107"), Pictures.RoundedPanel(22));
        fill.transform.pivot = new Vector2(0, 0.5f);

        // added after the labels: the wheel gathers its texts when it wakes
        var wheel = wheelRect.gameObject.AddComponent<WheelController>();
        wheel.fillImage = fill.transform;
        wheel.minFill = 0;
        // The bar's 720 less a margin of 8 at each end; a change to the bar's width or to the
        // fill's inset must be carried over here.
        wheel.maxFill = 704;

        var view = root.gameObject.AddComponent<WheelView>();
        view.wheel = wheel;
        view.animator = helpAnimator;
        view.clock = wheelClock;
        return view;
    }

    // ---- pieces

    /// <summary>
    /// A full-screen view holder, switched off before anything is added so nothing wakes at build time; a
    /// portrait stage that fits the safe area unless the view's pieces are blocks of the round's layout.
    /// </summary>
    private static RectTransform Root(string name, RectTransform views, bool stage = true)
    {
        var t = stage ? Ui.Stage(name, views) : Ui.Fill(name, views);
        // This must stay ahead of every AddComponent on the tree. On an active object a component
        // would wake at once, before the builder has set the fields it relies on.
        t.gameObject.SetActive(false);
        t.gameObject.AddComponent<CanvasGroup>();
        return t;
    }

    /// <summary>
    /// A bright panel with a lip and a shadow, and the title ribbon across its top edge, in a content holder
    /// that grows in and shrinks away with the view.
    /// </summary>
    private static RectTransform Window(RectTransform root, string title, Color ribbon, Color face, Vector2 size)
    {
        var content = PopOutContent(root);
        // The ribbon stands 90 above the panel's top edge (10 plus half of 160), so moving the
        // panel 60 down brings the two together nearer the middle of the screen.
        var centre = new Vector2(0, -60);
        Ui.Image(Ui.Rect("PanelShadow", content, centre + new Vector2(0, -22), size), new Color(0, 0, 0, 0.3f), Pictures.RoundedPanel(72));
        // The same shape as the panel, 10 lower and in a darker ribbon colour, so only its bottom
        // edge shows. Shadow, lip and panel must be added in this order, as later siblings draw on
        // top.
        Ui.Image(Ui.Rect("PanelLip", content, centre + new Vector2(0, -10), size), UiExtra.Shade(ribbon, 0.75f), Pictures.RoundedPanel(72));
        var panel = Ui.Image(Ui.Rect("Panel", content, centre, size), face, Pictures.RoundedPanel(64, outline: 12, outlineShade: 0.9f));
        UiExtra.Gloss(panel.transform, new Vector2(size.x - 60, 120), 20, 40, 0.25f);
        // The ribbon hangs on the content, not on the panel. UnderRibbon repeats its height of 160
        // and its offset of 10, so change them together or the ring and caption will drift.
        UiExtra.Ribbon(content, title, ribbon, centre + new Vector2(0, size.y / 2 + 10), new Vector2(Math.Min(size.x - 80, 860), 160));
        return panel.transform;
    }

    /// <summary>The ribbon's lower edge in a window panel of this size (the ribbon is 160 high, centred 10 above the top edge).</summary>
    private static float UnderRibbon(Vector2 size) => size.y / 2 + 10 - 80;

    /// <summary>
    /// Places both the ring and the caption under it. For a 960 by 1180 panel UnderRibbon is 520,
    /// the ring's centre is (369, 421) and its lower edge 336. CaptionY is then 278, which leaves
    /// 13 between the ring and the top of a caption box 90 high.
    /// </summary>
    private const float ClockSize = 170;

    /// <summary>The countdown ring in the panel's top right corner, clear below the ribbon.</summary>
    private static BingoClock CornerClock(RectTransform panel, Vector2 size, Color color) =>
        Clock(panel, new Vector2(size.x / 2 - ClockSize / 2 - 26, UnderRibbon(size) - 14 - ClockSize / 2), ClockSize, color);

    /// <summary>The caption's centre: under the corner ring.</summary>
    private static float CaptionY(Vector2 size) => UnderRibbon(size) - 14 - ClockSize - 58;

    /// <summary>A holder for a view's window, with the component that pops it in and out.</summary>
    public static RectTransform PopOutContent(RectTransform root)
    {
        var content = Ui.Fill("Content", root);
        // The pop component goes on the given root but works on the child, which has a CanvasGroup
        // of its own. Its fade thus stays apart from the view's group, and anything added beside
        // the content, such as the backdrop, isn't scaled with it.
        var pop = root.gameObject.AddComponent<ViewPopOut>();
        pop.content = content;
        pop.contentGroup = content.gameObject.AddComponent<CanvasGroup>();
        return content;
    }

    private static Text Caption(RectTransform parent, string text, Vector2 pos, int size, Vector2 box)
    {
        var label = Ui.Label("Caption", parent, text, size, Ink, pos, box);
        // Wrapping is the default for captions; callers whose text has its own line breaks turn it
        // off on the returned label.
        label.wrap = true;
        return label;
    }

    /// <summary>
    /// Empty marker rects, numbered in the order given. ToArray matters because Select is lazy: it
    /// creates the rects now, and exactly once.
    /// </summary>
    private static RectTransform[] Anchors(RectTransform parent, params Vector2[] positions) =>
        positions.Select((p, i) => Ui.Rect("BallPosition" + i, parent, p, new Vector2(10, 10))).ToArray();

    private static BonusBall BallTemplate(BingoGameManager gm, float size)
    {
        var root = GameObject.CreateTemplate("BonusBall");
        root.transform.sizeDelta = new Vector2(size, size);
        Ui.Image(Ui.Rect("Shadow", root.transform, new Vector2(8, -14), new Vector2(size * 0.96f, size * 0.96f)), Shadow, Pictures.Disc(192));
        var picture = Ui.Image(Ui.Fill("Picture", root.transform), Color.white, gm.GetSpriteByNumber(1) ?? Pictures.Ball(Palette.Columns[0]), raycast: true);
        var reflection = Ui.Image(Ui.Rect("Reflection", root.transform, new Vector2(-size * 0.2f, size * 0.24f), new Vector2(size * 0.3f, size * 0.15f)),
            Color.white.WithAlpha(0.55f), Pictures.Disc(64));
        reflection.transform.localRotationZ = 35;
        var number = Ui.Label("Number", root.transform, "", (int)(size * 0.32f), Ink, new Vector2(0, -4), new Vector2(size * 0.6f, size * 0.42f));
        number.bestFit = false;
        var ball = root.AddComponent<BonusBall>();
        ball.bonusBallImage = picture;
        ball.bonusBallText = number;
        ball.reflection = reflection;
        root.AddComponent<Button>();
        // The show clip scales the root and the idle clip scales only the Picture child, so
        // neither overwrites the other's scale. Show is the default state: it passes full size at
        // 1.12 after 0.21 seconds and settles at 1.
        Clips.Animate(root, new AnimatorController().Add(Clips.Pop("BonusBallShow", length: 0.35f, overshoot: 1.12f))
            .Add(new AnimationClip("BonusBallIdle", 2f, loop: true).Track("Picture", AnimatedProperty.Scale, AnimationCurve.Smooth(0, 1, 1, 1.04f, 2, 1))),
            "BonusBallShow");
        return ball;
    }

    /// <summary>The countdown ring: a white face, the elapsed time filling round in the view's colour, and a hand.</summary>
    private static BingoClock Clock(RectTransform parent, Vector2 pos, float size, Color color)
    {
        var t = Ui.Rect("Clock", parent, pos, new Vector2(size, size));
        Ui.Image(Ui.Rect("Shadow", t, new Vector2(4, -8), new Vector2(size, size)), Shadow, Pictures.Disc(192));
        Ui.Image(Ui.Fill("Face", t), Color.white, Pictures.Disc(192));
        Ui.Image(Ui.Fill("Track", t, size * 0.06f), UiExtra.Tint(color, 0.75f), RoundPictures.Ring(0.24f));
        // Same inset and ring picture as the track, so the filled part covers it exactly. It
        // starts at zero, with no time elapsed.
        var elapsed = Ui.Image(Ui.Fill("Elapsed", t, size * 0.06f), color, RoundPictures.Ring(0.24f));
        elapsed.type = ImageType.Filled;
        elapsed.fillMethod = FillMethod.Radial360;
        elapsed.fillOrigin = 2;
        elapsed.fillAmount = 0;
        var hand = Ui.Rect("Hand", t, Vector2.zero, new Vector2(size * 0.08f, size * 0.34f));
        // The hand turns about a point near its lower end, which lies at the clock's centre under
        // the hub.
        hand.pivot = new Vector2(0.5f, 0.1f);
        Ui.Image(hand, Ink, Pictures.RoundedPanel(8));
        Ui.Image(Ui.Rect("Hub", t, Vector2.zero, new Vector2(size * 0.16f, size * 0.16f)), Ink, Pictures.Disc(64));
        var clock = t.gameObject.AddComponent<BingoClock>();
        // Mind the field names: timerImage takes the hand and tauluImage the filling ring.
        // GetComponent finds the Image that Ui.Image put on the hand above.
        clock.timerImage = hand.GetComponent<Image>();
        clock.tauluImage = elapsed;
        return clock;
    }
}
