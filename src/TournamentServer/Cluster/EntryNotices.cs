using Microsoft.Extensions.Logging;
using TournamentServer.Store;

namespace TournamentServer.Cluster;

/// <summary>
/// Tells the grains of an entry that is in the store already: its bracket (whose first entrant sets the deadline's reminder)
/// and its player, and the tournament, which readies the next bracket when this entry took the ready one. This runs after the
/// matchmaker's turn, not in it: every entry of a band passes through that one grain, and these calls mostly go to other silos.
/// A retry with the same key tells them again, which changes nothing the first time did.
/// </summary>
public sealed partial class EntryNotices(IGrainFactory grains, ILogger<EntryNotices> log)
{
    public async Task EnteredAsync(EntryRecord entry, bool tookReadyBracket, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(entry);
        await Task.WhenAll(
                grains.GetGrain<IBracketGrain>(entry.BracketId).JoinedAsync(entry.Id, entry.PlayerId, entry.Deadline),
                grains.GetGrain<IPlayerGrain>(entry.PlayerId).EntriesChangedAsync())
            .WaitAsync(cancel).ConfigureAwait(false);
        if (tookReadyBracket) await KeepOneReadyAsync(entry.Tournament.Id).ConfigureAwait(false);
    }

    // the next band's first entrant finds one waiting; when this fails, that entrant asks for it instead
    private async Task KeepOneReadyAsync(string tournamentId)
    {
        try
        {
            await grains.GetGrain<ITournamentGrain>(tournamentId).OpenBracketAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (ClusterOutage.Is(e) || StoreOutage.Is(e) || e is OrleansException)
        {
            LogNotReadied(log, tournamentId, e.Message);
        }
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "tournament {Tournament}: no bracket readied after an entry took the last: {Problem}")]
    private static partial void LogNotReadied(ILogger logger, string tournament, string problem);
}
