using TournamentServer.Store;

namespace TournamentServer.Cluster;

public sealed class PlayerGrain(ITournamentStore store) : Grain, IPlayerGrain
{
    private double? rating;

    public async Task<double> RatingAsync() => rating ??= (await store.RatingAsync(this.GetPrimaryKeyLong(), CancellationToken.None).ConfigureAwait(true)).Value;

    public Task SettledAsync()
    {
        rating = null;
        return Task.CompletedTask;
    }
}
