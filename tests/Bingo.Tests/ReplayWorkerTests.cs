/*
 * Records rounds with the simulator, replays them through warm worker processes and compares the
 * verdicts with replays made in this process. Record plays a bot's round into a log under the
 * shared temp folder, and Request turns a loaded log into what the pool takes. The pool tests use
 * a pool of one and await each verdict, so a single worker slot serves the rounds in turn. The
 * other tests run the worker's loop in memory over a reader and a writer, look at which scratch
 * folders stay on disk, and kill a parent process to see its worker end.
 */
using System.Diagnostics;
using Arena;
using Bingo.Commands;
using Bingo.Platform;
using ReplayWorkers;

namespace Bingo.Tests;

/// <summary>The warm `replay-worker` processes: each verdict as a fresh replay gives it, rounds kept apart, and no worker outliving its parent.</summary>
public sealed class ReplayWorkerTests : IDisposable
{
    private readonly TempDir temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// The file name holds seed and bot but not the card count, so two recordings in one test must
    /// differ in seed or bot. The exit code is asserted here so that a failed simulation shows
    /// before its log is loaded.
    /// </summary>
    private InputLog Record(ulong seed, string bot, int cards)
    {
        var path = Path.Combine(temp.Path, seed + bot + ".bingolog");
        Assert.Equal(0, SimulateCommand.Run(seed, cards, [], bot, new StringWriter(), new StringWriter(), record: path));
        return InputLog.Load(path);
    }

    /// <summary>
    /// Seed, parameters and card count travel beside the log's text; without an explicit count the
    /// log's own is used.
    /// </summary>
    private static ReplayRequest Request(InputLog log, int? cards = null) =>
        new(log.Write(), log.Seed, log.Parameters, cards ?? log.CardCount);

    [Fact]
    public async Task OneWarmWorkersVerdictsEqualFreshReplays_OneRoundAfterAnother()
    {
        var perfect = Record(41, "perfect", 2);
        var casual = Record(42, "casual", 1);
        await using var pool = WarmVerifier.NewPool(1);

        // the first round's world must not leak into the second, nor the second's into the first played again
        var verdicts = new List<WorkerVerdict>();
        foreach (var log in new[] { perfect, casual, perfect })
            verdicts.Add(await pool.VerifyAsync(Request(log), CancellationToken.None));

        // Counted before the pool is disposed: after three rounds its one worker is still up.
        Assert.Equal(1, pool.RunningWorkers);
        foreach (var (verdict, log) in verdicts.Zip(new[] { perfect, casual, perfect }))
        {
            // The match is built from the log's own claims, so the outcome hangs on the replay
            // alone.
            var fresh = ReplayVerification.Verify(log, IssuedMatch.Claimed(log));
            Assert.True(fresh.Verified);
            // The closing false has no counterpart in the fresh verdict: it demands that the
            // worker reports no fault of its own.
            Assert.Equal((fresh.Verified, fresh.Claimed, fresh.Replayed, fresh.Steps, fresh.Reason, fresh.PlayedSeconds, false),
                (verdict.Verified, verdict.Claimed, verdict.Replayed, verdict.Steps, verdict.Reason, verdict.PlayedSeconds, verdict.VerifierFault));
            // The two sides hold their reaction figures in different types, so the fresh ones are
            // copied over before comparing.
            Assert.Equal(new ReactionFigures(fresh.Reaction.Daubs, fresh.Reaction.MedianMs, fresh.Reaction.FastestMs, fresh.Reaction.Superhuman), verdict.Reaction);
        }
        Assert.True(verdicts[0].Reaction!.Superhuman);
        Assert.False(verdicts[1].Reaction!.Superhuman);
    }

    [Fact]
    public async Task ATamperedLogBetweenTwoReplaysOfARound_ChangesNothingOfTheSecond()
    {
        var round = Record(45, "perfect", 3);
        // every tap a third of the screen to the right: the replay presses whatever lies there, far from the claimed round
        var moved = System.Text.RegularExpressions.Regex.Replace(Record(46, "casual", 2).Write(), "\"x\":([0-9.]+)",
            m => "\"x\":" + ((float.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) + 360) % 1080).ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The remainder wraps taps at 1080: an x of 100 moves to 460, while 900 moves to 180. Only
        // numbers change, so the text still parses and the rejection has to come from the replay.
        var tampered = InputLog.Parse(moved);
        await using var pool = WarmVerifier.NewPool(1);

        var before = await pool.VerifyAsync(Request(round), CancellationToken.None);
        var bad = await pool.VerifyAsync(Request(tampered), CancellationToken.None);
        var after = await pool.VerifyAsync(Request(round), CancellationToken.None);

        Assert.True(before.Verified, before.Reason);
        Assert.False(bad.Verified);
        // The rejection must be a verdict on the log; a worker that broke down would also leave
        // Verified false.
        Assert.False(bad.VerifierFault, bad.Reason);
        Assert.Equal(before, after);
        Assert.Equal(1, pool.RunningWorkers);
    }

    [Fact]
    public async Task ThePlatformsVerifierRejectsALogOfAnotherMatch_AndAnUnreadableLog_WithTheirReasons()
    {
        var log = Record(43, "perfect", 1);
        await using var pool = WarmVerifier.NewPool(1);
        var verifier = new WarmVerifier(pool);

        var own = await verifier.VerifyAsync(log.Write(), new Match(43, log.Parameters), CancellationToken.None);
        var other = await verifier.VerifyAsync(log.Write(), new Match(44, log.Parameters), CancellationToken.None);
        // Changes the parameter in a copy, so the log's own parameters stay as recorded for the
        // next call.
        var richer = await verifier.VerifyAsync(log.Write(), new Match(43, new Dictionary<string, string>(log.Parameters) { ["score_ball"] = "1000" }), CancellationToken.None);
        var broken = await verifier.VerifyAsync(log.Write()[..40], new Match(43, log.Parameters), CancellationToken.None);

        Assert.Equal(new ReplayVerdict(log.Claimed, true), own);
        Assert.False(other!.Verified);
        Assert.Contains("seed 43, not 44", other.Reason, StringComparison.Ordinal);
        Assert.False(richer!.Verified);
        Assert.Contains("parameter score_ball", richer.Reason, StringComparison.Ordinal);
        Assert.False(broken!.Verified);
        Assert.Contains("cannot be read", broken.Reason, StringComparison.Ordinal);
        Assert.Equal(1, pool.RunningWorkers);
    }

    [Fact]
    public void AWorkerAnswersABadRequestAndALineTooLong_AndGoesOn()
    {
        var log = Record(45, "casual", 1);
        // Serialising escapes the line breaks inside the log, which keeps the request on one line,
        // as the worker's line-by-line input needs.
        var request = System.Text.Json.JsonSerializer.Serialize(new { id = "ok", seed = "45", cards = 1, @params = log.Parameters, log = log.Write() });
        // Three lines to refuse, then a good one. The limit passed below is the good request's
        // exact length, so that request just fits and the line of x, one character longer, does
        // not.
        var input = new StringReader("not json\n" + new string('x', request.Length + 1) + "\n{\"id\":\"s\",\"seed\":\"-1\",\"cards\":1,\"log\":\"\"}\n" + request + "\n");
        var output = new StringWriter();

        Assert.Equal(0, ReplayWorkerCommand.Run(input, output, request.Length));

        var lines = output.ToString().TrimEnd('\n').Split('\n').Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(4, lines.Count);
        Assert.Contains("bad request", lines[0].GetProperty("reason").GetString(), StringComparison.Ordinal);
        Assert.Contains("longer than", lines[1].GetProperty("reason").GetString(), StringComparison.Ordinal);
        // A refused request still gets its id back when it could be read, so the caller can match
        // the answer.
        Assert.Equal("s", lines[2].GetProperty("id").GetString());
        Assert.Contains("seed", lines[2].GetProperty("reason").GetString(), StringComparison.Ordinal);
        Assert.Equal("ok", lines[3].GetProperty("id").GetString());
        Assert.True(lines[3].GetProperty("verified").GetBoolean());
    }

    [SkippableFact]
    public void AReplayLeavesNoFolderBehind_AndAWorkerRemovesTheOnesAKilledReplayerLeft()
    {
        Skip.IfNot(File.Exists("/bin/true"), "needs /bin/true for a process that has ended");
        using var ended = Process.Start("/bin/true")!;
        // Once the process has ended, its id stands for an owner that is gone.
        ended.WaitForExit();
        var tmp = Path.GetTempPath();
        var left = Directory.CreateDirectory(Path.Combine(tmp, "bingo-replay-" + ended.Id + "-left")).FullName;
        // This folder carries the test process's own id, so its owner is still alive and the
        // clean-up must spare it.
        var running = Directory.CreateDirectory(Path.Combine(tmp, "bingo-replay-" + Environment.ProcessId + "-running")).FullName;
        try
        {
            var log = Record(46, "casual", 1);
            Assert.True(ReplayVerification.Verify(log).Verified);
            // Only the folder planted above may remain under this process's id, so the replay has
            // removed its own.
            Assert.Equal([running], Directory.GetDirectories(tmp, "bingo-replay-" + Environment.ProcessId + "-*"));

            ReplayScratch.RemoveLeftovers();

            Assert.False(Directory.Exists(left));
            Assert.True(Directory.Exists(running));
        }
        finally
        {
            foreach (var folder in new[] { left, running }) if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Killing the platform (SIGKILL, no clean-up) ends its replay worker too, though the worker's input stays open.</summary>
    [SkippableFact]
    public void AWorkerEndsWhenItsParentIsKilled()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && File.Exists("/bin/sh"), "needs Linux and /bin/sh");
        // Only the file name, arguments and environment are taken from here; the shell below does
        // the starting.
        var start = SelfLauncher.Start([ReplayWorkerCommand.VerbName]);
        // a shell stands in for the platform: it starts the worker as SelfLauncher would and is then killed
        var shell = new ProcessStartInfo("/bin/sh") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        shell.ArgumentList.Add("-c");
        // A shell without job control gives a background command an empty input, so the real input
        // is kept as descriptor 3 and handed back to the worker. `$$` is the shell's own id, `$!`
        // the worker's, and `wait` keeps the shell alive until it is killed.
        shell.ArgumentList.Add("exec 3<&0; BINGO_PARENT_PID=$$ \"$@\" <&3 3<&- & echo \"worker $!\"; wait");
        // The first argument after the script becomes `$0`; without it the worker's file name
        // would be missing from `$@`.
        shell.ArgumentList.Add("sh");
        shell.ArgumentList.Add(start.FileName);
        foreach (var a in start.ArgumentList) shell.ArgumentList.Add(a);
        // The parent variable is not copied, because the script names the shell as the parent.
        foreach (var (k, v) in start.Environment) if (k != ParentWatch.Variable) shell.Environment[k] = v;

        using var parent = Process.Start(shell)!;
        // The script's echo gives a line such as "worker 1234", from which 1234 is taken.
        var worker = int.Parse(parent.StandardOutput.ReadLine()!.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            // the worker is up and watching once it answers
            parent.StandardInput.WriteLine("hello");
            parent.StandardInput.Flush();
            Assert.Contains("bad request", parent.StandardOutput.ReadLine(), StringComparison.Ordinal);

            parent.Kill();
            parent.WaitForExit();
            // The worker inherited this output from the shell, so reading to the end finishes only
            // when the worker has closed it too.
            var ended = parent.StandardOutput.ReadToEndAsync();
            Assert.True(ended.Wait(TimeSpan.FromSeconds(20)), "the worker outlived its parent");
            // its output closes a moment before the process is gone
            var gone = Stopwatch.StartNew();
            while (IsRunning(worker) && gone.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(50);
            Assert.False(IsRunning(worker), "the worker outlived its parent");
        }
        finally
        {
            // Reached with a live worker only if a check above failed; it must not stay behind
            // then.
            if (IsRunning(worker))
            {
                using var left = Process.GetProcessById(worker);
                left.Kill();
            }
        }
    }

    /// <summary>Whether the process runs: an ended one may linger as a zombie until whoever adopted it reaps it.</summary>
    private static bool IsRunning(int pid)
    {
        try
        {
            var stat = File.ReadAllText("/proc/" + pid + "/stat");
            // The line reads like "1234 (name) S 1 ...". The name may itself hold spaces or
            // brackets, so the state letter is found two places after the last closing bracket.
            return stat[(stat.LastIndexOf(')') + 2)..][0] is not ('Z' or 'X');
        }
        catch (IOException)
        {
            // With the process gone, its entry under /proc is gone too and the read fails.
            return false;
        }
    }
}
