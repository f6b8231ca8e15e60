using Engine;
using Tavrin.Audio;
using Tavrin.Game.Utility;

/// <summary>
/// Flash: the player picks a column; its first number (in the column's pre-drawn order) that is unmarked
/// and still waiting becomes the next ball called.
/// </summary>
public class BonusFlashView : CanvasGameView
{
    public BingoClock? clock;
    private bool choose;
    public Image?[] ballImages = new Image?[5];
    public GameObject?[] ballShines = new GameObject?[5];
    private readonly char[] letters = ['B', 'I', 'N', 'G', 'O'];

    /// <summary>The one decision of this showing (a column or the end of time) has been taken.</summary>
    public bool Chosen => choose;

    protected override void OnEnable() => choose = false;

    public override void SetupView()
    {
        // a showing that cut a fade-out short never passed through OnEnable
        choose = false;
        HapticFeedback.Instance.vibrate(HapticFeedbackType.MEDIUM, HapticFeedbackLevel.GameAll);
        var gm = BingoGameManager.Instance;
        var theme = gm?.ballTheme ?? 0;
        for (var i = 0; i < 5; i++)
        {
            if (ballImages.ElementAtOrDefault(i) is { } image && gm?.GetSpriteByNumber(15 * i + 1) is { } sprite) image.sprite = sprite;
            ballShines.ElementAtOrDefault(i)?.SetActive(theme == 0);
        }
        clock?.StartWithTime(GameSettings.time_bonus_view, () =>
        {
            choose = true;
            BingoGameManager.Instance?.HideFlash();
            AudioManager.PlaySound("number_fail", 1);
        }, _ => AudioManager.PlaySound("alarm", 1));
    }

    /// <summary>A column button: 0 for B to 4 for O.</summary>
    public void SelectBall(int number)
    {
        if (choose) return;
        choose = true;
        var gm = BingoGameManager.Instance;
        var card = gm?.bingoCard?.ActiveCard;
        if (gm == null || card == null || (uint)number >= 5) return;
        var pool = BallManager.Instance;
        var column = card.GetBallsByColumn(number).ToList();
        // the column's pre-drawn order: every player of the match tries the same numbers first
        pool.RandomizeArrayByColumn(column, number);
        var next = column.FirstOrDefault(b => b.GetState(card.Id) == MarkState.NotMarked && pool.HasRandomBall(b));
        if (next != null)
        {
            pool.MoveBallAtFirstRandom(next);
            AudioManager.PlaySound("select_ok", 1);
            gm.ShowBingoTitleLetter(number);
            gm.ShowTopInfo("NEXT BALL IS " + letters[number] + "#");
        }
        else
        {
            AudioManager.PlaySound("column_fail", 1);
            gm.ShowTopWarning("NOT AVAILABLE!");
        }
        gm.SetBallTimeAfterBonus(0.55f);
        gm.HideFlash();
    }

    public override void StopClock() => clock?.Stop();
}
