namespace Arena;

/// <summary>
/// The local platform's field of a match in play: each opponent's score at the player's moment of the round from
/// its run's timeline once the run has come back (its final score when the runner keeps none), and a rematch's
/// earlier run by its final score.
/// </summary>
public sealed class MatchField : IRoundField
{
    private readonly ActiveMatch match;

    public MatchField(ActiveMatch match) => this.match = match ?? throw new ArgumentNullException(nameof(match));

    public int Count => match.Opponents.Count + (match.EarlierRun != null ? 1 : 0);

    public string NameOf(int opponent) => opponent < match.Opponents.Count ? match.Opponents[opponent].Profile.Name : match.EarlierRun!.Name;

    public bool IsOut(int opponent) => opponent < match.Opponents.Count && match.Opponents[opponent].State == RunState.Failed;

    public int? ScoreAt(int opponent, double roundSeconds)
    {
        if (opponent >= match.Opponents.Count) return match.EarlierRun!.Score;
        var run = match.Opponents[opponent];
        if (run.State != RunState.Done) return null;
        return run.Timeline?.ScoreAt(roundSeconds) ?? run.Score;
    }
}
