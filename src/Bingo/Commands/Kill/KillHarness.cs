using System.Diagnostics;
using Bingo.Platform;

namespace Bingo.Commands.Kill;

/// <summary>
/// Kills the program while it writes: for each writer, a lane of its own starts <see cref="KillTargetCommand.TargetVerb"/>
/// on one data folder again and again, kills it (SIGKILL where there is one) a random moment after it has opened, or
/// now and then while it is still opening, and checks what the next start read: whole, not empty, the last save the
/// killed run finished or the one it was making, and a log line about anything a cut save left behind.
/// </summary>
public static class KillHarness
{
    public static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(30);

    /// <param name="KillsPerWriter">kills in each writer's lane</param>
    /// <param name="MaxDelayMs">the longest wait before a kill</param>
    public sealed record Options(int KillsPerWriter, IReadOnlyList<string> Writers, int Seed, string Folder, int MaxDelayMs = 250);

    public sealed record Failure(int Kill, string What);

    /// <param name="Saves">saves the killed runs reported finished, all together</param>
    /// <param name="Interrupted">kills that left a cut save behind</param>
    /// <param name="EarlyKills">kills that fell before the run had finished opening</param>
    public sealed record WriterReport(string Writer, int Kills, long Saves, int Interrupted, int EarlyKills, IReadOnlyList<Failure> Failures, double Seconds);

    public static IReadOnlyList<WriterReport> Run(Options options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var lanes = options.Writers.Select((name, index) => Task.Run(() => Lane(options, name, index))).ToArray();
        Task.WaitAll(lanes);
        return lanes.Select(l => l.Result).ToList();
    }

    private sealed class ChildRun(Process process)
    {
        public Process Process { get; } = process;
        public TaskCompletionSource<string?> Opened { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public int LastSaved;
        public readonly List<string> Errors = [];
    }

    private static WriterReport Lane(Options options, string name, int index)
    {
        var clock = Stopwatch.StartNew();
        var writer = KillWriters.Create(name) ?? throw new ArgumentException("no writer " + name, nameof(options));
        var data = Path.Combine(Path.GetFullPath(options.Folder), name);
        // the folder the program keeps its data in under a data root
        var dataFolder = Path.Combine(data, "data");
        var random = new Random(options.Seed * 7919 + index);
        var failures = new List<Failure>();
        long saves = 0;
        int interrupted = 0, early = 0;
        // the save a start must find (or the one after it; unknown before the first start, as --data may hold an
        // earlier run's), and what the last kill left behind
        int? expected = null;
        IReadOnlyList<string> leftovers = [];

        var kills = 0;
        // a lane stops at its first failure: what follows a broken state tells nothing more
        for (var kill = 0; kill < options.KillsPerWriter && failures.Count == 0; kill++)
        {
            kills++;
            // a run's own log has nothing to open, so its kills all fall while it writes
            var whileOpening = !writer.CountsPerRun && kill % 6 == 5;
            var run = Start(name, data, failures, kill);
            if (run == null) break;
            string? opened = null;
            try
            {
                if (whileOpening)
                {
                    Thread.Sleep(random.Next(0, 150));
                    if (run.Opened.Task.IsCompleted) opened = run.Opened.Task.Result;
                    else early++;
                }
                else
                {
                    if (!run.Opened.Task.Wait(StartLimit)) failures.Add(new Failure(kill, "the run did not open within " + StartLimit.TotalSeconds + " s"));
                    else opened = run.Opened.Task.Result;
                    Thread.Sleep(random.Next(2, Math.Max(3, options.MaxDelayMs)));
                    if (run.Process.HasExited) failures.Add(new Failure(kill, "the run ended by itself: " + string.Join(" | ", Errors(run))));
                }
            }
            finally
            {
                Stop(run);
            }
            if (opened != null) Check(failures, kill, opened, expected, leftovers, ref interrupted);
            else if (!whileOpening && failures.Count == 0) failures.Add(new Failure(kill, "the run printed no reading: " + string.Join(" | ", Errors(run))));

            var reading = opened == null ? null : KillTargetCommand.Parse(opened);
            var lastSaved = Volatile.Read(ref run.LastSaved);
            saves += writer.CountsPerRun ? lastSaved : Math.Max(0, lastSaved - (reading?.Found ?? lastSaved));
            if (writer.CountsPerRun) expected = lastSaved;
            else if (reading != null || expected != null) expected = Math.Max(expected ?? 0, Math.Max(reading?.Found ?? 0, lastSaved));
            try { leftovers = writer.Leftovers(dataFolder); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
            {
                failures.Add(new Failure(kill, "what the kill left cannot be looked at: " + e.Message));
            }
        }

        if (failures.Count == 0)
        {
            // the last kill's state, read by a start that only reads
            var outcome = Start(name, data, failures, options.KillsPerWriter, KillTargetCommand.CheckVerb);
            if (outcome != null)
            {
                var done = outcome.Process.WaitForExit((int)StartLimit.TotalMilliseconds);
                var line = outcome.Opened.Task.Wait(StartLimit) ? outcome.Opened.Task.Result : null;
                Stop(outcome);
                if (!done || line == null) failures.Add(new Failure(options.KillsPerWriter, "the check printed no reading: " + string.Join(" | ", Errors(outcome))));
                else Check(failures, options.KillsPerWriter, line, expected, leftovers, ref interrupted);
            }
        }
        return new WriterReport(name, kills, saves, interrupted, early, failures, clock.Elapsed.TotalSeconds);
    }

    /// <summary>What a start read after a kill, against what the killed run had saved.</summary>
    private static void Check(List<Failure> failures, int kill, string line, int? expected, IReadOnlyList<string> leftovers, ref int interrupted)
    {
        var reading = KillTargetCommand.Parse(line);
        if (reading == null)
        {
            failures.Add(new Failure(kill, "the start printed no reading: " + line));
            return;
        }
        if (leftovers.Count > 0) interrupted++;
        foreach (var problem in reading.Problems) failures.Add(new Failure(kill, "the start read a broken state: " + problem));
        if (expected is { } saved)
        {
            if (reading.Found == 0 && saved > 0) failures.Add(new Failure(kill, "the start found nothing, but save " + saved + " had been finished"));
            else if (reading.Found < saved) failures.Add(new Failure(kill, "the start found save " + reading.Found + ", but save " + saved + " had been finished"));
            else if (reading.Found > saved + 1) failures.Add(new Failure(kill, "the start found save " + reading.Found + ", beyond the " + (saved + 1) + " being made"));
        }
        if (leftovers.Count > 0 && reading.Log.Count == 0)
            failures.Add(new Failure(kill, "the kill left " + string.Join(", ", leftovers) + ", but the start logged nothing about it"));
    }

    private static ChildRun? Start(string name, string data, List<Failure> failures, int kill, string verb = KillTargetCommand.TargetVerb)
    {
        var start = SelfLauncher.Start([verb, "--writer", name, "--data", data]);
        var process = new Process { StartInfo = start };
        var run = new ChildRun(process);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) { run.Opened.TrySetResult(null); return; }
            if (!run.Opened.Task.IsCompleted) { run.Opened.TrySetResult(e.Data); return; }
            // a line cut short by the kill is not counted
            if (e.Data.StartsWith("saved ", StringComparison.Ordinal) && int.TryParse(e.Data.AsSpan(6), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n))
                Volatile.Write(ref run.LastSaved, n);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) lock (run.Errors) run.Errors.Add(e.Data);
        };
        try
        {
            process.Start();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            failures.Add(new Failure(kill, "cannot start the program: " + e.Message));
            process.Dispose();
            return null;
        }
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return run;
    }

    private static void Stop(ChildRun run)
    {
        try { if (!run.Process.HasExited) run.Process.Kill(); }
        catch (InvalidOperationException) { }
        // after the kill, the reads drain what the run printed before it
        run.Process.WaitForExit();
        run.Process.Dispose();
    }

    private static List<string> Errors(ChildRun run)
    {
        lock (run.Errors) return run.Errors.Take(5).ToList();
    }
}
