using System.Collections.Immutable;
using TournamentServer.Store;

namespace TournamentServer.Cluster;

/// <summary>
/// Keeps what a player reads often and what changes seldom: the rating, and the entries, dropped whenever they change
/// (entering, a result arriving or judged, a bracket of theirs closing). The store stays their truth.
/// </summary>
public sealed class PlayerGrain(ITournamentStore store) : Grain, IPlayerGrain
{
    private double? rating;
    private ImmutableArray<MyEntry>? entries;

    private long Id => this.GetPrimaryKeyLong();

    public async Task<double> RatingAsync() => rating ??= (await store.RatingAsync(Id, CancellationToken.None).ConfigureAwait(true)).Value;

    public async Task<ImmutableArray<MyEntry>> EntriesAsync() =>
        entries ??= [.. await store.EntriesOfAsync(Id, CancellationToken.None).ConfigureAwait(true)];

    public Task SettledAsync()
    {
        rating = null;
        entries = null;
        return Task.CompletedTask;
    }

    public Task EntriesChangedAsync()
    {
        entries = null;
        return Task.CompletedTask;
    }
}
