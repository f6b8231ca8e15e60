using Engine;
using Tavrin.Game.UI;

/// <summary>
/// Builds "logoScene", the connect screen: the tournament platform's shield on its night-violet backdrop,
/// five bingo-coloured dots circling while it connects, and a line about fair play.
/// </summary>
public static class ConnectSceneBuilder
{
    public static readonly Color SkyTop = Color.FromHex("#1A0F3D");
    public static readonly Color SkyBottom = Color.FromHex("#4B2A8C");

    public static void Register() => SceneManager.Register(ConnectMenu.SceneName, _ => Build());

    public static ConnectMenu Build()
    {
        var (canvas, safe) = Ui.FittedCanvas("ConnectCanvas");
        // a plain vertical gradient looks the same at any width, so it simply fills the window
        var background = Ui.Image(Ui.Fill("Background", canvas), Color.white, Pictures.Gradient(SkyBottom, SkyTop));
        background.transform.SetAsFirstSibling();
        var menu = canvas.gameObject.AddComponent<ConnectMenu>();
        menu.backgroundImage = background;
        menu.theme = new BackgroundTheme { name = "ConnectTheme", colors = [SkyTop, SkyBottom] };

        // the emblem bobs inside a still block, so the layout and the bob never move the same rectangle
        var emblemBlock = Ui.Rect("EmblemBlock", safe, Vector2.zero, EmblemBox);
        var glow = Ui.Image(Ui.Rect("Glow", emblemBlock, new Vector2(0, -63), new Vector2(1300, 1300)), Color.FromHex("#8C6CFF").WithAlpha(0.16f), RoundPictures.Rays(20));
        glow.gameObject.AddComponent<UIElementRotation>().RotateSpeed = -6;

        var emblem = Ui.Rect("Emblem", emblemBlock, new Vector2(0, -23), new Vector2(520, 520));
        Ui.Image(Ui.Rect("Shadow", emblem, new Vector2(0, -22), new Vector2(500, 500)), new Color(0, 0, 0, 0.3f), MenuPictures.Shield());
        Ui.Image(Ui.Fill("Shield", emblem), Color.white, MenuPictures.Shield());
        Ui.Image(Ui.Rect("Star", emblem, new Vector2(0, 70), new Vector2(230, 230)), Color.FromHex("#FFD23F"), Pictures.Star(256));
        var bob = emblem.gameObject.AddComponent<FloatBob>();
        bob.amplitude = 12;
        bob.period = 3;
        var name = UiExtra.Ribbon(emblem, "ARENA", PanelBuilders.Gold, new Vector2(0, -150), new Vector2(560, 130));
        var nameLabel = name.Find("Title")!.GetComponent<Text>()!;
        nameLabel.fontSize = 84;
        var subtitle = Ui.Label("Subtitle", safe, "TOURNAMENTS", 46, Color.white.WithAlpha(0.9f), Vector2.zero, SubtitleBox);
        subtitle.bestFit = false;
        UiExtra.Shadowed(subtitle, 0.35f, 4);

        var spinner = BuildSpinner(safe);

        var waiting = Ui.Rect("ConnectingBlock", safe, Vector2.zero, ConnectingBox);
        var connecting = Ui.Label("Connecting", waiting, "CONNECTING", 58, Color.white, new Vector2(-20, 0), new Vector2(480, 80));
        connecting.bestFit = false;
        UiExtra.Shadowed(connecting, 0.35f, 5);
        var dots = Ui.Label("Dots", waiting, "", 58, Color.white, new Vector2(234, 0), new Vector2(100, 80), TextAnchor.MiddleLeft);
        dots.bestFit = false;
        UiExtra.Shadowed(dots, 0.35f, 5);
        dots.gameObject.AddComponent<WaitingDots>().label = dots;

        var tip = Ui.Label("Tip", safe, "Every player of a match gets the same cards and balls:\nthe fastest daubs win.", 34, Color.white.WithAlpha(0.75f),
            Vector2.zero, TipBox, bold: false);
        tip.wrap = true;

        Arrange(safe, emblemBlock, subtitle.rectTransform, spinner, waiting, tip.rectTransform);
        ScreenEffectsBuilder.Build(roundEffects: false);
        return menu;
    }

    private static readonly Vector2 EmblemBox = new(600, 540), SubtitleBox = new(800, 60), SpinnerBox = new(200, 200),
        ConnectingBox = new(620, 80), TipBox = new(900, 110);

    /// <summary>
    /// Portrait: one column, as designed. Landscape: the emblem and its subtitle on the left, the spinner, the
    /// waiting line and the tip on the right, a little larger.
    /// </summary>
    private static UIAdaptiveLayout Arrange(RectTransform safe, RectTransform emblem, RectTransform subtitle, RectTransform spinner, RectTransform waiting, RectTransform tip)
    {
        var layout = safe.gameObject.AddComponent<UIAdaptiveLayout>();
        var portrait = layout.Add(RoundLayout.Portrait, Ui.Design);
        portrait.PlaceFromTop(emblem, 0, 637, EmblemBox).Stick(0, 0.3f);
        portrait.PlaceFromTop(subtitle, 0, 1020, SubtitleBox);
        portrait.PlaceFromTop(spinner, 0, 1230, SpinnerBox);
        portrait.PlaceFromTop(waiting, 0, 1430, ConnectingBox);
        portrait.PlaceFromTop(tip, 0, 1720, TipBox).Stick(0, -1);
        foreach (var (name, size, k, x) in new[] { (RoundLayout.Landscape, RoundLayout.LandscapeSize, 1.4f, 700f), (RoundLayout.SquareLandscape, RoundLayout.SquareLandscapeSize, 1.15f, 600f) })
        {
            var a = layout.Add(name, size);
            a.PlaceFromTop(emblem, -x, 880, EmblemBox * k).Stick(-0.3f, 0);
            a.PlaceFromTop(subtitle, -x, 880 + (EmblemBox.y / 2 + 70) * k, SubtitleBox * k).Stick(-0.3f, 0);
            a.PlaceFromTop(spinner, x, 700, SpinnerBox * k).Stick(0.3f, 0);
            a.PlaceFromTop(waiting, x, 700 + 240 * k, ConnectingBox * k).Stick(0.3f, 0);
            // the tip reads best a size up: it is the one line of small print
            a.PlaceFromTop(tip, x, 700 + 440 * k, TipBox * k * 1.2f).Stick(0.3f, 0);
        }
        return layout;
    }

    /// <summary>Five dots in the column colours, chasing each other round a circle.</summary>
    private static RectTransform BuildSpinner(RectTransform parent)
    {
        var spinner = Ui.Rect("Spinner", parent, Vector2.zero, SpinnerBox);
        for (var i = 0; i < 5; i++)
        {
            var angle = MathF.PI / 2 + i * 2 * MathF.PI / 5;
            var size = 52 - i * 6;
            Ui.Image(Ui.Rect("Dot" + i, spinner, new Vector2(MathF.Cos(angle) * 76, MathF.Sin(angle) * 76), new Vector2(size, size)), Palette.Columns[i], Pictures.Disc(64));
        }
        spinner.gameObject.AddComponent<UIElementRotation>().RotateSpeed = -220;
        return spinner;
    }
}
