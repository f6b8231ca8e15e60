using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Bingo.Commands.Rounds;

/// <summary>
/// Plays many rounds across all cores: the engine's world is process-wide, so each core gets a child process
/// of this program (the hidden verb <see cref="RoundWorker.VerbName"/>) that plays a batch of seeds. A child
/// that dies or hangs costs only the round it was playing; the rest of its batch goes to a new child.
/// </summary>
public static class RoundFarm
{
    /// <summary>A child that prints nothing for this long is stuck in a round and is stopped.</summary>
    public static readonly TimeSpan QuietLimit = TimeSpan.FromSeconds(120);

    /// <summary>The seeds to play and the worker's arguments besides them (bot, cards, parameters, checks).</summary>
    public sealed record Job(string Name, IReadOnlyList<string> Arguments, IReadOnlyList<ulong> Seeds);

    /// <summary>One round's end: its failure line, or null, and the round as simulate prints it.</summary>
    public sealed record Outcome(string Job, ulong Seed, string? Failure, string? ResultJson);

    private sealed record Batch(Job Job, ulong[] Seeds);

    public static IReadOnlyList<Outcome> Run(IReadOnlyList<Job> jobs, int processes)
    {
        ArgumentNullException.ThrowIfNull(jobs);
        processes = Math.Max(1, processes);
        var total = jobs.Sum(j => j.Seeds.Count);
        // enough batches that the cores finish together, few enough that starting children costs little
        var size = Math.Clamp(total / (processes * 2), 1, 50);
        var queue = new ConcurrentQueue<Batch>();
        foreach (var job in jobs)
            foreach (var chunk in job.Seeds.Chunk(size)) queue.Enqueue(new Batch(job, chunk));

        var outcomes = new ConcurrentBag<Outcome>();
        var running = 0;
        var workers = Enumerable.Range(0, processes).Select(_ => Task.Run(async () =>
        {
            while (true)
            {
                if (queue.TryDequeue(out var batch))
                {
                    Interlocked.Increment(ref running);
                    try { await PlayBatch(batch, outcomes, queue).ConfigureAwait(false); }
                    finally { Interlocked.Decrement(ref running); }
                }
                // a batch given back by a dying child may still come while others run
                else if (Volatile.Read(ref running) == 0) return;
                else await Task.Delay(50).ConfigureAwait(false);
            }
        })).ToArray();
        Task.WaitAll(workers);
        return outcomes.OrderBy(o => o.Job, StringComparer.Ordinal).ThenBy(o => o.Seed).ToList();
    }

    private static async Task PlayBatch(Batch batch, ConcurrentBag<Outcome> outcomes, ConcurrentQueue<Batch> queue)
    {
        var args = new List<string> { RoundWorker.VerbName, "--seeds", RoundWorker.FormatSeeds(batch.Seeds) };
        args.AddRange(batch.Job.Arguments);
        var reported = new HashSet<ulong>();
        ulong? playing = null;
        string? stopped = null;
        var errors = new StringBuilder();

        Process process;
        try
        {
            var start = ChildProcess.StartInfo(args);
            // a round's data folder is thrown away after it; where the machine has a folder in memory the
            // preference saves of every slider drag cost no disk syncs
            if (MemoryFolder() is { } memory) start.Environment["TMPDIR"] = memory;
            process = Process.Start(start) ?? throw new InvalidOperationException("no process");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            foreach (var seed in batch.Seeds) outcomes.Add(new Outcome(batch.Job.Name, seed, "cannot start a round process: " + e.Message, null));
            return;
        }
        using (process)
        {
            var errorTask = ReadErrors(process.StandardError, errors);
            while (true)
            {
                string? line;
                using (var quiet = new CancellationTokenSource(QuietLimit))
                {
                    try { line = await process.StandardOutput.ReadLineAsync(quiet.Token).ConfigureAwait(false); }
                    catch (OperationCanceledException)
                    {
                        stopped = "no answer within " + QuietLimit.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s: the round hung";
                        try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                        break;
                    }
                }
                if (line == null) break;
                if (!TryRead(line, out var seed, out var isPlaying, out var failure, out var result)) continue;
                if (isPlaying) { playing = seed; continue; }
                if (reported.Add(seed)) outcomes.Add(new Outcome(batch.Job.Name, seed, failure, result));
            }
            await process.WaitForExitAsync().ConfigureAwait(false);
            await errorTask.ConfigureAwait(false);
            if (reported.Count == batch.Seeds.Length) return;

            stopped ??= "the round's process stopped with exit code " + process.ExitCode.ToString(CultureInfo.InvariantCulture);
            var why = RoundChecks.FirstLine(errors.ToString());
            if (why.Length > 0) stopped += ": " + why;
            var left = batch.Seeds.Where(s => !reported.Contains(s)).ToList();
            if (playing is { } broken && left.Contains(broken))
            {
                outcomes.Add(new Outcome(batch.Job.Name, broken, stopped, null));
                left.Remove(broken);
                if (left.Count > 0) queue.Enqueue(batch with { Seeds = left.ToArray() });
            }
            else if (reported.Count > 0) queue.Enqueue(batch with { Seeds = left.ToArray() });
            else
            {
                // died before any round began: the batch's rounds cannot be told apart, so all of them fail
                foreach (var seed in left) outcomes.Add(new Outcome(batch.Job.Name, seed, stopped, null));
            }
        }
    }

    internal static string? MemoryFolder()
    {
        const string shm = "/dev/shm";
        if (!OperatingSystem.IsLinux() || !Directory.Exists(shm)) return null;
        try
        {
            var probe = Path.Combine(shm, "bingo-probe-" + Environment.ProcessId);
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return shm;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static async Task ReadErrors(StreamReader reader, StringBuilder errors)
    {
        var buffer = new char[4096];
        int read;
        while ((read = await reader.ReadAsync(buffer).ConfigureAwait(false)) > 0)
            if (errors.Length < 64 * 1024) errors.Append(buffer, 0, read);
    }

    private static bool TryRead(string line, out ulong seed, out bool isPlaying, out string? failure, out string? result)
    {
        seed = 0;
        isPlaying = false;
        failure = result = null;
        try
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return false;
            if (root.TryGetProperty("playing", out var p) && p.TryGetUInt64(out seed)) { isPlaying = true; return true; }
            if (!root.TryGetProperty("seed", out var s) || !s.TryGetUInt64(out seed)) return false;
            if (root.TryGetProperty("failure", out var f) && f.ValueKind == JsonValueKind.String) failure = f.GetString();
            if (root.TryGetProperty("result", out var r) && r.ValueKind == JsonValueKind.Object) result = r.GetRawText();
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
