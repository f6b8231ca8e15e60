using TournamentServer.Store;

namespace TournamentServer.Cluster;

/// <summary>A player: their rating for matchmaking, read from the store once and again after a bracket of theirs closes.</summary>
public interface IPlayerGrain : IGrainWithIntegerKey
{
    Task<double> RatingAsync();

    /// <summary>A bracket of theirs closed: the rating moved.</summary>
    Task SettledAsync();
}

/// <summary>
/// The one owner of entering a tournament within one skill band: entries into it are placed one at a time, each in the
/// store's single transaction that debits the fee and seals or opens the bracket.
/// </summary>
public interface IMatchmakerGrain : IGrainWithStringKey
{
    Task<EnterAnswer> EnterAsync(long playerId, string idempotencyKey);
}

/// <summary>A bracket: its entrants and its closing, woken at its deadline by a reminder that outlives any one server.</summary>
public interface IBracketGrain : IGrainWithIntegerKey
{
    /// <summary>An entrant joined; the first one of an activation sets the deadline's reminder.</summary>
    Task JoinedAsync(long playerId, DateTimeOffset deadline);

    /// <summary>Sets the deadline's reminder unless this activation has done so; nothing for a closed bracket.</summary>
    Task WatchAsync(DateTimeOffset deadline);

    /// <summary>Closes the bracket when it is due; the store's state decides, so a second activation cannot pay twice.</summary>
    Task<bool> TryCloseAsync();

    /// <summary>The silo that holds this activation, for an operator and the failover test.</summary>
    Task<string> SiloAsync();
}

/// <summary>A tournament's schedule: at start it wakes every open bracket, so each has its reminder on the cluster.</summary>
public interface ITournamentGrain : IGrainWithStringKey
{
    /// <summary>The number of open brackets woken.</summary>
    Task<int> ResumeAsync();
}

/// <summary>What entering answered, as it crosses between silos.</summary>
[GenerateSerializer, Immutable]
public sealed record EnterAnswer(
    [property: Id(0)] EnterStatus Status,
    [property: Id(1)] long EntryId = 0);

/// <summary>The grain keys: one matchmaker per tournament and band of the player's rating.</summary>
public static class GrainKeys
{
    public static string Matchmaker(string tournamentId, double rating, double bandWidth) =>
        tournamentId + "/" + ((long)Math.Floor(rating / Math.Max(1, bandWidth))).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
