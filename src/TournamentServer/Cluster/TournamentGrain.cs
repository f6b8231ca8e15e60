using TournamentServer.Play;
using TournamentServer.Store;

namespace TournamentServer.Cluster;

public sealed class TournamentGrain(ITournamentStore store, ServerOptions options) : Grain, ITournamentGrain
{
    // a second activation (a membership change) asking at once opens nothing more: the store keeps one ready at most
    public Task<long?> OpenBracketAsync() =>
        store.OpenBracketAsync(this.GetPrimaryKeyString(), Tokens.NewSeed(), options.Clock.GetUtcNow(), CancellationToken.None);

    public async Task<int> ResumeAsync()
    {
        var id = this.GetPrimaryKeyString();
        var open = (await store.OpenBracketsAsync(CancellationToken.None).ConfigureAwait(true)).Where(b => b.TournamentId == id).ToList();
        foreach (var bracket in open)
            await GrainFactory.GetGrain<IBracketGrain>(bracket.Id).WatchAsync(bracket.Deadline).ConfigureAwait(true);
        return open.Count;
    }
}
