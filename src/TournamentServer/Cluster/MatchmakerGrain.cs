using TournamentServer.Play;
using TournamentServer.Store;

namespace TournamentServer.Cluster;

public sealed class MatchmakerGrain(ITournamentStore store, ServerOptions options) : Grain, IMatchmakerGrain
{
    public async Task<EnterAnswer> EnterAsync(long playerId, string idempotencyKey)
    {
        var tournament = this.GetPrimaryKeyString().Split('/')[0];
        var outcome = await store.EnterAsync(playerId, tournament, idempotencyKey, options.Clock.GetUtcNow(), options.Placement, Tokens.NewSeed,
            CancellationToken.None).ConfigureAwait(true);
        if (outcome.Ticket is not { } ticket) return new EnterAnswer(outcome.Status);
        // the entry is in the store already; the grains only learn of it
        await GrainFactory.GetGrain<IBracketGrain>(ticket.BracketId).JoinedAsync(ticket.EntryId, playerId, ticket.Deadline).ConfigureAwait(true);
        await GrainFactory.GetGrain<IPlayerGrain>(playerId).EntriesChangedAsync().ConfigureAwait(true);
        return new EnterAnswer(outcome.Status, ticket.EntryId);
    }
}
