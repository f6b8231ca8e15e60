using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using TournamentServer.Store;

namespace TournamentServer.Verification;

/// <summary>
/// Replays queued results off the request threads, as many at once as there are workers. A replay that
/// overruns is cancelled and counts as a verifier fault. After each verdict the bracket may be due to close.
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

    public int Workers => Math.Max(1, options.Workers);

    /// <summary>Tells the service a result was queued.</summary>
    public void Wake() => wake.Release();

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        await store.RequeueUnfinishedAsync(stoppingToken).ConfigureAwait(false);
        var running = new List<Task>();
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                var free = slots.CurrentCount;
                var taken = free > 0 ? await store.TakeQueuedAsync(free, stoppingToken).ConfigureAwait(false) : [];
                foreach (var queued in taken)
                {
                    await slots.WaitAsync(stoppingToken).ConfigureAwait(false);
                    running.Add(Task.Run(() => VerifyOneAsync(queued, stoppingToken), stoppingToken));
                }
                running.RemoveAll(t => t.IsCompleted);
                if (taken.Count == 0) await wake.WaitAsync(TimeSpan.FromMilliseconds(500), stoppingToken).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
            {
                break;
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // the service outlives a failing pass: what was taken goes back to the queue at the next start
                LogStoreFault(log, e.Message);
                await Task.Delay(TimeSpan.FromSeconds(1), stoppingToken).ConfigureAwait(false);
            }
        }
        try { await Task.WhenAll(running).ConfigureAwait(false); }
        catch (OperationCanceledException) { }
    }

    private async Task VerifyOneAsync(QueuedResult queued, CancellationToken stopping)
    {
        try
        {
            var summary = LogSummary.Read(queued.Log, out _);
            var submission = new RoundSubmission(queued.Log, queued.Seed, queued.Tournament.Parameters, queued.Tournament.Cards);
            RoundVerdict verdict;
            using (var overrun = CancellationTokenSource.CreateLinkedTokenSource(stopping))
            {
                overrun.CancelAfter(options.VerifyTimeout);
                try
                {
                    // the wait ends at the limit even when a verifier does not heed its cancellation
                    verdict = await verifier.VerifyAsync(submission, overrun.Token).WaitAsync(options.VerifyTimeout, stopping).ConfigureAwait(false);
                }
                catch (Exception e) when (e is TimeoutException || (e is OperationCanceledException && !stopping.IsCancellationRequested))
                {
                    verdict = RoundVerdict.Fault(Overran + " " + options.VerifyTimeout.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s");
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    LogVerifierFault(log, queued.Id, e.Message);
                    verdict = RoundVerdict.Fault("the verifier failed");
                }
            }
            var maxRound = TimeSpan.FromSeconds(queued.Tournament.MatchSeconds) + options.RoundSlack;
            var decided = summary == null
                ? new VerdictRecord(ResultStates.Rejected, "the log is unreadable", null, 0, null)
                : VerdictPolicy.Decide(verdict, summary, queued.Attempts, maxRound, queued.EntryToUpload, options.Reaction);
            if (decided == null)
            {
                await store.ReturnToQueueAsync(queued.Id, CancellationToken.None).ConfigureAwait(false);
                Wake();
                return;
            }
            await store.RecordVerdictAsync(queued.Id, decided, options.Clock.GetUtcNow(), CancellationToken.None).ConfigureAwait(false);
            await closer.TryCloseAsync(queued.BracketId, CancellationToken.None).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (stopping.IsCancellationRequested)
        {
            // the result stays "verifying" and goes back to the queue at the next start
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            LogStoreFault(log, e.Message);
            try { await store.ReturnToQueueAsync(queued.Id, CancellationToken.None).ConfigureAwait(false); }
            catch (System.Data.Common.DbException) { }
        }
        finally
        {
            slots.Release();
            Wake();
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
