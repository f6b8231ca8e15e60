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
        new(new ReplayPoolOptions(StartWorker) { Workers = workers, ReplayTimeLimit = ReplayLimit });

    // a worker lives for thousands of replays, each a burst of short-lived objects: a small first generation and a
    // collector that gives memory back keep it at the size of one round instead of growing with the allocation rate,
    // and regions of 1 MB instead of 4 let it hand back what a round no longer holds in finer pieces;
    // compiling each method once, optimised, keeps one copy of the code instead of a quick one, a measured one and
    // a final one, which a process that runs one path thousands of times does not need. A round's rules and its
    // verdict name their cultures (invariant, or "en-US" for shown numbers, whose grouping the invariant one shares),
    // so the worker loads no ICU libraries and data; "en-US" is then served from the invariant data, not refused.
    private static readonly (string name, string value)[] WorkerRuntime =
    [
        ("DOTNET_GCgen0size", "0x200000"),
        ("DOTNET_GCRegionSize", "0x100000"),
        ("DOTNET_GCConserveMemory", "9"),
        ("DOTNET_TieredCompilation", "0"),
        ("DOTNET_SYSTEM_GLOBALIZATION_INVARIANT", "1"),
        ("DOTNET_SYSTEM_GLOBALIZATION_PREDEFINED_CULTURES_ONLY", "false"),
    ];

    /// <summary>How a replay worker process starts: the program's own verb, with the runtime set for a long-lived worker.</summary>
    public static System.Diagnostics.ProcessStartInfo StartWorker()
    {
        var start = SelfLauncher.Start([Commands.ReplayWorkerCommand.VerbName]);
        // a setting the user chose stays
        foreach (var (name, value) in WorkerRuntime)
            if (Environment.GetEnvironmentVariable(name) == null) start.Environment[name] = value;
        return start;
    }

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
