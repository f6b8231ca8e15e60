using Engine;

/// <summary>
/// What the window shows before the first scene is built: the game's colours, its name and "LOADING", so the
/// first frame is never a bare clear colour. It belongs to the start-up scene and goes with its first load.
/// </summary>
public static class BootScreen
{
    public static RectTransform Build()
    {
        var (canvas, safe) = Ui.FittedCanvas("BootCanvas");
        var sky = Ui.Fill("Sky", canvas);
        sky.SetAsFirstSibling();
        sky.gameObject.AddComponent<Image>();
        var gradient = sky.gameObject.AddComponent<GradientBackground>();
        gradient.SetColor(Color.FromHex("#134E5E"), Color.FromHex("#3A1C71"));

        var stage = Ui.Stage("Stage", safe);
        for (var c = 0; c < 5; c++)
        {
            var ball = Ui.Rect("Ball" + Palette.Letters[c], stage, new Vector2((c - 2) * 190, 120), new Vector2(170, 170));
            Ui.Image(ball, Color.white, Pictures.Ball(Palette.Columns[c], diameter: 200));
            var letter = Ui.FillLabel(ball, Palette.Letters[c].ToString(), 96, Palette.Ink);
            letter.bestFit = false;
        }
        var title = Ui.Label("Title", stage, "TAVRIN BINGO", 84, Color.white, new Vector2(0, -80), new Vector2(1000, 110));
        UiExtra.Shadowed(title, 0.35f, 6);
        var loading = Ui.Label("Loading", stage, "LOADING", 52, Color.white.WithAlpha(0.85f), new Vector2(0, -230), new Vector2(700, 70));
        loading.bestFit = false;
        loading.gameObject.AddComponent<LoadingText>().infoText = loading;
        return canvas;
    }
}
