using Microsoft.Extensions.Logging;
using TournamentServer.Store;

namespace TournamentServer.Cluster;

/// <summary>
/// Keeps its bracket's standings and closes it at the deadline. The standings are the store's, read on activation and again
/// on the first read after an entrant joined, a result changed (the server that writes one tells this grain) or it closed,
/// so reads between changes cost the store nothing. The reminder is kept in the cluster's table, so when this silo stops another one
/// activates the bracket and closes it; while active, a timer on the server's clock closes it without waiting for the reminder's tick.
/// </summary>
public sealed partial class BracketGrain(ITournamentStore store, ServerOptions options, ILocalSiloDetails silo, ILogger<BracketGrain> log)
    : Grain, IBracketGrain, IRemindable
{
    public const string DeadlineReminder = "deadline";

    /// <summary>How often the reminder comes again after the deadline while results are still replaying.</summary>
    public static readonly TimeSpan ReminderPeriod = TimeSpan.FromMinutes(1);

    // entry to player: whose entries a changed result moves
    private readonly Dictionary<long, long> entrants = [];
    private BracketStandings? standings;
    private DateTimeOffset? closesAt;
    private bool reminded;
    private bool closed;
    private IGrainTimer? watch;

    private long Id => this.GetPrimaryKeyLong();

    // the store is the truth: a fresh activation, here or on another silo after a failure, starts from it
    // the call filter does not see an activation, whose failure a caller on another silo must still be able to read
    public override Task OnActivateAsync(CancellationToken cancellationToken) => StoreOutageFilter.GuardAsync(() => LoadAsync(cancellationToken));

    private async Task LoadAsync(CancellationToken cancellationToken)
    {
        var view = await store.BracketAsync(Id, cancellationToken).ConfigureAwait(true);
        if (view == null) return;
        standings = BracketStandings.From(view);
        closesAt = view.Deadline;
        closed = view.State != "open";
        foreach (var entry in view.Entries)
            if (await store.EntryAsync(entry.EntryId, cancellationToken).ConfigureAwait(true) is { } known) entrants[known.Id] = known.PlayerId;
    }

    public Task JoinedAsync(long entryId, long playerId, DateTimeOffset deadline)
    {
        entrants[entryId] = playerId;
        standings = null;
        return WatchAsync(deadline);
    }

    public async Task<BracketStandings?> StandingsAsync()
    {
        if (standings != null) return standings;
        var view = await store.BracketAsync(Id, CancellationToken.None).ConfigureAwait(true);
        if (view == null)
        {
            // an unknown id, perhaps a guessed one, holds no activation
            DeactivateOnIdle();
            return null;
        }
        standings = BracketStandings.From(view);
        return standings;
    }

    public async Task ResultChangedAsync(long entryId)
    {
        standings = null;
        var player = entrants.TryGetValue(entryId, out var known) ? known
            : (await store.EntryAsync(entryId, CancellationToken.None).ConfigureAwait(true))?.PlayerId;
        if (player is { } id) await GrainFactory.GetGrain<IPlayerGrain>(id).EntriesChangedAsync().ConfigureAwait(true);
    }

    public async Task WatchAsync(DateTimeOffset deadline)
    {
        if (closed) return;
        closesAt = deadline;
        if (!reminded)
        {
            await this.RegisterOrUpdateReminder(DeadlineReminder, RealDelay(deadline), ReminderPeriod).ConfigureAwait(true);
            reminded = true;
        }
        Watch();
    }

    public Task<string> SiloAsync() => Task.FromResult(silo.SiloAddress.ToString());

    public async Task ReceiveReminder(string reminderName, TickStatus status)
    {
        if (reminderName != DeadlineReminder) return;
        reminded = true;
        if (closed || closesAt == null)
        {
            await SettleAsync().ConfigureAwait(true);
            return;
        }
        Watch();
        await CloseWhenDueAsync().ConfigureAwait(true);
    }

    public async Task<bool> TryCloseAsync()
    {
        if (closed) return false;
        if (await store.CloseIfDueAsync(Id, options.Clock.GetUtcNow(), CancellationToken.None).ConfigureAwait(true))
        {
            await SettleAsync().ConfigureAwait(true);
            return true;
        }
        // another activation (a membership change can leave two for a moment) may have closed it: the store tells
        standings = null;
        if ((await StandingsAsync().ConfigureAwait(true))?.State == "closed") await SettleAsync().ConfigureAwait(true);
        return false;
    }

    // the server's clock may run faster than the reminder's (a load test's) or be moved by hand (a test's): the timer follows it
    private TimeSpan RealDelay(DateTimeOffset deadline)
    {
        var left = (deadline - options.Clock.GetUtcNow()) / (options.TestClockScale ?? 1);
        return left > TimeSpan.Zero ? left : TimeSpan.Zero;
    }

    private void Watch() => watch ??= this.RegisterGrainTimer(CloseWhenDueAsync,
        new GrainTimerCreationOptions(options.CloseInterval, options.CloseInterval) { KeepAlive = true });

    private async Task CloseWhenDueAsync()
    {
        if (closed || closesAt is not { } due || options.Clock.GetUtcNow() < due) return;
        try
        {
            await TryCloseAsync().ConfigureAwait(true);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
        {
            LogFault(log, Id, e.Message);
        }
    }

    private async Task SettleAsync()
    {
        closed = true;
        standings = null;
        watch?.Dispose();
        watch = null;
        if (await this.GetReminder(DeadlineReminder).ConfigureAwait(true) is { } reminder)
            await this.UnregisterReminder(reminder).ConfigureAwait(true);
        foreach (var player in entrants.Values.Distinct()) await GrainFactory.GetGrain<IPlayerGrain>(player).SettledAsync().ConfigureAwait(true);
        DeactivateOnIdle();
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "closing bracket {Bracket}: the store failed: {Problem}")]
    private static partial void LogFault(ILogger logger, long bracket, string problem);
}
