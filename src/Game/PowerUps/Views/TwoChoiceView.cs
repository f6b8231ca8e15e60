using Engine;

/// <summary>
/// True or false: a ball of the active card and a ball on no card, placed left or right by the shared draw.
/// </summary>
public class TwoChoiceView : BallChoiceView
{
    /// <summary>How long the view stays when no pair can be formed, before play resumes.</summary>
    public float noPairSeconds = 1.5f;
    /// <summary>Shown instead of the balls when there is no pair.</summary>
    public GameObject? noPairNotice;

    public override void SetupView()
    {
        RemoveBalls();
        Pulse();
        var gm = BingoGameManager.Instance;
        var pair = gm?.GetTwoChoiceBalls();
        noPairNotice?.SetActive(pair == null);
        if (pair == null)
        {
            // nothing to pick: close soon, with no alarm, no fail sound and no penalty
            clock?.StartWithTime(noPairSeconds, () => BingoGameManager.Instance?.HideTwoChoice(), null);
            return;
        }
        for (var i = 0; i < pair.Length; i++) CreateBall(i, pair[i], BonusBall.TwoChoicePick);
        StartClock(GameSettings.time_bonus_view, () => BingoGameManager.Instance?.HideTwoChoice());
    }
}
