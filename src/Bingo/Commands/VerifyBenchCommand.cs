/*
 * Measures the cost of checking one recorded round in two ways and prints a line for each. Run
 * records a round into a temporary folder, replays that file in a new process each time, then
 * passes the same log to Warm, which sends it repeatedly to a pool of one worker. The worker's
 * processor time is read from /proc before and after its measured replays, so elsewhere than on
 * Linux it prints as unknown. A failed recording or replay ends the bench with 1, a count out of
 * range with 2.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Bingo.Platform;
using ReplayWorkers;

namespace Bingo.Commands;

/// <summary>
/// `verify-bench`: what one result's check costs, replayed by a cold `replay` process against a warm
/// `replay-worker`: wall milliseconds and processor seconds per replay (processor time where Linux tells it).
/// </summary>
public static class VerifyBenchCommand
{
    /// <summary>
    /// Applies to each cold child process by itself, not to the bench as a whole.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    public static int Run(int replays, ulong seed, TextWriter stdout, TextWriter stderr)
    {
        Product.Apply();
        if (replays is < 1 or > 100) { stderr.WriteLine("verify-bench: --replays must be 1 to 100"); return 2; }
        var folder = Path.Combine(Path.GetTempPath(), "bingo-verify-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var path = Path.Combine(folder, "round" + InputLog.Extension);
            // Both ways replay this one recording, so their figures differ by how the replay is
            // run and not by the round.
            if (SimulateCommand.Run(seed, 1, [], "perfect", TextWriter.Null, stderr, record: path) != 0) return 1;
            var log = InputLog.Load(path);

            var cold = new List<ChildCost>();
            for (var i = 0; i < replays; i++)
            {
                var cost = ChildMeasure.Run(SelfLauncher.ProgramFile, ["replay", path], Limit);
                // One failed replay ends the bench, since a run that broke off early would distort
                // the mean.
                if (cost.ExitCode != ReplayCommand.ExitVerified) { stderr.WriteLine("verify-bench: the cold replay failed: " + cost.Output.Trim()); return 1; }
                cold.Add(cost);
            }

            var (warmWall, warmCpu) = Warm(log, replays, stderr);
            if (warmWall == null) return 1;

            // Wall and processor time are means, but the peak is the largest of the runs. A single
            // run without a processor or memory figure turns that figure into "unknown", so no
            // mean is drawn from part of the runs.
            stdout.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "cold replay process: {0:0} ms and {1} CPU-s per replay, peak {2}",
                cold.Average(c => c.Wall.TotalMilliseconds), Seconds(cold.All(c => c.Cpu != null) ? cold.Average(c => c.Cpu!.Value.TotalSeconds) : null),
                cold.All(c => c.PeakResidentBytes != null) ? (cold.Max(c => c.PeakResidentBytes!.Value) / (1024.0 * 1024)).ToString("0", CultureInfo.InvariantCulture) + " MB" : "unknown"));
            stdout.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "warm replay worker:  {0:0} ms and {1} CPU-s per replay ({2} replays after one to warm it)",
                warmWall, Seconds(warmCpu), replays));
            return 0;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static string Seconds(double? seconds) => seconds is { } s ? s.ToString("0.000", CultureInfo.InvariantCulture) : "unknown";

    /// <summary>Mean wall milliseconds and processor seconds of a warm worker's replays; the first, which starts it, is left out.</summary>
    private static (double? wall, double? cpu) Warm(InputLog log, int replays, TextWriter stderr)
    {
        var request = new ReplayRequest(log.Write(), log.Seed, log.Parameters, log.CardCount);
        var pool = WarmVerifier.NewPool(1);
        try
        {
            // This replay bears the cost of starting the worker, so it runs before the watch and
            // the first processor reading. It also shows that the log verifies.
            var first = pool.VerifyAsync(request, CancellationToken.None).GetAwaiter().GetResult();
            if (!first.Verified) { stderr.WriteLine("verify-bench: the warm replay failed: " + first.Reason); return (null, null); }
            // The cast to a nullable makes an empty sequence give null; with plain int it would
            // give 0, which looks like a process id.
            var worker = OurChildren().Select(p => (int?)p).FirstOrDefault();
            var cpuBefore = worker is { } w1 ? CpuSeconds(w1) : null;
            var watch = Stopwatch.StartNew();
            // Each replay is awaited before the next is sent, so the elapsed time divided by the
            // count is the time of one.
            for (var i = 0; i < replays; i++) pool.VerifyAsync(request, CancellationToken.None).GetAwaiter().GetResult();
            watch.Stop();
            var cpuAfter = worker is { } w2 ? CpuSeconds(w2) : null;
            // The worker's counter runs from its start, so only the difference belongs to the
            // measured replays: 1.20 s before and 2.20 s after 5 replays give 0.2 s each.
            return (watch.Elapsed.TotalMilliseconds / replays, cpuBefore is { } b && cpuAfter is { } a ? (a - b) / replays : null);
        }
        finally
        {
            pool.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>The processes whose parent is this one (Linux); the warm worker is the only one while the bench runs.</summary>
    internal static IEnumerable<int> OurChildren()
    {
        if (!OperatingSystem.IsLinux()) yield break;
        foreach (var entry in Directory.EnumerateDirectories("/proc"))
        {
            // /proc also holds folders that are no processes; only names made wholly of digits are
            // process ids.
            if (!int.TryParse(Path.GetFileName(entry), NumberStyles.None, CultureInfo.InvariantCulture, out var pid)) continue;
            // With the state at index 0, index 1 is the parent's process id. A process that ended
            // since the listing gives null and is passed over.
            if (Stat(pid) is { } fields && fields.Length > 1 && fields[1] == Environment.ProcessId.ToString(CultureInfo.InvariantCulture)) yield return pid;
        }
    }

    /// <summary>
    /// Indexes 11 and 12 are the user and system time in clock ticks, taken as 100 a second: 250
    /// and 50 ticks make 3.0 s.
    /// </summary>
    private static double? CpuSeconds(int pid) =>
        Stat(pid) is { Length: > 12 } f ? (long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture)) / 100.0 : null;

    /// <summary>The fields of /proc/PID/stat after the command name (state first).</summary>
    private static string[]? Stat(int pid)
    {
        try
        {
            var stat = File.ReadAllText("/proc/" + pid + "/stat");
            // The command name stands in parentheses and may itself hold spaces or parentheses, so
            // the cut is made after the last one. "17 (my app) S 5" gives "S" and "5"; the 2 skips
            // the parenthesis and the space.
            return stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A process can end at any moment between being listed and being read, so a failed
            // read means no figures rather than an error.
            return null;
        }
    }

    /// <summary>The verb on the command line.</summary>
    public static Command Verb()
    {
        var replays = new Option<int>("--replays") { Description = "Replays to measure each way.", DefaultValueFactory = _ => 5 };
        var seed = new Option<ulong>("--seed") { Description = "The recorded round's seed.", DefaultValueFactory = _ => 42 };
        var bench = new Command("verify-bench", "Measure a result's check: a cold replay process against a warm replay worker.") { replays, seed };
        bench.SetAction(result => Run(result.GetValue(replays), result.GetValue(seed), Console.Out, Console.Error));
        return bench;
    }
}
