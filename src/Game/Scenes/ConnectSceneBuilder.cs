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
        var canvas = Ui.Canvas("ConnectCanvas").transform;
        var background = Ui.Image(Ui.Fill("Background", canvas), Color.white, Pictures.Gradient(SkyBottom, SkyTop));
        var menu = canvas.gameObject.AddComponent<ConnectMenu>();
        menu.backgroundImage = background;
        menu.theme = new BackgroundTheme { name = "ConnectTheme", colors = [SkyTop, SkyBottom] };

        var glow = Ui.Image(Ui.Rect("Glow", canvas, new Vector2(0, 260), new Vector2(1300, 1300)), Color.FromHex("#8C6CFF").WithAlpha(0.16f), RoundPictures.Rays(20));
        glow.gameObject.AddComponent<UIElementRotation>().RotateSpeed = -6;

        var emblem = Ui.Rect("Emblem", canvas, new Vector2(0, 300), new Vector2(520, 520));
        Ui.Image(Ui.Rect("Shadow", emblem, new Vector2(0, -22), new Vector2(500, 500)), new Color(0, 0, 0, 0.3f), MenuPictures.Shield());
        Ui.Image(Ui.Fill("Shield", emblem), Color.white, MenuPictures.Shield());
        Ui.Image(Ui.Rect("Star", emblem, new Vector2(0, 70), new Vector2(230, 230)), Color.FromHex("#FFD23F"), Pictures.Star(256));
        var bob = emblem.gameObject.AddComponent<FloatBob>();
        bob.amplitude = 12;
        bob.period = 3;
        var name = UiExtra.Ribbon(emblem, "ARENA", PanelBuilders.Gold, new Vector2(0, -150), new Vector2(560, 130));
        var nameLabel = name.Find("Title")!.GetComponent<Text>()!;
        nameLabel.fontSize = 84;
        var subtitle = Ui.Label("Subtitle", canvas, "TOURNAMENTS", 46, Color.white.WithAlpha(0.9f), new Vector2(0, -60), new Vector2(800, 60));
        subtitle.bestFit = false;
        UiExtra.Shadowed(subtitle, 0.35f, 4);

        BuildSpinner(canvas);

        var connecting = Ui.Label("Connecting", canvas, "CONNECTING", 58, Color.white, new Vector2(-20, -470), new Vector2(480, 80));
        connecting.bestFit = false;
        UiExtra.Shadowed(connecting, 0.35f, 5);
        var dots = Ui.Label("Dots", canvas, "", 58, Color.white, new Vector2(234, -470), new Vector2(100, 80), TextAnchor.MiddleLeft);
        dots.bestFit = false;
        UiExtra.Shadowed(dots, 0.35f, 5);
        dots.gameObject.AddComponent<WaitingDots>().label = dots;

        var tip = Ui.Label("Tip", canvas, "Every player of a match gets the same cards and balls:\nthe fastest daubs win.", 34, Color.white.WithAlpha(0.75f),
            new Vector2(0, -760), new Vector2(900, 110), bold: false);
        tip.wrap = true;

        ScreenEffectsBuilder.Build(roundEffects: false);
        return menu;
    }

    /// <summary>Five dots in the column colours, chasing each other round a circle.</summary>
    private static void BuildSpinner(RectTransform canvas)
    {
        var spinner = Ui.Rect("Spinner", canvas, new Vector2(0, -270), new Vector2(200, 200));
        for (var i = 0; i < 5; i++)
        {
            var angle = MathF.PI / 2 + i * 2 * MathF.PI / 5;
            var size = 52 - i * 6;
            Ui.Image(Ui.Rect("Dot" + i, spinner, new Vector2(MathF.Cos(angle) * 76, MathF.Sin(angle) * 76), new Vector2(size, size)), Palette.Columns[i], Pictures.Disc(64));
        }
        spinner.gameObject.AddComponent<UIElementRotation>().RotateSpeed = -220;
    }
}
