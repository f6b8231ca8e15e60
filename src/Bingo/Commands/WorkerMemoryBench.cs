/*
 * Measures how much memory one warm replay worker holds and prints it, on request beside another
 * build's. Report records a few bot rounds in a temporary folder, Warm sends them in rotation
 * through a one-worker pool and reads that process's figures early and late, and ProcessMemory
 * takes the figures from /proc. A baseline program then replays up to three of the saved logs, one
 * process each, and the median of their peaks is what the worker's peak is divided by.
 */
using System.Globalization;
using Bingo.Platform;
using ReplayWorkers;

namespace Bingo.Commands;

/// <summary>
/// The memory of a warm replay worker, the tournament server's verifier, over many replays of different rounds:
/// resident size after its first replay, after the last and at its peak; with a baseline, against that build's
/// cold `replay` process of the same logs.
/// </summary>
public static class WorkerMemoryBench
{
    /// <summary>
    /// Bounds one baseline process; the warm worker's replays run under WarmVerifier.ReplayLimit
    /// instead.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);
    private const int Seeds = 6;
    private const double Megabyte = 1024.0 * 1024;

    public static void Report(string? baseline, int replays, TextWriter stdout)
    {
        var folder = Path.Combine(Path.GetTempPath(), "bingo-worker-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var logs = Record(folder);
            var worker = Warm(logs, replays);
            if (worker == null) { stdout.WriteLine("warm replay worker: its memory cannot be read here"); return; }
            var (start, end, peak, failed) = worker.Value;
            stdout.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "warm replay worker over {0} replays of {1} rounds: start {2:0} MB, end {3:0} MB, peak {4:0} MB, {5:+0.0;-0.0} MB over the run, {6} not verified",
                replays, logs.Count, start / Megabyte, end / Megabyte, peak / Megabyte, (end - start) / Megabyte, failed));
            if (baseline == null) return;
            if (!File.Exists(baseline)) { stdout.WriteLine("baseline: no such file " + baseline); return; }
            var theirs = new List<long>();
            // Needs the saved files, while the warm worker gets its logs as text. One failed run
            // ends the comparison, so the median never rests on a partial set.
            foreach (var (path, _) in logs.Take(3))
            {
                var cost = ChildMeasure.Run(baseline, ["replay", path], Limit);
                if (cost.ExitCode != ReplayCommand.ExitVerified || cost.PeakResidentBytes is not { } p)
                {
                    stdout.WriteLine("baseline: its replay of " + Path.GetFileName(path) + " did not verify or its memory cannot be read");
                    return;
                }
                theirs.Add(p);
            }
            theirs.Sort();
            // Never empty here, since Warm answers null without logs. Three peaks give index 1,
            // the middle one; two give the larger.
            var median = theirs[theirs.Count / 2];
            stdout.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "warm replay worker peak: ours {0:0} MB, baseline replay process {1:0} MB, {2:0.00} of it (target: at most 0.6)",
                peak / Megabyte, median / Megabyte, peak / (double)median));
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Perfect-bot rounds of a few seeds and card counts, saved as logs.</summary>
    private static List<(string path, InputLog log)> Record(string folder)
    {
        var logs = new List<(string, InputLog)>();
        for (var seed = 1UL; seed <= Seeds; seed++)
        {
            // Seeds 1 to 6 give card counts 2, 3, 1, 2, 3, 1, so the first three logs already
            // cover each count.
            var parameters = new Dictionary<string, string> { ["card_count"] = (1 + seed % 3).ToString(CultureInfo.InvariantCulture) };
            var result = SimulateCommand.Play(new SimulateCommand.Settings(200 + seed, parameters, RoundBot.Kind.Perfect));
            if (result?.Log is not { } log) continue;
            var path = Path.Combine(folder, "round" + seed.ToString(CultureInfo.InvariantCulture) + InputLog.Extension);
            log.Save(path);
            logs.Add((path, log));
        }
        return logs;
    }

    /// <summary>Resident bytes after the first replay and after the last, the peak, and the replays that did not verify.</summary>
    private static (long start, long end, long peak, int failed)? Warm(List<(string path, InputLog log)> logs, int replays)
    {
        if (logs.Count == 0) return null;
        var requests = logs.Select(l => new ReplayRequest(l.log.Write(), l.log.Seed, l.log.Parameters, l.log.CardCount)).ToList();
        // A single worker, so the replays land in the one process whose memory is read.
        var pool = WarmVerifier.NewPool(1);
        try
        {
            var failed = 0;
            // The pool starts its worker with the first request, so this must come before the
            // search for the child's process id; it also puts start-up cost into the first
            // reading.
            if (!pool.VerifyAsync(requests[0], CancellationToken.None).GetAwaiter().GetResult().Verified) failed++;
            // The cast to int? makes an empty list give null rather than process id 0.
            if (VerifyBenchCommand.OurChildren().Select(p => (int?)p).FirstOrDefault() is not { } worker) return null;
            if (ProcessMemory.Read(worker) is not { } first) return null;
            // Starts at the second log because the first was just replayed: with six logs, i = 0
            // takes index 1 and i = 5 wraps to 0.
            for (var i = 0; i < replays; i++)
                if (!pool.VerifyAsync(requests[(i + 1) % requests.Count], CancellationToken.None).GetAwaiter().GetResult().Verified) failed++;
            if (ProcessMemory.Read(worker) is not { } last) return null;
            return (first.resident, last.resident, last.peak, failed);
        }
        finally
        {
            pool.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}

/// <summary>A running process's resident size and its peak so far (Linux).</summary>
public static class ProcessMemory
{
    /// <summary>
    /// Null unless both figures were found; a process that has already exited has no status file,
    /// which ends in the catch below.
    /// </summary>
    public static (long resident, long peak)? Read(int pid)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            long? resident = null, peak = null;
            foreach (var line in File.ReadLines("/proc/" + pid.ToString(CultureInfo.InvariantCulture) + "/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) resident = Kilobytes(line);
                else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = Kilobytes(line);
            }
            return resident is { } r && peak is { } p ? (r, p) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return null;
        }

        // Both labels are six characters long, so one slice serves both: "VmRSS: 12345 kB" leaves
        // 12345, times 1024 is 12641280 bytes.
        static long Kilobytes(string line) => long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
    }
}
