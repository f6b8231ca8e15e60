using System.Collections.Immutable;
using TournamentServer.Store;

namespace TournamentServer.Cluster;

/// <summary>
/// A player: their rating for matchmaking and their entries as they read them, each read from the store once and again
/// after it changed.
/// </summary>
public interface IPlayerGrain : IGrainWithIntegerKey
{
    Task<double> RatingAsync();

    /// <summary>Their entries, newest first, as the store had them when last read.</summary>
    Task<ImmutableArray<MyEntry>> EntriesAsync();

    /// <summary>A bracket of theirs closed: the rating and the entries moved.</summary>
    Task SettledAsync();

    /// <summary>They entered, or a result of theirs arrived or was judged: the entries moved.</summary>
    Task EntriesChangedAsync();
}

/// <summary>
/// The one owner of entering a tournament within one skill band: entries into it are placed one at a time, each in the
/// store's single transaction that debits the fee and places the player in a bracket that exists already (one of the band's,
/// or the one the tournament keeps ready, which opens around them). When none is ready it asks the tournament for one.
/// </summary>
public interface IMatchmakerGrain : IGrainWithStringKey
{
    Task<EnterAnswer> EnterAsync(long playerId, string idempotencyKey);
}

/// <summary>
/// A bracket: its entrants, its standings as the public read them, and its closing, woken at its deadline by a reminder that
/// outlives any one server.
/// </summary>
public interface IBracketGrain : IGrainWithIntegerKey
{
    /// <summary>An entrant joined; the first one of an activation sets the deadline's reminder.</summary>
    Task JoinedAsync(long entryId, long playerId, DateTimeOffset deadline);

    /// <summary>The bracket as the store has it; null when there is no such bracket.</summary>
    Task<BracketStandings?> StandingsAsync();

    /// <summary>A result of the entry arrived, was judged or reviewed: the standings are read again and the entrant's entries dropped.</summary>
    Task ResultChangedAsync(long entryId);

    /// <summary>Sets the deadline's reminder unless this activation has done so; nothing for a closed bracket.</summary>
    Task WatchAsync(DateTimeOffset deadline);

    /// <summary>Closes the bracket when it is due; the store's state decides, so a second activation cannot pay twice.</summary>
    Task<bool> TryCloseAsync();

    /// <summary>The silo that holds this activation, for an operator and the failover test.</summary>
    Task<string> SiloAsync();
}

/// <summary>
/// A tournament's schedule: it opens the brackets its entrants go into, keeping one ready for the next first entrant of any
/// band, and at start it wakes every open bracket, so each has its reminder on the cluster.
/// </summary>
public interface ITournamentGrain : IGrainWithStringKey
{
    /// <summary>Has a bracket ready (opening one in its own transaction when none is); its id, or null when the tournament takes no entries.</summary>
    Task<long?> OpenBracketAsync();

    /// <summary>The number of open brackets woken.</summary>
    Task<int> ResumeAsync();
}

/// <summary>A bracket's public view, as it crosses between silos.</summary>
[GenerateSerializer, Immutable]
public sealed record BracketStandings(long Id, string State, string TournamentId, DateTimeOffset Deadline, int FieldSize, ulong Seed,
    ImmutableArray<BracketEntryView> Entries)
{
    public static BracketStandings From(BracketView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        return new(view.Id, view.State, view.Tournament.Id, view.Deadline, view.Tournament.FieldSize, view.Seed, [.. view.Entries]);
    }
}

/// <summary>What entering answered, as it crosses between silos.</summary>
[GenerateSerializer, Immutable]
public sealed record EnterAnswer(
    [property: Id(0)] EnterStatus Status,
    [property: Id(1)] long EntryId = 0,
    [property: Id(2)] bool TookReadyBracket = false);

/// <summary>The grain keys: matchmakers per tournament and band of the player's rating, a band's players split between its share.</summary>
public static class GrainKeys
{
    public static string Matchmaker(string tournamentId, double rating, double bandWidth, long playerId = 0, int perBand = 1)
    {
        var band = tournamentId + "/" + ((long)Math.Floor(rating / Math.Max(1, bandWidth))).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return perBand <= 1 ? band : band + "/" + (Math.Abs(playerId % perBand)).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
