namespace Arena;

/// <summary>A stored match with everything known about it.</summary>
public sealed record MatchRecord
{
    public long Id { get; init; }

    public string TournamentId { get; init; } = "";

    public string TournamentName { get; init; } = "";

    public ulong Seed { get; init; }

    public IReadOnlyDictionary<string, string> Parameters { get; init; } = new Dictionary<string, string>();

    public int CardCount { get; init; }

    public int FieldSize { get; init; }

    /// <summary>The prize table the match was entered under, by rank.</summary>
    public IReadOnlyList<long> Prizes { get; init; } = [];

    public MatchState State { get; init; }

    public DateTimeOffset EnteredAt { get; init; }

    public DateTimeOffset? ClosedAt { get; init; }

    public Amount EntryFee { get; init; }

    public string? InputLog { get; init; }

    /// <summary>The score the game reported; null until the round ended, and for a forfeit.</summary>
    public int? ClaimedScore { get; init; }

    public int? VerifiedScore { get; init; }

    public bool Verified { get; init; }

    /// <summary>Why the result does not count, as the verifier said; null for a verified one and for matches stored before reasons were.</summary>
    public string? VerifyReason { get; init; }

    public int LiveReports { get; init; }

    public int? LastLiveScore { get; init; }

    public bool ReportedFinal { get; init; }

    public int? Rank { get; init; }

    public Amount Prize { get; init; }

    /// <summary>The balance in the fee's currency before the fee was taken.</summary>
    public Amount WalletBefore { get; init; }

    /// <summary>The balance after the prize or the refund; null while the match is open.</summary>
    public Amount? WalletAfter { get; init; }

    public IReadOnlyList<Standing> Standings { get; init; } = [];

    public Currency Currency => EntryFee.Currency;

    public int? FinalScore => ClaimedScore;

    /// <summary>Settled without its round's end (the program ended mid-round): ranked last, no prize, no refund.</summary>
    public bool Forfeited => State == MatchState.Finished && ClaimedScore == null;
}
