namespace Arena;

/// <summary>
/// What a finished round hands the platform. <see cref="VerifiedScore"/> is the score the platform got
/// by replaying <see cref="InputLog"/> (null when it could not be replayed); the result counts as
/// verified only when the replay accepted it and that equals <see cref="ClaimedScore"/>.
/// </summary>
public sealed record MatchResult
{
    public int ClaimedScore { get; init; }

    public int? VerifiedScore { get; init; }

    public string InputLog { get; init; } = "";

    public int LiveReports { get; init; }

    public int? LastLiveScore { get; init; }

    /// <summary>Whether the final score reached the platform through the final-score report.</summary>
    public bool ReportedFinal { get; init; }

    /// <summary>The opponents' results, normally one per roster opponent.</summary>
    public IReadOnlyList<OpponentScore> Opponents { get; init; } = [];

    /// <summary>Whether the replay accepted the log for the match issued (false for another match's log, say).</summary>
    public bool ReplayAccepted { get; init; } = true;

    public bool Verified => ReplayAccepted && VerifiedScore is { } verified && verified == ClaimedScore;
}

/// <summary>An opponent's result; the platform's own bots are verified by construction.</summary>
public sealed record OpponentScore(string Name, int Score, bool Verified = true);
