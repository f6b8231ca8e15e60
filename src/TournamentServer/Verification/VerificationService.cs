using System.Collections.Concurrent;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using TournamentServer.Store;

namespace TournamentServer.Verification;

/// <summary>
/// Replays queued results off the request threads, as many at once as there are workers. A replay that
/// overruns is cancelled and counts as a verifier fault. After each verdict the bracket may be due to close.
/// Servers sharing a database share its queue: each claims results under a lease it renews while replaying,
/// so a result is replayed by one server at a time and one that died leaves its results to the others.
/// </summary>
public sealed partial class VerificationService : BackgroundService
{
    private readonly ITournamentStore store;
    private readonly IRoundVerifier verifier;
    private readonly ServerOptions options;
    private readonly BracketCloser closer;
    private readonly ILogger<VerificationService> log;
    private readonly SemaphoreSlim wake = new(0);
    private readonly SemaphoreSlim slots;
    private readonly ConcurrentDictionary<long, byte> held = new();

    // leases are real time on every server, whatever clock the brackets run on
    private static readonly TimeProvider LeaseClock = TimeProvider.System;

    public VerificationService(ITournamentStore store, IRoundVerifier verifier, ServerOptions options, BracketCloser closer, ILogger<VerificationService> log)
    {
        this.store = store;
        this.verifier = verifier;
        this.options = options;
        this.closer = closer;
        this.log = log;
        slots = new SemaphoreSlim(Math.Max(1, options.Workers));
    }

    public const string Overran = "the replay overran";

    private static readonly TimeSpan IdlePoll = TimeSpan.FromMilliseconds(200);

    public int Workers => Math.Max(1, options.Workers);

    /// <summary>The name this server's claims go under: unique per process, so a restarted server holds none of its old claims.</summary>
    public string Claimant { get; } = Environment.MachineName + "/" + Environment.ProcessId + "/" + Guid.NewGuid().ToString("N")[..8];

    private QueueClaim Claim() => new(Claimant, LeaseClock.GetUtcNow(), options.ClaimLease);

    /// <summary>Tells the service a result was queued.</summary>
    public void Wake() => wake.Release();

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var renewing = RenewAsync(stoppingToken);
        var running = new List<Task>();
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                var free = slots.CurrentCount;
                var taken = free > 0 ? await store.TakeQueuedAsync(free, Claim(), stoppingToken).ConfigureAwait(false) : [];
                foreach (var queued in taken)
                {
                    held[queued.Id] = 0;
                    await slots.WaitAsync(stoppingToken).ConfigureAwait(false);
                    running.Add(Task.Run(() => VerifyOneAsync(queued, stoppingToken), stoppingToken));
                }
                running.RemoveAll(t => t.IsCompleted);
                // an upload wakes only the server it reached; the others look again this often, for it may be theirs to replay
                if (taken.Count == 0) await wake.WaitAsync(IdlePoll, stoppingToken).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
            {
                break;
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // the service outlives a failing pass, as when the database restarts; a claim it lost is retaken after its lease
                LogStoreFault(log, e.Message);
                try { await Task.Delay(TimeSpan.FromSeconds(1), stoppingToken).ConfigureAwait(false); }
                catch (OperationCanceledException) { break; }
            }
        }
        try { await Task.WhenAll(running.Append(renewing)).ConfigureAwait(false); }
        catch (OperationCanceledException) { }
    }

    /// <summary>Keeps this server's claims alive while it replays them.</summary>
    private async Task RenewAsync(CancellationToken stopping)
    {
        using var timer = new PeriodicTimer(options.ClaimLease / 3);
        while (await timer.WaitForNextTickAsync(stopping).ConfigureAwait(false))
        {
            if (held.IsEmpty) continue;
            try { await store.RenewClaimsAsync([.. held.Keys], Claim(), stopping).ConfigureAwait(false); }
            catch (Exception e) when (e is not OperationCanceledException) { LogStoreFault(log, e.Message); }
        }
    }

    /// <summary>
    /// The verdict is worth keeping through a short database outage: it is written again until it goes in, its claim is
    /// lost to another server, or the lease has run out twice over.
    /// </summary>
    private async Task<bool> WriteVerdictAsync(long resultId, VerdictRecord verdict, CancellationToken stopping)
    {
        var giveUp = LeaseClock.GetUtcNow() + options.ClaimLease * 2;
        var pause = TimeSpan.FromMilliseconds(250);
        while (true)
        {
            try
            {
                return await store.RecordVerdictAsync(resultId, Claimant, verdict, options.Clock.GetUtcNow(), stopping).ConfigureAwait(false);
            }
            catch (System.Data.Common.DbException e) when (LeaseClock.GetUtcNow() < giveUp)
            {
                LogStoreFault(log, e.Message);
                await Task.Delay(pause, stopping).ConfigureAwait(false);
                pause = TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, TimeSpan.FromSeconds(2).Ticks));
            }
        }
    }

    private async Task VerifyOneAsync(QueuedResult queued, CancellationToken stopping)
    {
        // the slot is the replay's alone: writing the verdict and telling the bracket's grain (often on another silo) must not
        // keep the next replay waiting
        var slot = 1;
        void ReleaseSlot()
        {
            if (Interlocked.Exchange(ref slot, 0) == 1) slots.Release();
        }
        try
        {
            var summary = LogSummary.Read(queued.Log, out _);
            var verdict = await ReplayAsync(queued, stopping).ConfigureAwait(false);
            ReleaseSlot();
            Wake();
            var maxRound = TimeSpan.FromSeconds(queued.Tournament.MatchSeconds) + options.RoundSlack;
            var decided = summary == null
                ? new VerdictRecord(ResultStates.Rejected, "the log is unreadable", null, 0, null)
                : VerdictPolicy.Decide(verdict, summary, queued.Attempts, maxRound, queued.EntryToUpload, options.Reaction);
            if (decided == null)
            {
                await store.ReturnToQueueAsync(queued.Id, Claimant, CancellationToken.None).ConfigureAwait(false);
                return;
            }
            // a lost claim means another server holds the result now, and its verdict is the one
            if (await WriteVerdictAsync(queued.Id, decided, stopping).ConfigureAwait(false))
            {
                await closer.ResultChangedAsync(queued.BracketId, queued.EntryId, CancellationToken.None).ConfigureAwait(false);
                await closer.TryCloseAsync(queued.BracketId, CancellationToken.None).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (stopping.IsCancellationRequested)
        {
            // a server stopping hands its result back at once; one that dies leaves a lease no one renews, and it is retaken after
            try { await store.ReturnToQueueAsync(queued.Id, Claimant, CancellationToken.None).ConfigureAwait(false); }
            catch (System.Data.Common.DbException) { }
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            LogStoreFault(log, e.Message);
            try { await store.ReturnToQueueAsync(queued.Id, Claimant, CancellationToken.None).ConfigureAwait(false); }
            catch (System.Data.Common.DbException) { }
        }
        finally
        {
            held.TryRemove(queued.Id, out _);
            ReleaseSlot();
            Wake();
        }
    }

    private async Task<RoundVerdict> ReplayAsync(QueuedResult queued, CancellationToken stopping)
    {
        var submission = new RoundSubmission(queued.Log, queued.Seed, queued.Tournament.Parameters, queued.Tournament.Cards);
        using var overrun = CancellationTokenSource.CreateLinkedTokenSource(stopping);
        overrun.CancelAfter(options.VerifyTimeout);
        try
        {
            // the wait ends at the limit even when a verifier does not heed its cancellation
            return await verifier.VerifyAsync(submission, overrun.Token).WaitAsync(options.VerifyTimeout, stopping).ConfigureAwait(false);
        }
        catch (Exception e) when (e is TimeoutException || (e is OperationCanceledException && !stopping.IsCancellationRequested))
        {
            return RoundVerdict.Fault(Overran + " " + options.VerifyTimeout.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s");
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            LogVerifierFault(log, queued.Id, e.Message);
            return RoundVerdict.Fault("the verifier failed");
        }
    }

    public override void Dispose()
    {
        wake.Dispose();
        slots.Dispose();
        base.Dispose();
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "verification: the store failed: {Problem}")]
    private static partial void LogStoreFault(ILogger logger, string problem);

    [LoggerMessage(Level = LogLevel.Warning, Message = "verification: result {Result}: the verifier failed: {Problem}")]
    private static partial void LogVerifierFault(ILogger logger, long result, string problem);
}
