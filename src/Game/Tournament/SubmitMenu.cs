using Arena;
using Engine;
using Tavrin.Audio;
using Tavrin.Game.Utility;

/// <summary>
/// Delivers the final score to the platform outside the round's scene. Until the platform's own screens
/// exist, it also shows the score and offers the next practice round, with the number of cards to play.
/// </summary>
public class SubmitMenu : MonoBehaviour
{
    public const string SceneName = "submitScene";
    public static int score;

    public Text? textScore;
    public Text? textBest;
    public Text[] cardButtons = [];

    protected override void Start()
    {
        if (ArenaPlatform.IsMatchInProgress) ArenaPlatform.ReportFinalScore(score);
        if (textScore != null) textScore.text = Text.FormatNumber(score);
        var mode = Math.Clamp(GameSettings.card_count, 1, 3) - 1;
        if (textBest != null)
            textBest.text = "BEST TODAY  " + Text.FormatNumber(GameScoreUtility.GetTodayBest(mode)) +
                            "\nBEST EVER  " + Text.FormatNumber(GameScoreUtility.GetAlltimeBest(mode));
        ShowCardChoice();
        CameraShader.Instance?.Fade(-1);
    }

    /// <summary>Cards for the next round; kept as the practice match's parameter.</summary>
    public static int NextCardCount
    {
        get => PracticeMatch.Parameters != null && PracticeMatch.Parameters.TryGetValue("card_count", out var v) && int.TryParse(v, out var n)
            ? Math.Clamp(n, 1, 3) : Math.Clamp(GameSettings.card_count, 1, 3);
        set => PracticeMatch.Parameters = new Dictionary<string, string>(PracticeMatch.Parameters ?? new Dictionary<string, string>())
        {
            ["card_count"] = Math.Clamp(value, 1, 3).ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
    }

    public void ChooseCards(int count)
    {
        AudioManager.PlaySound("button", 1);
        HapticFeedback.Instance.vibrate(HapticFeedbackType.LIGHT, HapticFeedbackLevel.Menu);
        NextCardCount = count;
        ShowCardChoice();
    }

    private void ShowCardChoice()
    {
        var chosen = NextCardCount;
        for (var i = 0; i < cardButtons.Length; i++)
        {
            var selected = i + 1 == chosen;
            cardButtons[i].color = selected ? Palette.Ink : Color.white;
            if (cardButtons[i].transform.parent?.GetComponent<Image>() is { } back)
                back.color = selected ? Color.FromHex("#FFD54F") : new Color(1, 1, 1, 0.25f);
        }
    }

    public void NextRound()
    {
        AudioManager.PlaySound("button", 1);
        HapticFeedback.Instance.vibrate(HapticFeedbackType.LIGHT, HapticFeedbackLevel.Menu);
        if (PracticeMatch.Parameters == null) NextCardCount = NextCardCount;
        PracticeMatch.Start();
    }
}

/// <summary>Builds "submitScene": the final score, the best scores and the next round.</summary>
public static class SubmitSceneBuilder
{
    public static void Register() => SceneManager.Register(SubmitMenu.SceneName, _ => Build());

    public static void Build()
    {
        var canvas = Ui.Canvas("SubmitCanvas").transform;
        Ui.Image(Ui.Fill("Background", canvas), Color.white, Pictures.Gradient(Color.FromHex("#3A1C71"), Color.FromHex("#00B4DB")));
        var menu = canvas.gameObject.AddComponent<SubmitMenu>();

        var panel = Ui.Panel("Panel", canvas, new Vector2(0, 80), new Vector2(900, 1100), Color.white.WithAlpha(0.95f), 70).transform;
        var ribbon = Ui.Panel("Ribbon", panel, new Vector2(0, 550), new Vector2(760, 150), Color.FromHex("#FF7043"), 60);
        var title = Ui.FillLabel(ribbon.transform, "ROUND OVER", 80, Color.white);
        title.shadowColor = new Color(0, 0, 0, 0.25f);
        Ui.Label("Caption", panel, "FINAL SCORE", 46, Palette.Ink.WithAlpha(0.7f), new Vector2(0, 360), new Vector2(700, 60));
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
        ParticleBuilders.ParticleLogo(canvas, new Vector2(0, -715), 3.4f);
        ScreenEffectsBuilder.Build(roundEffects: false);
    }
}
