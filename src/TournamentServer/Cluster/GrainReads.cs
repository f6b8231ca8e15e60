using System.Collections.Immutable;
using Microsoft.Extensions.Logging;
using TournamentServer.Store;

namespace TournamentServer.Cluster;

/// <summary>
/// Reads what the grains keep (a bracket's standings, a player's entries) and falls back to the store when the grain
/// cannot be reached in time, so a silo in trouble slows an answer and never changes it.
/// </summary>
public sealed partial class GrainReads(IGrainFactory grains, ITournamentStore store, ILogger<GrainReads> log)
{
    /// <summary>How long a read waits for its grain before it asks the store itself.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(2);

    public async Task<BracketStandings?> BracketAsync(long bracketId, CancellationToken cancel)
    {
        try
        {
            return await grains.GetGrain<IBracketGrain>(bracketId).StandingsAsync().WaitAsync(Patience, cancel).ConfigureAwait(false);
        }
        catch (Exception e) when (Unreachable(e, cancel))
        {
            LogFallback(log, "bracket " + bracketId, e.Message);
            return await store.BracketAsync(bracketId, cancel).ConfigureAwait(false) is { } view ? BracketStandings.From(view) : null;
        }
    }

    public async Task<ImmutableArray<MyEntry>> EntriesAsync(long playerId, CancellationToken cancel)
    {
        try
        {
            return await grains.GetGrain<IPlayerGrain>(playerId).EntriesAsync().WaitAsync(Patience, cancel).ConfigureAwait(false);
        }
        catch (Exception e) when (Unreachable(e, cancel))
        {
            LogFallback(log, "player " + playerId, e.Message);
            return [.. await store.EntriesOfAsync(playerId, cancel).ConfigureAwait(false)];
        }
    }

    // a store fault inside the grain is asked again here, where it answers 503 as any other read does
    private static bool Unreachable(Exception e, CancellationToken cancel) => !cancel.IsCancellationRequested && e is not OperationCanceledException;

    [LoggerMessage(Level = LogLevel.Warning, Message = "{Grain}: its grain did not answer, so the store does: {Problem}")]
    private static partial void LogFallback(ILogger logger, string grain, string problem);
}
