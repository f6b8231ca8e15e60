using Engine;

/// <summary>
/// The life of the title screen: a ball character beside the sign that blinks, sways, juggles a numbered ball
/// and throws stars and hearts when the sign lands, a clock whose hand goes round, the intro's notes as the balls drop in, and
/// the sea and birds heard under the music.
/// </summary>
public static class MenuDecor
{
    public static readonly Vector2 MascotPosition = new(-355, 172), ClockPosition = new(352, 172);
    public const float MascotSize = 140, ClockSize = 120;

    /// <summary>The decorations sit in the logo's block, so they move and scale with it and cover no button.</summary>
    public static void Build(RectTransform logo, RectTransform canvas)
    {
        ArgumentNullException.ThrowIfNull(logo);
        ArgumentNullException.ThrowIfNull(canvas);
        var head = logo.gameObject.AddComponent<Head>();
        (head.ps, head.heartPS) = BuildMascot(logo);
        BuildClock(logo);
        new GameObject("Birds", canvas).AddComponent<BirdSounds>();
    }

    /// <summary>The notes of the intro, one per ball as it lands, and the fanfare with the sign.</summary>
    public static AnimationClip WithIntroSounds(AnimationClip signIn, float firstLanding, float step)
    {
        ArgumentNullException.ThrowIfNull(signIn);
        signIn.Event(0, nameof(Head.PlayOpen))
            .Event(firstLanding, nameof(Head.PlayPlace))
            .Event(firstLanding + step, nameof(Head.ShowCard1))
            .Event(firstLanding + 2 * step, nameof(Head.ShowCard2))
            .Event(firstLanding + 3 * step, nameof(Head.ShowCard3))
            .Event(firstLanding + 4 * step, nameof(Head.ShowDog))
            .Event(signIn.length - 0.12f, nameof(Head.ShowText))
            .Event(signIn.length - 0.12f, nameof(Head.PlayParticles));
        return signIn;
    }

    private static (ParticleSystem stars, ParticleSystem hearts) BuildMascot(RectTransform logo)
    {
        var mascot = Ui.Rect("Mascot", logo, MascotPosition, new Vector2(MascotSize, MascotSize));
        var sparkle = Ui.Image(Ui.Rect("Sparkle", mascot, Vector2.zero, new Vector2(MascotSize * 1.5f, MascotSize * 1.5f)), Color.white.WithAlpha(0.35f), Pictures.Star(192));
        sparkle.gameObject.AddComponent<Rotate>().speed = 24;
        var dance = mascot.gameObject.AddComponent<GirlDance>();
        dance.RotateSpeed = 2.6f;
        dance.RotateSize = 9;

        var body = Ui.Fill("Body", mascot);
        Ui.Image(Ui.Rect("Shadow", body, new Vector2(5, -8), new Vector2(MascotSize - 6, MascotSize - 6)), new Color(0, 0, 0, 0.25f), Pictures.Disc(192));
        Ui.Image(Ui.Fill("Picture", body), Color.white, Pictures.Ball(Color.FromHex("#FF7043"), diameter: 192));
        var eyes = new Image[2];
        for (var i = 0; i < 2; i++)
        {
            var eye = Ui.Rect(i == 0 ? "LeftEye" : "RightEye", body, new Vector2(i == 0 ? -15 : 15, 9), new Vector2(17, 24));
            Ui.Image(eye, Palette.Ink, Pictures.Disc(64));
            Ui.Image(Ui.Rect("Glint", eye, new Vector2(3, 5), new Vector2(6, 6)), Color.white, Pictures.Disc(32));
            // the lid comes down from the top over the eye
            var lid = Ui.Image(Ui.Rect("Lid", eye, Vector2.zero, new Vector2(21, 28)), Color.FromHex("#FFF8F0"), Pictures.Disc(64));
            lid.type = ImageType.Filled;
            lid.fillMethod = FillMethod.Vertical;
            lid.fillOrigin = 1;
            lid.fillAmount = 0;
            eyes[i] = lid;
        }
        Ui.Image(Ui.Rect("Smile", body, new Vector2(0, -13), new Vector2(36, 24)), Palette.Ink, MenuPictures.Smile());
        BuildZone(mascot);
        var blink = mascot.gameObject.AddComponent<EyeAnimation>();
        blink.eyePics = eyes;
        // a blink closes and opens the lids once; every third is a double blink
        blink.eyeCurve = AnimationCurve.Smooth(0, 0, 0.5f, 1, 1, 0);
        blink.eyeCurve2 = AnimationCurve.Smooth(0, 0, 0.25f, 1, 0.5f, 0, 0.75f, 1, 1, 0);
        blink.nextTimeMin = 9;
        blink.nextTimeMax = 15;
        blink.minSpeed = 3.5f;
        blink.maxSpeed = 5;

        var stars = ParticleBuilders.HammerSparks(mascot, new Vector2(0, MascotSize * 0.4f));
        stars.gravity = new Vector2(0, -1200);
        var hearts = ParticleBuilders.HammerSparks(mascot, new Vector2(0, MascotSize * 0.4f));
        hearts.sprite = MenuPictures.Icon(MenuPictures.IconKind.Heart, 64);
        hearts.startColor = PanelBuilders.Pink;
        hearts.startColor2 = Color.FromHex("#FF8A80");
        hearts.burstCount = 8;
        hearts.angularVelocity = new ParticleRange(-90, 90);
        hearts.gravity = new Vector2(0, -600);
        foreach (var ps in new[] { stars, hearts })
        {
            ps.useUnscaledTime = true;
            ps.gameObject.SetActive(false);
        }
        return (stars, hearts);
    }

    /// <summary>A little ball the character juggles: it shows "10", then a new number each time it lands.</summary>
    private static void BuildZone(RectTransform mascot)
    {
        var zone = Ui.Rect("Zone", mascot, new Vector2(-MascotSize * 0.56f, MascotSize * 0.02f), new Vector2(52, 52));
        zone.gameObject.SetActive(false);
        Ui.Image(zone, Color.white, Pictures.Ball(Color.FromHex("#FFC629"), diameter: 96));
        var number = Ui.FillLabel(zone, "", 26, Palette.Ink);
        number.bestFit = false;
        zone.gameObject.AddComponent<ZoneAnim>().number = number;
        var hop = new AnimationClip("Juggle", 1.4f, loop: true)
            .Track(AnimatedProperty.PositionY, AnimationCurve.Smooth(0, 0, 0.35f, 30, 0.7f, 0, 1.4f, 0), relative: true)
            .Event(0.7f, nameof(ZoneAnim.ChangeNumber));
        Clips.Animate(zone.gameObject, new AnimatorController().Add(hop), "Juggle", unscaled: true);
        zone.gameObject.SetActive(true);
    }

    private static void BuildClock(RectTransform logo)
    {
        var root = Ui.Rect("Clock", logo, ClockPosition, new Vector2(ClockSize, ClockSize));
        Ui.Image(Ui.Rect("Shadow", root, new Vector2(5, -8), new Vector2(ClockSize - 4, ClockSize - 4)), new Color(0, 0, 0, 0.25f), Pictures.Disc(192));
        var dial = Ui.Image(Ui.Fill("Dial", root), Color.white, MenuPictures.ClockDial());
        var hand = Ui.Rect("Hand", root, Vector2.zero, new Vector2(8, ClockSize * 0.4f));
        hand.pivot = new Vector2(0.5f, 0.08f);
        var handImage = Ui.Image(hand, Color.white, MenuPictures.ClockHand());
        var clock = root.gameObject.AddComponent<Clock>();
        clock.rt = hand;
        clock.clock = dial;
        clock.viisari = handImage;
        // a second hand; over its first minute the face warms like a round's clock running down, then cools
        clock.speed = 6;
        clock.greenCurve = AnimationCurve.Smooth(0, 1, 0.5f, 0.86f, 1, 1);
        clock.blueCurve = AnimationCurve.Smooth(0, 1, 0.5f, 0.6f, 1, 1);
    }
}
