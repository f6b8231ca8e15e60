using TournamentServer.Store;

namespace TournamentServer.Cluster;

public sealed class PlayerGrain(ITournamentStore store) : Grain, IPlayerGrain
{
    private double? rating;
    private long[]? open;

    private long Id => this.GetPrimaryKeyLong();

    public async Task<double> RatingAsync() => rating ??= (await store.RatingAsync(Id, CancellationToken.None).ConfigureAwait(true)).Value;

    public async Task<long[]> OpenEntriesAsync() => open ??= [.. (await store.EntriesOfAsync(Id, CancellationToken.None).ConfigureAwait(true))
        .Where(e => e.BracketState == "open").Select(e => e.EntryId)];

    public Task EnteredAsync(long entryId)
    {
        if (open != null && !open.Contains(entryId)) open = [.. open, entryId];
        return Task.CompletedTask;
    }

    public Task SettledAsync()
    {
        rating = null;
        open = null;
        return Task.CompletedTask;
    }
}
