using TournamentServer.Store;

namespace TournamentServer.Cluster;

public sealed class MatchmakerGrain(ITournamentStore store, ServerOptions options) : Grain, IMatchmakerGrain
{
    // a try finds none ready only when another band's first entrant took the one just readied; a few tries are plenty
    private const int Tries = 5;

    // the turn is the store's transaction alone: the grains that learn of the entry are told by the caller (EntryNotices)
    public async Task<EnterAnswer> EnterAsync(long playerId, string idempotencyKey)
    {
        var tournamentId = this.GetPrimaryKeyString().Split('/')[0];
        for (var tried = 0; tried < Tries; tried++)
        {
            var outcome = await store.EnterAsync(playerId, tournamentId, idempotencyKey, options.Clock.GetUtcNow(), options.Placement, CancellationToken.None)
                .ConfigureAwait(true);
            if (outcome.Status == EnterStatus.NoBracketReady)
            {
                await GrainFactory.GetGrain<ITournamentGrain>(tournamentId).OpenBracketAsync().ConfigureAwait(true);
                continue;
            }
            return outcome.Ticket is { } ticket ? new EnterAnswer(outcome.Status, ticket.EntryId, outcome.TookReadyBracket) : new EnterAnswer(outcome.Status);
        }
        return new EnterAnswer(EnterStatus.NoBracketReady);
    }
}
