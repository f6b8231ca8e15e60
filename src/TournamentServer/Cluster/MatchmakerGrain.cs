using Microsoft.Extensions.Logging;
using TournamentServer.Store;

namespace TournamentServer.Cluster;

public sealed partial class MatchmakerGrain(ITournamentStore store, ServerOptions options, ILogger<MatchmakerGrain> log) : Grain, IMatchmakerGrain
{
    // a try finds none ready only when another band's first entrant took the one just readied; a few tries are plenty
    private const int Tries = 5;

    public async Task<EnterAnswer> EnterAsync(long playerId, string idempotencyKey)
    {
        var tournamentId = this.GetPrimaryKeyString().Split('/')[0];
        var tournament = GrainFactory.GetGrain<ITournamentGrain>(tournamentId);
        for (var tried = 0; tried < Tries; tried++)
        {
            var outcome = await store.EnterAsync(playerId, tournamentId, idempotencyKey, options.Clock.GetUtcNow(), options.Placement, CancellationToken.None)
                .ConfigureAwait(true);
            if (outcome.Status == EnterStatus.NoBracketReady)
            {
                await tournament.OpenBracketAsync().ConfigureAwait(true);
                continue;
            }
            if (outcome.Ticket is not { } ticket) return new EnterAnswer(outcome.Status);
            // the entry is in the store already; the grains only learn of it
            await GrainFactory.GetGrain<IBracketGrain>(ticket.BracketId).JoinedAsync(ticket.EntryId, playerId, ticket.Deadline).ConfigureAwait(true);
            await GrainFactory.GetGrain<IPlayerGrain>(playerId).EntriesChangedAsync().ConfigureAwait(true);
            if (outcome.TookReadyBracket) await KeepOneReadyAsync(tournament, tournamentId).ConfigureAwait(true);
            return new EnterAnswer(outcome.Status, ticket.EntryId);
        }
        return new EnterAnswer(EnterStatus.NoBracketReady);
    }

    // the next band's first entrant finds one waiting; when this fails, that entrant asks for it instead
    private async Task KeepOneReadyAsync(ITournamentGrain tournament, string tournamentId)
    {
        try
        {
            await tournament.OpenBracketAsync().ConfigureAwait(true);
        }
        catch (Exception e) when (ClusterOutage.Is(e) || StoreOutage.Is(e) || e is OrleansException)
        {
            LogNotReadied(log, tournamentId, e.Message);
        }
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "tournament {Tournament}: no bracket readied after an entry took the last: {Problem}")]
    private static partial void LogNotReadied(ILogger logger, string tournament, string problem);
}
