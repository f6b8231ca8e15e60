namespace Arena;

/// <summary>
/// What a finished round hands the platform. <see cref="VerifiedScore"/> is the score the platform got
/// by replaying <see cref="InputLog"/> (null when it could not be replayed); whether the result counts is
/// the verifier's verdict, <see cref="Verified"/>, with its reason when it does not: a log of another match
/// may well replay to its own claim.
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

    public bool Verified { get; init; }

    /// <summary>Why the result does not count; null for a verified one.</summary>
    public string? VerifyReason { get; init; }
}

/// <summary>An opponent's result; the platform's own bots are verified by construction.</summary>
public sealed record OpponentScore(string Name, int Score, bool Verified = true);
