namespace ReplayWorkers;

/// <summary>
/// Verifies results in warm worker processes: workers start when first needed and stay for the next log. A worker
/// that crashes or overruns is killed and replaced, and its log is tried once more on a fresh one; a second failure
/// answers a verifier fault, never a rejection of the player.
/// </summary>
public sealed class ReplayWorkerPool : IAsyncDisposable
{
    private const int Attempts = 2;
    private readonly ReplayPoolOptions options;
    private readonly SemaphoreSlim slots;
    private readonly Stack<ReplayWorker> idle = new();
    private readonly HashSet<ReplayWorker> all = new();
    private readonly Lock gate = new();
    private bool disposed;

    public ReplayWorkerPool(ReplayPoolOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(options.StartWorker);
        ArgumentOutOfRangeException.ThrowIfLessThan(options.Workers, 1);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(options.ReplayTimeLimit, TimeSpan.Zero);
        this.options = options;
        slots = new SemaphoreSlim(options.Workers, options.Workers);
    }

    /// <summary>Worker processes running now, busy or idle.</summary>
    public int RunningWorkers
    {
        get { lock (gate) return all.Count; }
    }

    public async Task<WorkerVerdict> VerifyAsync(ReplayRequest request, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(request);
        ObjectDisposedException.ThrowIf(disposed, this);
        await slots.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            var failure = "";
            for (var attempt = 0; attempt < Attempts; attempt++)
            {
                ReplayWorker worker;
                try
                {
                    worker = Take();
                }
                catch (WorkerFailedException e)
                {
                    failure = e.Message;
                    continue;
                }
                try
                {
                    var answer = await worker.ReplayAsync(request, options.ReplayTimeLimit, cancel).ConfigureAwait(false);
                    if (!answer.Fault)
                    {
                        Return(worker);
                        return answer.Verdict;
                    }
                    failure = answer.Verdict.Reason ?? "the worker failed on the log";
                    Discard(worker);
                }
                catch (WorkerFailedException e)
                {
                    failure = e.Message;
                    Discard(worker);
                }
                catch (OperationCanceledException)
                {
                    // it is still replaying a log nobody waits for
                    Discard(worker);
                    throw;
                }
            }
            return WorkerVerdict.Fault("verifier fault: " + failure);
        }
        finally
        {
            slots.Release();
        }
    }

    private ReplayWorker Take()
    {
        lock (gate)
        {
            if (disposed) throw new WorkerFailedException("the pool is closed");
            while (idle.TryPop(out var warm))
            {
                if (!warm.HasExited) return warm;
                all.Remove(warm);
                warm.Dispose();
            }
        }
        var worker = ReplayWorker.Start(options.StartWorker());
        lock (gate)
        {
            if (!disposed)
            {
                all.Add(worker);
                return worker;
            }
        }
        worker.Dispose();
        throw new WorkerFailedException("the pool is closed");
    }

    private void Return(ReplayWorker worker)
    {
        lock (gate)
        {
            if (!disposed)
            {
                idle.Push(worker);
                return;
            }
        }
        worker.Dispose();
    }

    private void Discard(ReplayWorker worker)
    {
        lock (gate) all.Remove(worker);
        worker.Dispose();
    }

    /// <summary>Ends every worker, busy ones included; their callers get a verifier fault or their cancellation.</summary>
    public ValueTask DisposeAsync()
    {
        List<ReplayWorker> workers;
        lock (gate)
        {
            if (disposed) return ValueTask.CompletedTask;
            disposed = true;
            workers = all.ToList();
            all.Clear();
            idle.Clear();
        }
        foreach (var worker in workers) worker.Dispose();
        return ValueTask.CompletedTask;
    }
}
