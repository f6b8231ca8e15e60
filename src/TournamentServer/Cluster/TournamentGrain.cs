using TournamentServer.Store;

namespace TournamentServer.Cluster;

public sealed class TournamentGrain(ITournamentStore store) : Grain, ITournamentGrain
{
    public async Task<int> ResumeAsync()
    {
        var id = this.GetPrimaryKeyString();
        var open = (await store.OpenBracketsAsync(CancellationToken.None).ConfigureAwait(true)).Where(b => b.TournamentId == id).ToList();
        foreach (var bracket in open)
            await GrainFactory.GetGrain<IBracketGrain>(bracket.Id).WatchAsync(bracket.Deadline).ConfigureAwait(true);
        return open.Count;
    }
}
