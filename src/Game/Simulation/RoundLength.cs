using Arena;
using P = Arena.MatchParameters;

/// <summary>
/// The longest a round of a match can take, counted in world steps: the count-in, the clock with every item
/// a round can use spent on extra time, a frozen clock or a bonus view, the result panel, and a margin for
/// pauses and the how-to-play pages. A log that claims more is no round of that match.
/// </summary>
public static class RoundLength
{
    private const double CountInSeconds = 5;
    private const double ResultPanelSeconds = 30;
    private const double MarginSeconds = 180;
    /// <summary>A new player reads the eleven how-to-play pages before the first ball.</summary>
    private const double HelpSeconds = 300;

    public static double MaxSeconds(Match match, bool helpSeen)
    {
        ArgumentNullException.ThrowIfNull(match);
        var duration = GameSettings.GetGameParam(match, P.MatchDuration);
        var balls = GameSettings.GetGameParam(match, P.BallCount);
        var cards = GameSettings.GetGameParam(match, P.CardCountParameter);
        var perItem = Math.Max(GameSettings.GetGameParam(match, P.TimeBonus), Math.Max(GameSettings.GetGameParam(match, P.TimeFreeze),
            GameSettings.GetGameParam(match, P.TimeBonusView) + WheelView.ExtraSeconds));
        // each full meter takes at least one daub, and a chest may hand out one more item
        var items = 2 * balls * cards;
        return CountInSeconds + duration + items * (double)perItem + ResultPanelSeconds + MarginSeconds + (helpSeen ? 0 : HelpSeconds);
    }

    public static int MaxSteps(Match match, bool helpSeen, float stepSeconds) =>
        (int)Math.Min(int.MaxValue, Math.Ceiling(MaxSeconds(match, helpSeen) / stepSeconds));
}
