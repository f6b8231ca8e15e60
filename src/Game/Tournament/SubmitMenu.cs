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
