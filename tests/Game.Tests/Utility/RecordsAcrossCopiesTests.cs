/*
 * Checks that score records in one preference file survive two writers, first with two real probe
 * processes, then with two PreferenceStore objects taking turns in this process. GameScoreUtility
 * works on the store that PlayerPrefs.Store holds, so PlayRound switches that static to the copy
 * whose turn it is. Before the final checks a test puts a new store on the same file there, so
 * that it reads what was saved and not what a copy still holds in memory.
 */
using System.Diagnostics;
using System.Globalization;
using Engine;
using PrefsKillProbe;
using Tavrin.Game.Utility;

namespace Game.Tests.Utility;

/// <summary>Two copies of the game recording rounds on one data folder: neither loses what the other recorded, and no best goes down.</summary>
public sealed class RecordsAcrossCopiesTests : IDisposable
{
    /// <summary>
    /// Applies to one awaited line of output, not to the whole run.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    private readonly HeadlessHost host = new();
    /// <summary>
    /// The clock lambda reads this field at call time, so a test moves the game's time by assigning
    /// it.
    /// </summary>
    private DateTime now = ProbeRounds.Day;

    public RecordsAcrossCopiesTests()
    {
        GameScoreUtility.Clock = () => now;
        GameScoreUtility.Mode = 0;
    }

    public void Dispose()
    {
        GameScoreUtility.Clock = () => DateTime.Now;
        host.Dispose();
    }

    private static string StorePath => Path.Combine(Application.persistentDataPath, PlayerPrefs.FileName);

    [Fact]
    public void TwoProcessesRecordingAtOnce_KeepEveryKeyAndRound_AndTheHigherBest()
    {
        const int rounds = 120;
        PlayerPrefs.Save();
        // The best score falls in a's first round, so a's 119 later saves and b's 120, all with
        // lower scores, get their chance to lower it.
        var a = Start("a", rounds, firstScore: 6750, score: 100);
        var b = Start("b", rounds, firstScore: 3400, score: 3400);
        try
        {
            // Both probes must be ready before either gets its go; otherwise one could be finished
            // while the other is still starting, and their saves would not overlap.
            Assert.Equal("ready", Line(a));
            Assert.Equal("ready", Line(b));
            a.StandardInput.WriteLine("go");
            b.StandardInput.WriteLine("go");
            // A probe whose store is still dirty after a save exits without this line; Line then
            // returns its error output, which shows up in the failed comparison.
            Assert.Equal("done " + rounds, Line(a));
            Assert.Equal("done " + rounds, Line(b));
        }
        finally
        {
            Stop(a);
            Stop(b);
        }

        PlayerPrefs.Store = new PreferenceStore(StorePath);
        // 6750 + 119 * 100 + 120 * 3400 = 426650. The rounds share one fixed day, so today's total
        // equals the all-time total.
        const int total = 6750 + (rounds - 1) * 100 + rounds * 3400;
        Assert.Equal((6750, 6750, total, total), (GameScoreUtility.GetAlltimeBest(0), GameScoreUtility.GetTodayBest(0), GameScoreUtility.GetAlltimeTotal(0), GameScoreUtility.GetTodayTotal(0)));
        Assert.Equal(ProbeRounds.Day, GameScoreUtility.GetAlltimeBestDate(0));
        foreach (var name in new[] { "a", "b" })
        {
            Assert.Equal(rounds, PlayerPrefs.GetInt(ProbeRounds.RoundKey(name)));
            // The round counter is overwritten each round and can end up right although a save was
            // lost; the notes have one key per round and show the gap.
            var missing = Enumerable.Range(1, rounds).Where(r => !PlayerPrefs.HasKey(ProbeRounds.NoteKey(name, r))).ToList();
            Assert.True(missing.Count == 0, name + " lost the notes of rounds " + string.Join(", ", missing.Take(10)));
        }
    }

    private static Process Start(string name, int rounds, int firstScore, int score)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The arguments after the assembly must be exactly six and in this order, or the probe
        // does not enter its rounds mode.
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "PrefsKillProbe.dll"));
        foreach (var arg in new[] { StorePath, "rounds", name, rounds.ToString(CultureInfo.InvariantCulture), firstScore.ToString(CultureInfo.InvariantCulture), score.ToString(CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(arg);
        return Process.Start(start) ?? throw new InvalidOperationException("cannot start the probe");
    }

    private static string? Line(Process process)
    {
        // Read asynchronously only so that the wait can time out. A null line means the output has
        // closed, and the error stream then explains why.
        var line = process.StandardOutput.ReadLineAsync();
        if (!line.Wait(Limit)) Assert.Fail("the probe did not answer in time");
        return line.Result ?? "exited: " + process.StandardError.ReadToEnd();
    }

    private static void Stop(Process process)
    {
        if (!process.HasExited) process.Kill();
        // Kill does not wait for the process to end, so this does.
        process.WaitForExit();
        process.Dispose();
    }

    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }

    // ---- the records' merge, with two stores of one process taking turns as the two copies

    private static void PlayRound(PreferenceStore copy, int score)
    {
        // The static stays set to this copy afterwards. The tests save the copies themselves,
        // since the order of the saves is what they vary.
        PlayerPrefs.Store = copy;
        GameScoreUtility.Init("", 0);
        GameScoreUtility.Add(score, "score");
        GameScoreUtility.UpdateBestScores();
    }

    private static (PreferenceStore a, PreferenceStore b) TwoCopies()
    {
        // Puts earlier rounds on disk first, so that both copies start from the same records.
        PlayerPrefs.Save();
        return (new PreferenceStore(StorePath), new PreferenceStore(StorePath));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABestFromOneCopyIsNotLoweredByTheOthersLaterSave(bool higherSavesFirst)
    {
        var (a, b) = TwoCopies();
        PlayRound(a, 6750);
        var bestDate = now;
        now = now.AddMinutes(5);
        PlayRound(b, 3400);

        (higherSavesFirst ? a : b).Save();
        (higherSavesFirst ? b : a).Save();

        PlayerPrefs.Store = new PreferenceStore(StorePath);
        // 6750 + 3400 = 10150: the later save adds its own round to the total on disk instead of
        // replacing it.
        Assert.Equal((6750, 6750, 10150, 10150), (GameScoreUtility.GetAlltimeBest(0), GameScoreUtility.GetTodayBest(0), GameScoreUtility.GetAlltimeTotal(0), GameScoreUtility.GetTodayTotal(0)));
        Assert.Equal(bestDate, GameScoreUtility.GetAlltimeBestDate(0));
    }

    [Fact]
    public void AnEqualBestKeepsTheOlderDate()
    {
        var (a, b) = TwoCopies();
        now = now.AddMinutes(5);
        PlayRound(a, 500);
        var older = now.AddMinutes(-3);
        now = older;
        PlayRound(b, 500);

        // The file gets the 12:02 date first; a then saves the same 500 dated 12:05, which must
        // not replace it.
        b.Save();
        a.Save();

        PlayerPrefs.Store = new PreferenceStore(StorePath);
        Assert.Equal((500, 1000), (GameScoreUtility.GetAlltimeBest(0), GameScoreUtility.GetAlltimeTotal(0)));
        Assert.Equal(older, GameScoreUtility.GetAlltimeBestDate(0));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TodaysRecordsOfAnEarlierDay_GiveWayToTheLaterDays(bool laterSavesFirst)
    {
        PlayRound(PlayerPrefs.Store, 900);
        var (late, early) = TwoCopies();
        PlayRound(early, 200);
        now = now.AddDays(1);
        PlayRound(late, 100);

        (laterSavesFirst ? late : early).Save();
        (laterSavesFirst ? early : late).Save();

        PlayerPrefs.Store = new PreferenceStore(StorePath);
        // Today's records hold only the later day's 100, even when the earlier day's copy saves
        // last. The all-time total still counts all three rounds: 900 + 200 + 100.
        Assert.Equal((100, 100, 900, 1200), (GameScoreUtility.GetTodayBest(0), GameScoreUtility.GetTodayTotal(0), GameScoreUtility.GetAlltimeBest(0), GameScoreUtility.GetAlltimeTotal(0)));
    }
}
