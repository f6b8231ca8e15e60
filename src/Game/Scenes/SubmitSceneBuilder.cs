using Engine;

/// <summary>Builds "submitScene": the final score, the best scores and the next round.</summary>
public static class SubmitSceneBuilder
{
    public static void Register() => SceneManager.Register(SubmitMenu.SceneName, _ => Build());

    public static void Build()
    {
        var (canvas, safe) = Ui.FittedCanvas("SubmitCanvas");
        // the round's theme carries over to the screen after it: clear colour, backdrop, ribbon and caption by theme number
        var backdrop = Ui.Backdrop(canvas, Pictures.Gradient(Color.FromHex("#3A1C71"), Color.FromHex("#00B4DB")));
        var backdropTheme = backdrop.gameObject.AddComponent<ThemeSprite>();
        backdropTheme.image = backdrop;
        backdropTheme.spriteList = ThemeAssets.Backdrops();
        var clear = Ui.Image(Ui.Fill("Clear", canvas), Color.FromHex("#1B1036"));
        clear.transform.SetAsFirstSibling();
        clear.gameObject.AddComponent<ThemeCamera>().colorList = ThemeAssets.Tints("background_bottom");
        var menu = canvas.gameObject.AddComponent<SubmitMenu>();
        var stage = Ui.Stage("Stage", safe);

        var panel = Ui.Panel("Panel", stage, new Vector2(0, 80), new Vector2(900, 1100), Color.white.WithAlpha(0.95f), 70).transform;
        var ribbon = Ui.Panel("Ribbon", panel, new Vector2(0, 550), new Vector2(760, 150), Color.FromHex("#FF7043"), 60);
        var ribbonTheme = ribbon.gameObject.AddComponent<ThemeImage>();
        ribbonTheme.image = ribbon;
        ribbonTheme.colorList = ThemeAssets.Tints("panel_title");
        var title = Ui.FillLabel(ribbon.transform, "ROUND OVER", 80, Color.white);
        title.shadowColor = new Color(0, 0, 0, 0.25f);
        var caption = Ui.Label("Caption", panel, "FINAL SCORE", 46, Palette.Ink.WithAlpha(0.7f), new Vector2(0, 360), new Vector2(700, 60));
        var captionTheme = caption.gameObject.AddComponent<ThemeText>();
        captionTheme.txt = caption;
        captionTheme.colorList = ThemeAssets.Tints("panel_title");
        menu.textScore = Ui.Label("Score", panel, "0", 150, Palette.Ink, new Vector2(0, 230), new Vector2(800, 170));
        menu.textBest = Ui.Label("Best", panel, "", 44, Palette.Ink.WithAlpha(0.8f), new Vector2(0, 40), new Vector2(800, 130));

        Ui.Label("CardsCaption", panel, "NEXT ROUND", 40, Palette.Ink.WithAlpha(0.7f), new Vector2(0, -120), new Vector2(700, 50));
        var labels = new List<Text>();
        for (var i = 0; i < 3; i++)
        {
            var count = i + 1;
            var b = Ui.Panel("Cards" + count, panel, new Vector2((i - 1) * 250, -220), new Vector2(230, 100), Color.white, 40);
            b.raycastTarget = true;
            var text = Ui.FillLabel(b.transform, count == 1 ? "1 CARD" : count + " CARDS", 40, Color.white);
            b.gameObject.AddComponent<Button>().onClick.AddListener(() => menu.ChooseCards(count));
            labels.Add(text);
        }
        menu.cardButtons = labels.ToArray();
        // the choice buttons sit on a darker plate so white labels read
        var plate = Ui.Panel("Plate", panel, new Vector2(0, -220), new Vector2(780, 130), Palette.Ink.WithAlpha(0.85f), 50);
        plate.transform.SetSiblingIndex(panel.childCount - 4);

        var play = Ui.Panel("PlayButton", panel, new Vector2(0, -420), new Vector2(620, 160), Color.FromHex("#43A047"), 80);
        play.raycastTarget = true;
        var playText = Ui.FillLabel(play.transform, "PLAY AGAIN", 78, Color.white);
        playText.shadowColor = new Color(0, 0, 0, 0.3f);
        play.gameObject.AddComponent<Button>().onClick.AddListener(menu.NextRound);

        // on the dark end of the backdrop, where the glowing word reads
        ParticleBuilders.ParticleLogo(stage, new Vector2(0, -715), 3.4f);
        ScreenEffectsBuilder.Build(roundEffects: false);
    }
}
