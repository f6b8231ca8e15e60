namespace Arena;

/// <summary>
/// The match the player entered, from the entry until its result is stored: the opponents playing it, the
/// player's reports, the round's input log and its replay.
/// </summary>
public sealed class ActiveMatch : IDisposable
{
    internal ActiveMatch(EnteredMatch entry, IReadOnlyList<OpponentRun> opponents, OpponentScore? earlierRun)
    {
        Entry = entry;
        Opponents = opponents;
        EarlierRun = earlierRun;
        Field = new MatchField(this);
        Tally = ScoreReportTally.Attach();
    }

    public EnteredMatch Entry { get; }

    public long Id => Entry.MatchId;

    public Tournament Tournament => Entry.Tournament;

    public Match Match => Entry.Match;

    public IReadOnlyList<OpponentRun> Opponents { get; }

    /// <summary>A rematch meets the player's own earlier run of the same round.</summary>
    public OpponentScore? EarlierRun { get; }

    /// <summary>The opponents as the round's live standings see them.</summary>
    public IRoundField Field { get; }

    public ScoreReportTally Tally { get; }

    /// <summary>The round is over: its final score was reported.</summary>
    public bool RoundOver { get; internal set; }

    public int? ClaimedScore { get; internal set; }

    public string? InputLog { get; internal set; }

    public RunState Verification { get; internal set; } = RunState.Running;

    public bool VerificationStarted { get; internal set; }

    /// <summary>What the replay found; null while it runs or when the verifier could not run.</summary>
    public ReplayVerdict? Verdict { get; internal set; }

    public int? ReplayedScore => Verdict?.Replayed;

    /// <summary>The stored result, once every run has ended.</summary>
    public MatchRecord? Record { get; internal set; }

    public bool Settled => Record != null;

    internal readonly CancellationTokenSource Cancel = new();

    public void Dispose()
    {
        Tally.Dispose();
        Cancel.Cancel();
        Cancel.Dispose();
    }
}
