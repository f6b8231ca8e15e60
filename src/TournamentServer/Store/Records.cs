using TournamentServer.Play;
using TournamentServer.Verification;

namespace TournamentServer.Store;

public sealed record PlayerRecord(long Id, string Name);

/// <summary>The states a result passes through.</summary>
public static class ResultStates
{
    public const string Queued = "queued";
    public const string Verifying = "verifying";
    public const string Verified = "verified";
    public const string Held = "held";
    public const string Rejected = "rejected";

    /// <summary>What a client sees: a result being replayed is still queued for it.</summary>
    public static string Public(string state) => state == Verifying ? Queued : state;

    public static bool IsFinal(string state) => state is Verified or Held or Rejected;
}

/// <summary>What entering gives the game to begin its match.</summary>
public sealed record EntryTicket(long EntryId, long BracketId, ulong Seed, TournamentDefinition Tournament, DateTimeOffset EnteredAt, DateTimeOffset Deadline);

public enum EnterStatus
{
    Entered,
    UnknownTournament,
    InsufficientFunds,
    KeyUsedElsewhere,

    /// <summary>No open bracket fits and the tournament has none ready: nothing was written, and the entry may go on once one is.</summary>
    NoBracketReady,
}

/// <summary>What entering did; <paramref name="TookReadyBracket"/> when the entry opened the tournament's ready bracket, so another may be readied.</summary>
public sealed record EnterOutcome(EnterStatus Status, EntryTicket? Ticket = null, bool TookReadyBracket = false);

/// <summary>An entry with the match it was issued.</summary>
public sealed record EntryRecord(long Id, long BracketId, long PlayerId, DateTimeOffset EnteredAt, ulong Seed, TournamentDefinition Tournament,
    DateTimeOffset Deadline, string BracketState)
{
    public IssuedEntry Issued => new(Seed, Tournament.Parameters, Tournament.Cards, EnteredAt, Deadline);
}

public sealed record NewResult(long EntryId, string BodyHash, string Log, DateTimeOffset ReceivedAt, string State, string? Reason, int? Claimed, int? Steps);

public sealed record ResultRecord(long Id, long EntryId, long PlayerId, long BracketId, string BodyHash, string State, string? Reason, int? Claimed,
    int? Replayed, long? Rank);

/// <summary>The first result of an entry, and whether this upload was it.</summary>
public sealed record AddedResult(ResultRecord Result, bool Created);

/// <summary>A result taken for replay, with the time from its entry to its upload.</summary>
public sealed record QueuedResult(long Id, long EntryId, long BracketId, string Log, int Attempts, ulong Seed, TournamentDefinition Tournament,
    TimeSpan EntryToUpload);

/// <summary>One server's hold on the results it replays: who holds them, the time now and how long a claim lasts unrenewed.</summary>
public sealed record QueueClaim(string Claimant, DateTimeOffset Now, TimeSpan Lease)
{
    public DateTimeOffset Until => Now + Lease;
}

/// <summary>What the verification service settled for a replayed result.</summary>
public sealed record VerdictRecord(string State, string? Reason, int? Replayed, int Steps, ReactionFigures? Reaction);

public sealed record BracketSummary(long Id, string TournamentId, int Entries, int FieldSize, DateTimeOffset Deadline);

[GenerateSerializer, Immutable]
public sealed record BracketEntryView(long EntryId, string Player, string State, int? Score, long? Rank, long Prize, long? ResultId);

public sealed record BracketView(long Id, string State, TournamentDefinition Tournament, DateTimeOffset Deadline, ulong Seed, IReadOnlyList<BracketEntryView> Entries);

public sealed record LeaderRow(long PlayerId, string Player, int Score);

public sealed record Balance(string Currency, long Amount);

[GenerateSerializer, Immutable]
public sealed record MyEntry(long EntryId, string TournamentId, string TournamentName, long BracketId, string BracketState, DateTimeOffset EnteredAt,
    DateTimeOffset Deadline, long? ResultId, string? ResultState, int? Score, long? Rank, long Prize);

public sealed record HeldResult(long ResultId, long EntryId, long BracketId, string Player, int? Claimed, int? Replayed, double? MedianMs, double? FastestMs);

public enum ReviewStatus
{
    Done,
    NotFound,
    NotHeld,
}
