using TournamentServer.Cluster;

namespace TournamentServer.Verification;

/// <summary>
/// Closes a bracket through its grain, the one owner of its closing. Deadlines need no sweep here: each open bracket's
/// grain holds a reminder for its deadline.
/// </summary>
public sealed class BracketCloser(IGrainFactory grains)
{
    public Task<bool> TryCloseAsync(long bracketId, CancellationToken cancel) => grains.GetGrain<IBracketGrain>(bracketId).TryCloseAsync().WaitAsync(cancel);

    /// <summary>Wakes the grain of every open bracket, so each has its deadline's reminder (an in-memory one is gone after a restart).</summary>
    public async Task<int> ResumeAsync(IEnumerable<string> tournamentIds, CancellationToken cancel)
    {
        var woken = 0;
        foreach (var id in tournamentIds) woken += await grains.GetGrain<ITournamentGrain>(id).ResumeAsync().WaitAsync(cancel).ConfigureAwait(false);
        return woken;
    }
}
