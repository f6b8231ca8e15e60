using System.CommandLine;
using System.Diagnostics;
using System.Globalization;

namespace Bingo.Commands;

/// <summary>Figures of the headless round: wall time per simulated round and bytes allocated per frame of play.</summary>
public static class BenchCommand
{
    public static int Run(int rounds, TextWriter stdout) => Run(rounds, stdout, Console.Error, null, window: false);

    /// <summary>Replays a warm worker is measured over.</summary>
    public const int DefaultWorkerReplays = 1000;

    /// <summary>The figures; with a baseline (an older build's Bingo.dll) each figure is also given as a ratio measured in this run.</summary>
    public static int Run(int rounds, TextWriter stdout, TextWriter stderr, string? baseline, bool window, int workerReplays = DefaultWorkerReplays)
    {
        Product.Apply();
        if (rounds is < 1 or > 100)
        {
            stderr.WriteLine("bench: --rounds must be 1 to 100");
            return 2;
        }
        if (workerReplays is < 0 or > 10_000)
        {
            stderr.WriteLine("bench: --worker-replays must be 0 to 10000");
            return 2;
        }
        // the rounds' throwaway files (ours and the baseline's alike) go to a memory folder where there is one:
        // the figures are the program's, not the disk's
        var memory = Rounds.RoundFarm.MemoryFolder();
        var tempBefore = Environment.GetEnvironmentVariable("TMPDIR");
        if (memory != null) Environment.SetEnvironmentVariable("TMPDIR", memory);
        try
        {
            return Measure(rounds, stdout, baseline, window, workerReplays);
        }
        finally
        {
            Environment.SetEnvironmentVariable("TMPDIR", tempBefore);
        }
    }

    // rounds that let the runtime compile the frame's methods in their optimised form before any is timed
    private const int WarmUpRounds = 3;

    private static int Measure(int rounds, TextWriter stdout, string? baseline, bool window, int workerReplays)
    {
        var empty = new Dictionary<string, string>();

        // the first rounds warm up the runtime; they are reported apart
        var warmMs = new List<long>();
        for (var i = 0; i < WarmUpRounds; i++) warmMs.Add(SimulateCommand.Play((ulong)(1 + i), empty, RoundBot.Kind.Perfect)?.ElapsedMs ?? 0);
        stdout.WriteLine("warm-up rounds: " + string.Join(", ", warmMs) + " ms");
        var times = new List<double>();
        for (var i = 0; i < rounds; i++)
        {
            var watch = Stopwatch.StartNew();
            var r = SimulateCommand.Play((ulong)(100 + i), empty, RoundBot.Kind.Perfect);
            watch.Stop();
            times.Add(watch.Elapsed.TotalMilliseconds);
            stdout.WriteLine(string.Format(CultureInfo.InvariantCulture, "round seed {0}: {1:0.0} ms, {2} frames, score {3}", 100 + i, watch.Elapsed.TotalMilliseconds, r?.Frames, r?.FinalScore));
        }
        times.Sort();
        stdout.WriteLine(string.Format(CultureInfo.InvariantCulture, "perfect-bot round wall time: median {0:0.0} ms, best {1:0.0} ms, worst {2:0.0} ms (target: well under 100 ms)",
            times[times.Count / 2], times[0], times[^1]));
        if (baseline != null) BaselineBench.CompareRounds(baseline, rounds, times[times.Count / 2], times[0], stdout);
        if (workerReplays > 0) WorkerMemoryBench.Report(baseline, workerReplays, stdout);
        if (window) WindowBench.Report(baseline, stdout);

        MeasureAllocations(stdout);
        JsonBench.Report(stdout, baseline);
        NewsBench.Report(stdout);
        return 0;
    }

    private static void MeasureAllocations(TextWriter stdout)
    {
        var (quiet, busy) = FrameAllocations.Measure();
        Report(stdout, "frames of play in which nothing changes on screen", quiet);
        Report(stdout, "frames of play with a new second, or within a second of a new ball or score", busy);
    }

    private static void Report(TextWriter stdout, string what, List<long> bytes)
    {
        if (bytes.Count == 0) { stdout.WriteLine(what + ": none measured"); return; }
        var allocating = bytes.Count(b => b > 0);
        stdout.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}: {1} frames, {2} allocated, mean {3:0.0} bytes, max {4} bytes",
            what, bytes.Count, allocating, bytes.Average(), bytes.Max()));
    }

    /// <summary>The verb on the command line.</summary>
    public static Command Verb()
    {
        var rounds = new Option<int>("--rounds") { Description = "Rounds to time.", DefaultValueFactory = _ => 5 };
        var baseline = new Option<string?>("--baseline") { Description = "An older build's Bingo.dll: every figure is also measured for it and given as a ratio." };
        var workerReplays = new Option<int>("--worker-replays") { Description = "Replays a warm replay worker's memory is measured over (0 leaves it out).", DefaultValueFactory = _ => DefaultWorkerReplays };
        var window = new Option<bool>("--window") { Description = "Also measure the window: time to the first frame, frame time, processor time over 600 frames and peak memory (needs a display)." };
        var bench = new Command("bench", "Time simulated rounds and measure the bytes allocated per frame of play.") { rounds, baseline, window, workerReplays };
        bench.SetAction(result => Run(result.GetValue(rounds), Console.Out, Console.Error, result.GetValue(baseline), result.GetValue(window), result.GetValue(workerReplays)));
        return bench;
    }
}
