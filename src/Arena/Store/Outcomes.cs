namespace Arena;

public enum EntryStatus
{
    Entered,

    /// <summary>The balance does not cover the fee; nothing was charged.</summary>
    CannotAfford,

    /// <summary>The store could not write; nothing was charged.</summary>
    NotStored,

    /// <summary>A paid entry while the store lives in memory, whose money would be thrown away; refused.</summary>
    NotSaved,
}

/// <summary>A paid entry: the match to hand the game, its store id and the fee taken.</summary>
public sealed record EnteredMatch(long MatchId, Tournament Tournament, Match Match, Amount Fee, Amount WalletBefore, Amount WalletAfter);

public sealed record EntryOutcome(EntryStatus Status, EnteredMatch? Entry, Amount Balance)
{
    public bool Succeeded => Status == EntryStatus.Entered;
}

public enum FinishStatus
{
    Finished,

    /// <summary>The match was already finished or abandoned; nothing changed.</summary>
    NotOpen,

    UnknownMatch,

    /// <summary>The store could not write; the match is still open.</summary>
    NotStored,
}

public sealed record FinishOutcome(FinishStatus Status, MatchRecord? Match)
{
    public bool Succeeded => Status == FinishStatus.Finished;
}

/// <summary>A match found open whose owner had ended, and what was done with it.</summary>
public sealed record RecoveredMatch(long MatchId, string TournamentId, RecoveryKind Kind);

public enum RecoveryKind
{
    /// <summary>The round had not ended: settled as a forfeit that ranks last; the fee is kept.</summary>
    Forfeited,

    /// <summary>The round had ended with its log stored: taken over by the recovering session, to be verified and settled as played.</summary>
    AwaitingReplay,
}
