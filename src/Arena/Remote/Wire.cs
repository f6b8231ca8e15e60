/*
 * Defines the shapes exchanged with the tournament server as records, plus the serializer options
 * that map them to its JSON. Property names become the JSON names through the naming policy, so
 * renaming a record parameter changes the wire format. States and currencies stay plain strings,
 * which lets an unfamiliar value deserialize without an error.
 */
using System.Globalization;
using System.Text.Json;

namespace Arena.Remote;

/// <summary>The tournament server's JSON: snake_case, times in ISO 8601 UTC, seeds as decimal strings.</summary>
public static class RemoteWire
{
    /// <summary>
    /// The Web defaults also match names without regard to case and accept numbers written as
    /// strings. BracketId is written as bracket_id. The options lock on first use, so they cannot
    /// be adjusted later.
    /// </summary>
    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web) { PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower };
}

public sealed record Registration(long PlayerId, string Name, string Token);

public sealed record RemoteFee(long Amount, string Currency);

public sealed record RemoteOpenBracket(long BracketId, int Entries, DateTimeOffset Deadline);

public sealed record RemoteTournament(string Id, string Name, RemoteFee Fee, int FieldSize, IReadOnlyList<long> Prizes,
    IReadOnlyDictionary<string, string> Params, int Cards, int BracketOpenMinutes, IReadOnlyList<RemoteOpenBracket> OpenBrackets);

public sealed record EntryTicket(long EntryId, long BracketId, string Tournament, RemoteFee Fee, string Seed,
    IReadOnlyDictionary<string, string> Params, int Cards, DateTimeOffset Deadline)
{
    /// <summary>
    /// Accepts digits only: a sign, a space or an empty string throws FormatException, and anything
    /// above 18446744073709551615 throws OverflowException. It parses on each read, so a bad seed
    /// surfaces here and not when the ticket is deserialized.
    /// </summary>
    public ulong SeedValue => ulong.Parse(Seed, NumberStyles.None, CultureInfo.InvariantCulture);
}

public sealed record UploadAnswer(long ResultId, string State, string? Reason);

public sealed record RemoteResult(long ResultId, long EntryId, string State, string? Reason, int? Claimed, int? Replayed, int? Rank)
{
    /// <summary>
    /// The comparison is exact and case-sensitive; any other state counts as no longer queued.
    /// </summary>
    public bool Queued => State == "queued";
}

public sealed record RemoteBracketEntry(string Player, string State, int? Score, int? Rank, long? Prize, long? ResultId);

public sealed record RemoteBracket(long BracketId, string State, string Tournament, DateTimeOffset Deadline, int FieldSize, string? Seed,
    IReadOnlyList<RemoteBracketEntry> Entries)
{
    public bool Closed => State == "closed";
}

public sealed record RemoteBalance(string Currency, long Amount);

/// <summary>
/// The nullable values keep "not there yet" apart from a real 0.
/// </summary>
public sealed record RemoteEntry(long EntryId, string Tournament, string TournamentName, long BracketId, string BracketState, DateTimeOffset EnteredAt,
    DateTimeOffset Deadline, long? ResultId, string? ResultState, int? Score, int? Rank, long? Prize);

public sealed record RemoteHealth(string Status, int Workers, int Queued, double? TestClockScale);

/// <summary>
/// The list arrives inside an object under "tournaments", not as a bare array, hence the wrapper.
/// </summary>
internal sealed record TournamentList(IReadOnlyList<RemoteTournament> Tournaments);

internal sealed record BalanceList(IReadOnlyList<RemoteBalance> Balances);

internal sealed record EntryList(IReadOnlyList<RemoteEntry> Entries);

internal sealed record ErrorBody(string? Error, string? Message);
