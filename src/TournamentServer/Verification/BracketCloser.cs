using Microsoft.Extensions.Logging;
using TournamentServer.Cluster;

namespace TournamentServer.Verification;

/// <summary>
/// Closes a bracket through its grain, the one owner of its closing. Deadlines need no sweep here: each open bracket's
/// grain holds a reminder for its deadline.
/// </summary>
public sealed partial class BracketCloser(IGrainFactory grains, ILogger<BracketCloser> log)
{
    /// <summary>True when this call closed it. A cluster that cannot reach the grain now leaves it to the deadline's reminder.</summary>
    public async Task<bool> TryCloseAsync(long bracketId, CancellationToken cancel)
    {
        try
        {
            return await grains.GetGrain<IBracketGrain>(bracketId).TryCloseAsync().WaitAsync(cancel).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OrleansException or TimeoutException or Cluster.StoreUnavailableException)
        {
            LogUnreachable(log, bracketId, e.Message);
            return false;
        }
    }

    /// <summary>
    /// Tells the bracket's grain that a result of the entry arrived or was judged, so its standings and the entrant's entries
    /// are read again. A grain that cannot be reached now is rebuilt from the store when it next activates.
    /// </summary>
    public async Task ResultChangedAsync(long bracketId, long entryId, CancellationToken cancel)
    {
        try
        {
            await grains.GetGrain<IBracketGrain>(bracketId).ResultChangedAsync(entryId).WaitAsync(cancel).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OrleansException or TimeoutException or Cluster.StoreUnavailableException)
        {
            LogUnreachable(log, bracketId, e.Message);
        }
    }

    /// <summary>Wakes the grain of every open bracket, so each has its deadline's reminder (an in-memory one is gone after a restart).</summary>
    public async Task<int> ResumeAsync(IEnumerable<string> tournamentIds, CancellationToken cancel)
    {
        var woken = 0;
        foreach (var id in tournamentIds) woken += await grains.GetGrain<ITournamentGrain>(id).ResumeAsync().WaitAsync(cancel).ConfigureAwait(false);
        return woken;
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "bracket {Bracket}: its grain did not answer, so its deadline closes it: {Problem}")]
    private static partial void LogUnreachable(ILogger logger, long bracket, string problem);
}
