using TournamentServer.Play;

namespace TournamentServer.Store;

/// <summary>
/// Everything the server keeps. Each method that moves money or changes a bracket is one transaction.
/// Times are the caller's (the server's clock), so tests can move them.
/// </summary>
public interface ITournamentStore : IDisposable
{
    string EngineName { get; }

    Task MigrateAsync(CancellationToken cancel);

    Task<int> SchemaVersionAsync(CancellationToken cancel);

    /// <summary>The new player with the welcome balances booked; null when the name is taken (ignoring case).</summary>
    Task<PlayerRecord?> CreatePlayerAsync(string name, string nameKey, string tokenHash, DateTimeOffset now, IReadOnlyList<Balance> welcome,
        CancellationToken cancel);

    Task<PlayerRecord?> PlayerByTokenHashAsync(string tokenHash, CancellationToken cancel);

    /// <summary>Stores the shipped definitions when the store has none yet.</summary>
    Task SeedTournamentsAsync(IReadOnlyList<TournamentDefinition> definitions, CancellationToken cancel);

    Task<IReadOnlyList<TournamentDefinition>> TournamentsAsync(CancellationToken cancel);

    Task<TournamentDefinition?> TournamentAsync(string id, CancellationToken cancel);

    /// <summary>Adds or replaces a definition; brackets already open keep the definition they opened with.</summary>
    Task SaveTournamentAsync(TournamentDefinition definition, CancellationToken cancel);

    /// <summary>Withdraws a tournament from entry; false when there is none.</summary>
    Task<bool> WithdrawTournamentAsync(string id, CancellationToken cancel);

    Task<IReadOnlyList<BracketSummary>> OpenBracketsAsync(CancellationToken cancel);

    /// <summary>
    /// Has a bracket of the tournament ready for its next first entrant: opened empty with its seed, seen by no player and
    /// closed by no deadline until someone enters it. A tournament has one at most, whoever asks at once; the ready one's id,
    /// or null when the tournament takes no entries.
    /// </summary>
    Task<long?> OpenBracketAsync(string tournamentId, ulong seed, DateTimeOffset now, CancellationToken cancel);

    /// <summary>
    /// Debits the fee and places the player in an open bracket of their band, or else in the tournament's ready bracket, which
    /// opens around them then; <see cref="EnterStatus.NoBracketReady"/>, with nothing written, when there is neither. The same
    /// key gives the same entry and debits once.
    /// </summary>
    Task<EnterOutcome> EnterAsync(long playerId, string tournamentId, string idempotencyKey, DateTimeOffset now, BracketPlacement placement,
        CancellationToken cancel);

    Task<EntryRecord?> EntryAsync(long entryId, CancellationToken cancel);

    /// <summary>
    /// Stores the entry's one result; when it has one already, that one comes back. A log another entrant of the
    /// bracket uploaded already is stored as rejected.
    /// </summary>
    Task<AddedResult> AddResultAsync(NewResult result, CancellationToken cancel);

    Task<ResultRecord?> ResultAsync(long resultId, CancellationToken cancel);

    /// <summary>The log of a verified result once its bracket has closed; null otherwise.</summary>
    Task<string?> VerifiedLogAsync(long resultId, CancellationToken cancel);

    /// <summary>
    /// Claims up to <paramref name="max"/> results for one server: queued ones, and ones whose claim's lease ran out (their
    /// server stopped). Servers claiming at once take different results.
    /// </summary>
    Task<IReadOnlyList<QueuedResult>> TakeQueuedAsync(int max, QueueClaim claim, CancellationToken cancel);

    /// <summary>Extends the lease of the claimant's results still being replayed; the number renewed.</summary>
    Task<int> RenewClaimsAsync(IReadOnlyCollection<long> resultIds, QueueClaim claim, CancellationToken cancel);

    /// <summary>Puts a result back in the queue while the claimant still holds it.</summary>
    Task ReturnToQueueAsync(long resultId, string claimant, CancellationToken cancel);

    /// <summary>Writes the verdict while the claimant still holds the result; false when its claim was lost, so no result gets two verdicts.</summary>
    Task<bool> RecordVerdictAsync(long resultId, string claimant, VerdictRecord verdict, DateTimeOffset now, CancellationToken cancel);

    Task<int> QueuedCountAsync(CancellationToken cancel);

    /// <summary>Open brackets that may be due to close: full ones and those past their deadline.</summary>
    Task<IReadOnlyList<long>> BracketsToCheckAsync(DateTimeOffset now, CancellationToken cancel);

    /// <summary>
    /// Closes a bracket when all its results are in or its deadline has passed with none left to replay: ranks,
    /// pays the prizes and moves the ratings, all in one step. False when it is not due or closed already.
    /// </summary>
    Task<bool> CloseIfDueAsync(long bracketId, DateTimeOffset now, CancellationToken cancel);

    Task<BracketView?> BracketAsync(long bracketId, CancellationToken cancel);

    Task<IReadOnlyList<LeaderRow>> LeaderboardAsync(string tournamentId, DateTimeOffset? since, CancellationToken cancel);

    Task<IReadOnlyList<Balance>> WalletAsync(long playerId, CancellationToken cancel);

    Task<IReadOnlyList<MyEntry>> EntriesOfAsync(long playerId, CancellationToken cancel);

    Task<IReadOnlyList<HeldResult>> HeldAsync(CancellationToken cancel);

    /// <summary>Releases a held result (paying its prize when the bracket closed already) or rejects it.</summary>
    Task<ReviewStatus> ReviewAsync(long resultId, bool release, DateTimeOffset now, CancellationToken cancel);

    Task<Rating> RatingAsync(long playerId, CancellationToken cancel);
}
