/*
 * Spreads a fuzz run over child processes and merges their reports. Run cuts each format's cases
 * into ranges on one queue, and o.Jobs workers take ranges from it until it is empty. For each
 * range RunRange starts a child, reads its one JSON line and adds the figures to that format's Sum
 * under a lock. Once all workers are done, Run prints a line per format and a closing line with
 * the wall time.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Bingo.Commands.Rounds;

namespace Bingo.Commands.Fuzz;

/// <summary>
/// A long fuzz run shared among child processes of this program: each format's cases are cut into ranges,
/// each range is a `fuzz --format F --first A --cases K` child, and the children's lines are added up
/// into one line per format.
/// </summary>
public static class FuzzFarm
{
    private sealed record Range(string Format, long First, long Cases);

    /// <summary>
    /// The running total of one format, shared by the workers; RunRange changes it only while
    /// holding a lock on it. SlowestCase stays -1 until a child reports a time above zero.
    /// </summary>
    private sealed class Sum
    {
        public long Cases, Documented, Faults;
        public double Seconds, SlowestMs;
        public long SlowestCase = -1;
        public string? Skipped;
        public readonly List<(long Case, string Error)> FirstFaults = new();
    }

    public static int Run(FuzzCommand.Options o, IReadOnlyList<string> names, TextWriter stdout, TextWriter stderr)
    {
        // With "all", the cases are divided among the formats and the remainder is dropped:
        // 100,000 cases over 9 names give 11,111 each. Every format gets at least one.
        var perFormat = o.Format == "all" ? Math.Max(1, o.Cases / names.Count) : o.Cases;
        // Aims at about two ranges per job, so a worker that finishes early finds more to do, but
        // never plans ranges under 500 cases. For 11,111 cases and 4 jobs the size is 1,388,
        // giving eight full ranges and a last one of 7.
        var size = Math.Max(500, perFormat / (o.Jobs * 2));
        var queue = new ConcurrentQueue<Range>();
        foreach (var name in names)
            for (var first = o.First; first < o.First + perFormat; first += size)
                queue.Enqueue(new Range(name, first, Math.Min(size, o.First + perFormat - first)));
        var sums = names.ToDictionary(n => n, _ => new Sum());
        var broken = new ConcurrentBag<string>();
        var watch = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, o.Jobs).Select(_ => Task.Run(() =>
        {
            while (queue.TryDequeue(out var range)) RunRange(o, range, sums[range.Format], broken);
        })).ToArray();
        Task.WaitAll(workers);

        var failed = !broken.IsEmpty;
        foreach (var problem in broken.Take(10)) stderr.WriteLine("fuzz: " + problem);
        foreach (var name in names)
        {
            var s = sums[name];
            // Each child of a skipped format says so, but only one of those lines is kept, so it
            // is printed once and has no bearing on the exit code.
            if (s.Skipped != null) { stdout.WriteLine(s.Skipped); continue; }
            failed |= s.Faults > 0;
            // Children finish in any order, so the faults are sorted by case before the first 20
            // are taken. The input is left empty because the children's lines are read only for
            // case and error.
            var faults = s.FirstFaults.OrderBy(f => f.Case).Take(20).Select(f => new FuzzRunner.Fault(f.Case, f.Error, [])).ToList();
            // The seconds here are the sum over the children, so with several jobs they can exceed
            // the wall time printed at the end.
            stdout.WriteLine(FuzzCommand.ToJson(new FuzzRunner.Report(name, s.Cases, faults, s.Faults, s.Documented,
                TimeSpan.FromSeconds(s.Seconds), TimeSpan.FromMilliseconds(s.SlowestMs), s.SlowestCase)));
        }
        stdout.WriteLine("{\"jobs\":" + o.Jobs.ToString(CultureInfo.InvariantCulture) + ",\"wall_seconds\":" +
                         Math.Round(watch.Elapsed.TotalSeconds, 1).ToString(CultureInfo.InvariantCulture) + "}");
        return failed ? 1 : 0;
    }

    private static void RunRange(FuzzCommand.Options o, Range range, Sum sum, ConcurrentBag<string> broken)
    {
        var args = new List<string>
        {
            "fuzz", "--format", range.Format, "--first", range.First.ToString(CultureInfo.InvariantCulture),
            "--cases", range.Cases.ToString(CultureInfo.InvariantCulture), "--seed", o.Seed.ToString(CultureInfo.InvariantCulture),
        };
        if (o.Corpus != null) args.AddRange(["--corpus", o.Corpus]);
        if (o.Keep != null) args.AddRange(["--keep", o.Keep]);
        using var process = Process.Start(ChildProcess.StartInfo(args));
        if (process == null) { broken.Add("cannot start a fuzz process"); return; }
        // Stderr is drained in the background while stdout is read to its end; reading one after
        // the other could leave the child blocked on a full pipe and this worker waiting for ever.
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        var line = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
        // Exit codes 0 and 1 both come with a report, 1 being what a run with faults returns. Any
        // other code, or no line at all, means the range gave no figures, and that fails the whole
        // run.
        if (process.ExitCode is not (0 or 1) || line == null)
        {
            broken.Add(range.Format + " cases " + range.First + " on: the process stopped with exit code " + process.ExitCode + ": " + RoundChecks.FirstLine(errors.Result));
            return;
        }
        using var doc = JsonDocument.Parse(line);
        var r = doc.RootElement;
        lock (sum)
        {
            if (r.TryGetProperty("skipped", out _)) { sum.Skipped = line; return; }
            sum.Cases += r.GetProperty("cases").GetInt64();
            sum.Documented += r.GetProperty("documented_errors").GetInt64();
            sum.Faults += r.GetProperty("faults").GetInt64();
            sum.Seconds += r.GetProperty("seconds").GetDouble();
            var slowest = r.GetProperty("slowest_ms").GetDouble();
            // Time and case number change together, so the case always belongs to the time shown.
            if (slowest > sum.SlowestMs) (sum.SlowestMs, sum.SlowestCase) = (slowest, r.GetProperty("slowest_case").GetInt64());
            foreach (var f in r.GetProperty("first_faults").EnumerateArray())
                sum.FirstFaults.Add((f.GetProperty("case").GetInt64(), f.GetProperty("error").GetString() ?? ""));
        }
    }
}
