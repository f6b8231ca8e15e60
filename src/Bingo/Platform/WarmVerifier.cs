using Arena;
using ReplayWorkers;

namespace Bingo.Platform;

/// <summary>
/// Replays results in warm `replay-worker` processes of ours, each log handed over their input (no file at all).
/// The window and the tour share one small pool; a log the workers cannot replay is the platform's failure.
/// </summary>
public sealed class WarmVerifier(ReplayWorkerPool pool) : IResultVerifier
{
    private readonly ReplayWorkerPool pool = pool;

    /// <summary>The platform's own verifier replays one result at a time, seldom two.</summary>
    public const int SharedWorkers = 1;

    /// <summary>A round's replay takes a second or two; a minute means the worker is stuck.</summary>
    public static readonly TimeSpan ReplayLimit = TimeSpan.FromMinutes(1);

    private static readonly Lock Gate = new();
    private static WarmVerifier? shared;

    /// <summary>The program's one verifier; its workers start with the first result.</summary>
    public static WarmVerifier Shared
    {
        get
        {
            lock (Gate) return shared ??= new WarmVerifier(NewPool(SharedWorkers));
        }
    }

    /// <summary>A pool of workers of this very program.</summary>
    public static ReplayWorkerPool NewPool(int workers) =>
        new(new ReplayPoolOptions(() => SelfLauncher.Start([Commands.ReplayWorkerCommand.VerbName])) { Workers = workers, ReplayTimeLimit = ReplayLimit });

    /// <summary>Ends the shared pool's workers (the program is closing).</summary>
    public static async Task EndSharedAsync()
    {
        WarmVerifier? ending;
        lock (Gate)
        {
            ending = shared;
            shared = null;
        }
        if (ending != null) await ending.pool.DisposeAsync().ConfigureAwait(false);
    }

    public async Task<ReplayVerdict?> VerifyAsync(string inputLog, Match issued, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(issued);
        var match = IssuedMatch.Of(issued);
        var verdict = await pool.VerifyAsync(new ReplayRequest(inputLog ?? "", match.Seed, match.Parameters, match.Cards), cancel).ConfigureAwait(false);
        if (!verdict.VerifierFault) return new ReplayVerdict(verdict.Replayed, verdict.Verified, verdict.Reason);
        Engine.Debug.Log("WarmVerifier - " + verdict.Reason);
        return null;
    }
}
