/*
 * Runs several lanes side by side, each with a store file of its own. KillRepeatedly lets
 * RunAndKill start and kill the probe on that file, reopens the store and notes an Outcome; the
 * test checks the outcomes once all lanes are done. The probe prints the number of each save it
 * has finished, and the store's counter says which save was found. Log lines from all lanes land
 * in one shared queue and are sorted out by path.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Engine;
using PrefsKillProbe;

namespace Engine.Tests;

/// <summary>
/// Kills a child process that saves a store over and over, at random moments, and reads the store after each kill:
/// it must hold the last save the child finished or the one it was making, never a broken or an empty store.
/// </summary>
public sealed class PreferenceStoreKillTests : IDisposable
{
    /// <summary>
    /// Four lanes of 30 kills make 120 outcomes, of which at least 12 must have fallen inside a
    /// save.
    /// </summary>
    private const int Lanes = 4;
    private const int KillsPerLane = 30;
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(20);

    private readonly string dir = Path.Combine(Path.GetTempPath(), "prefs-kill-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Lanes log from several threads at once, hence the concurrent queue. It is not emptied
    /// between kills; readers skip the lines that were there before.
    /// </summary>
    private readonly ConcurrentQueue<string> logged = new();

    public PreferenceStoreKillTests()
    {
        Directory.CreateDirectory(dir);
        Debug.MessageLogged += OnLog;
    }

    public void Dispose()
    {
        Debug.MessageLogged -= OnLog;
        Directory.Delete(dir, recursive: true);
    }

    private void OnLog(LogType type, string message) => logged.Enqueue(message);

    [Fact]
    public async Task AKillAtAnyMomentOfASave_LeavesTheOldOrTheNewStore()
    {
        // KillRepeatedly blocks its thread while it waits for processes, so each lane gets a task
        // of its own.
        var lanes = await Task.WhenAll(Enumerable.Range(0, Lanes).Select(lane => Task.Run(() => KillRepeatedly(lane))));

        var outcomes = lanes.SelectMany(l => l).ToList();
        Assert.Equal(Lanes * KillsPerLane, outcomes.Count);
        foreach (var o in outcomes)
        {
            // The child can be killed after a save has reached the disk but before its number is
            // printed. With 7 as the last number read, both 7 and 8 are right.
            Assert.True(o.Found == o.Finished || o.Found == o.Finished + 1,
                $"{o.Where}: found save {o.Found}, but the child had finished save {o.Finished}");
            Assert.True(o.Differences.Count == 0, $"{o.Where}: save {o.Found} differs in {string.Join(", ", o.Differences.Take(5))}");
            Assert.DoesNotContain(o.Log, l => l.Contains("unreadable", StringComparison.Ordinal));
            if (o.LeftATemporaryFile) Assert.Contains(o.Log, l => l.Contains("a save was cut short", StringComparison.Ordinal));
        }
        // the kills must have hit saves in progress, or the test proves nothing
        Assert.True(outcomes.Count(o => o.LeftATemporaryFile) >= outcomes.Count / 10,
            "only " + outcomes.Count(o => o.LeftATemporaryFile) + " of " + outcomes.Count + " kills fell inside a save");
    }

    /// <summary>
    /// Finished is the last number the child printed; Found is the counter in the reopened store,
    /// or -1 if it has none.
    /// </summary>
    private sealed record Outcome(string Where, int Finished, int Found, List<string> Differences, bool LeftATemporaryFile, List<string> Log);

    private List<Outcome> KillRepeatedly(int lane)
    {
        var path = Path.Combine(dir, "lane" + lane.ToString(CultureInfo.InvariantCulture), "prefs.txt");
        var first = new PreferenceStore(path);
        // Save 0 gives the first child a whole store to load and the first kill something to fall
        // back on.
        ProbeState.Apply(first, 0);
        first.Save();

        // A fixed seed per lane repeats the same delays on each run, though where a kill lands
        // still depends on the machine.
        var random = new System.Random(1000 + lane);
        var outcomes = new List<Outcome>();
        for (var kill = 0; kill < KillsPerLane; kill++)
        {
            var finished = RunAndKill(path, TimeSpan.FromMilliseconds(random.NextDouble() * 15));
            // Looked for before the store is reopened, so the answer shows what the kill left and
            // not what loading did about it.
            var leftTemp = File.Exists(AtomicFile.TempPathOf(path));
            var before = logged.Count;
            var store = new PreferenceStore(path);
            // Other lanes write to the queue at the same time, so position alone is not enough and
            // the lines are also filtered by this lane's path.
            var log = logged.Skip(before).Where(l => l.Contains(path, StringComparison.Ordinal)).ToList();
            var found = store.GetInt("counter", -1);
            outcomes.Add(new Outcome("lane " + lane + " kill " + kill, finished, found, ProbeState.Differences(store, found), leftTemp, log));
        }
        return outcomes;
    }

    /// <summary>Starts the probe, kills it the given time after it has loaded, and answers the last save it finished.</summary>
    private static int RunAndKill(string path, TimeSpan after)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "PrefsKillProbe.dll"));
        start.ArgumentList.Add(path);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("cannot start the probe");
        // Read in the background, as a child that fills an unread error pipe would stall.
        var errors = process.StandardError.ReadToEndAsync();
        var ready = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var finished = -1;
        // Lines have the form of a word and a number. The ready line gives the save that was
        // loaded, and later lines move finished on. If the output ends without a ready line, the
        // -1 wakes the waiter at once instead of after the full time limit.
        var reading = Task.Run(() =>
        {
            while (process.StandardOutput.ReadLine() is { } line)
            {
                var parts = line.Split(' ');
                var n = int.Parse(parts[1], CultureInfo.InvariantCulture);
                if (parts[0] == "ready") ready.TrySetResult(n);
                finished = n;
            }
            ready.TrySetResult(-1);
        });
        try
        {
            if (!ready.Task.Wait(StartLimit) || ready.Task.Result < 0)
                Assert.Fail("the probe did not start: " + (errors.IsCompleted ? errors.Result : ""));
            Thread.Sleep(after);
        }
        finally
        {
            // In the finally block, so a probe that failed to start properly does not outlive the
            // test either.
            process.Kill();
            process.WaitForExit();
        }
        // Lines printed before the kill may still be in the pipe. Returning without reading them
        // would report too low a save.
        reading.Wait();
        return finished;
    }

    private static string DotnetHost()
    {
        // Prefers the dotnet host named by the environment and falls back to the one on the search
        // path if that is unset or does not exist.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }
}
