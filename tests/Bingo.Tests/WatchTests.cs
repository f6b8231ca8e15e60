/*
 * Records rounds with SimulateCommand, then plays their logs back through RoundWatch in a
 * HeadlessHost that is stepped frame by frame. A test records first, opens the host with Window,
 * and only then begins a watch. A watch changes state shared by the whole process, such as the
 * screen, the preferences and the match in progress, so several tests compare that state before
 * and after. Kept opponent logs and the --watch option are tested by running the program itself.
 */
using Arena;
using Bingo.Commands;
using Engine;

namespace Bingo.Tests;

/// <summary>
/// Watching a round plays its log through the real scenes on a manual clock: it reaches the replay's score, at
/// 4x in a quarter of the drawn frames, and leaves nothing of the player's changed.
/// </summary>
public sealed class WatchTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each has its own folder.
    /// </summary>
    private readonly TempDir temp = new();

    public WatchTests() => Product.Apply();

    /// <summary>
    /// ArenaSession is static, so its session and data folder are put back here; otherwise the next
    /// test would inherit a path into a deleted folder.
    /// </summary>
    public void Dispose()
    {
        ArenaSession.Reset();
        ArenaSession.DataFolder = () => Application.persistentDataPath;
        temp.Dispose();
    }

    /// <summary>
    /// Plays a whole round and loads the log back from disk, so the tests watch what the file
    /// format kept. A simulation that fails stops the test here.
    /// </summary>
    private InputLog Record(ulong seed, string bot, int cards, string name = "round")
    {
        var path = Path.Combine(temp.Path, name + InputLog.Extension);
        Assert.Equal(0, SimulateCommand.Run(seed, cards, [], bot, new StringWriter(), new StringWriter(), record: path));
        return InputLog.Load(path);
    }

    /// <summary>Watches the log at a speed from its first frame; the outcome and the frames drawn until it.</summary>
    private static (RoundWatch.Outcome outcome, int frames) Watch(HeadlessHost host, InputLog log, int speed)
    {
        // The callback sets this from inside a frame step, so the loop below checks it after each
        // step.
        RoundWatch.Outcome? outcome = null;
        var watch = RoundWatch.Begin(log, null, "Ann", o => outcome = o, out var problem);
        Assert.Null(problem);
        Assert.NotNull(watch);
        // the window's own pointer picks the speed on the overlay
        if (speed != 1)
        {
            var overlay = EngineObject.FindObjectOfType<WatchOverlay>()!;
            // The press and the release are a frame apart, as with a real pointer. The speed has
            // changed as soon as the release returns, as the assertion after it expects.
            host.PointerDown(overlay.SpeedButton(speed));
            host.StepFrame();
            host.PointerUp(overlay.SpeedButton(speed));
        }
        Assert.Equal(speed, watch!.Speed);
        // The frame stepped between press and release was already part of the watch, so the count
        // starts at one when the speed was changed.
        var frames = speed == 1 ? 0 : 1;
        // The bound, about 333 s of play at 60 frames a second, turns a watch that never ends into
        // a failed assertion instead of an endless loop.
        for (; outcome == null && frames < 20_000; frames++) host.StepFrame();
        Assert.NotNull(outcome);
        return (outcome!, frames);
    }

    /// <summary>
    /// The host must exist before GameBoot sets the game up in it. 720x1280 is the size the tests
    /// expect back after a watch, and the caller disposes the host.
    /// </summary>
    private HeadlessHost Window(string folder)
    {
        var host = new HeadlessHost(1f / 60f, dataRoot: folder, width: 720, height: 1280);
        GameBoot.Setup(withMusic: false);
        return host;
    }

    [Theory]
    [InlineData(41UL, "casual", 2)]
    [InlineData(42UL, "monkey", 1)]
    public void AWatchedRound_ReachesTheReplaysScore_AndAt4xInAQuarterOfTheFrames(ulong seed, string bot, int cards)
    {
        var log = Record(seed, bot, cards);
        // The replay's score is the measure for both watches. It is nullable, so a log that did
        // not replay must fail here and not further down.
        var replayed = ReplayVerification.Verify(log).Replayed;
        Assert.NotNull(replayed);

        var folder = Path.Combine(temp.Path, "player");
        using var host = Window(folder);
        // Both watches run in one host, so the second also shows that the first left it fit for
        // another round.
        var (normal, normalFrames) = Watch(host, log, 1);
        var (fast, fastFrames) = Watch(host, log, 4);

        Assert.Equal(replayed, normal.FinalScore);
        Assert.Equal(replayed, fast.FinalScore);
        // Equal step counts show that 4x runs more steps in a frame and does not make the steps
        // longer.
        Assert.Equal(normal.Steps, fast.Steps);
        // 4000 frames at normal speed allow 998 to 1002 at 4x. The margin takes in the frame
        // played before the speed button was released and the rounding of the division.
        Assert.InRange(fastFrames, normalFrames / 4 - 2, normalFrames / 4 + 2);
        // the window's own screen is back
        Assert.Equal((720, 1280), (Screen.width, Screen.height));
        Assert.Null(HostControl.PinnedScreen);
        Assert.Equal(1, HostControl.StepsPerFrame);
    }

    [Fact]
    public void Watching_LeavesTheRecordsStatisticsWalletAndPreferencesAsTheyWere()
    {
        var log = Record(43, "casual", 1);
        // the player has never seen the how-to-play screens, unlike the player of the log
        Assert.True(log.HelpSeen);
        var folder = Path.Combine(temp.Path, "player");
        using var host = Window(folder);
        // The session is dropped before the folder changes, so the wallet is read from the
        // player's store and not from one opened earlier.
        ArenaSession.Reset();
        ArenaSession.DataFolder = () => folder;
        var wallet = ArenaSession.Store.Wallet();
        PlayerPrefs.DeleteKey(GameSettings.HowToPlayKey);
        PlayerPrefs.SetInt("todayBest0", 5);
        PlayerPrefs.SetFloat("SoundVolume", 0.3f);
        // Saving before the snapshot brings the file level with memory. Without it, a later save
        // would write these three changes and look like damage done by the watch.
        PlayerPrefs.Save();
        var before = Snapshot(Application.persistentDataPath);
        var lastFinal = ArenaPlatform.LastFinalScore;
        // A local function, because the statistic has to be read from memory again after the
        // watch.
        double RoundsCounted() => RoundStatistics.Game!.Find(RoundStatistics.AllRounds)![Tavrin.Game.Data.StatValue.Current];
        var rounds = RoundsCounted();
        // The snapshot covers this file too, but only as a hash; comparing the text shows which
        // preference changed.
        var beforeText = File.ReadAllText(Path.Combine(Application.persistentDataPath, PlayerPrefs.FileName));

        var (outcome, _) = Watch(host, log, 2);

        Assert.True(outcome.Finished);
        Assert.Equal(wallet, ArenaSession.Store.Wallet());
        Assert.False(PlayerPrefs.HasKey(GameSettings.HowToPlayKey));
        Assert.Equal(5, PlayerPrefs.GetInt("todayBest0"));
        // the statistics in memory too: the next own round would save them
        Assert.Equal(rounds, RoundsCounted());
        // a frame's end saves the preferences when anything changed them
        host.StepFrame();
        Assert.Equal(beforeText, File.ReadAllText(Path.Combine(Application.persistentDataPath, PlayerPrefs.FileName)));
        Assert.Equal(before, Snapshot(Application.persistentDataPath));
        Assert.False(ArenaPlatform.IsMatchInProgress);
        Assert.Equal(lastFinal, ArenaPlatform.LastFinalScore);
    }

    [Fact]
    public void LeavingMidRound_GivesEverythingBack()
    {
        var log = Record(44, "casual", 1);
        var folder = Path.Combine(temp.Path, "player");
        using var host = Window(folder);
        RoundWatch.Outcome? outcome = null;
        RoundWatch.Begin(log, null, "Bo", o => outcome = o, out _);
        // 900 frames are 15 s of play, which is still inside the round.
        for (var i = 0; i < 900; i++) host.StepFrame();
        // During the watch the screen has the size stored in the log, not that of the window.
        Assert.Equal((log.ScreenWidth, log.ScreenHeight), (Screen.width, Screen.height));

        // The key is handled in the next frame, so one step is needed before the outcome arrives.
        // Leaving early still reports an outcome, with Finished false.
        host.KeyUp(KeyCode.Escape);
        host.StepFrame();

        Assert.NotNull(outcome);
        Assert.False(outcome!.Finished);
        Assert.False(RoundWatch.IsWatching);
        Assert.False(ArenaPlatform.IsMatchInProgress);
        Assert.Equal((720, 1280), (Screen.width, Screen.height));
        // The data path must again be the player's own, the "data" folder under the root given to
        // the host.
        Assert.Equal(Path.Combine(folder, "data"), Application.persistentDataPath);
    }

    [Theory]
    [InlineData("not a log", "")]
    [InlineData("", "no input log")]
    public void AnUnreadableLog_SaysWhy(string text, string reason)
    {
        // Read does not throw on bad text: it returns null and puts the reason into problem.
        Assert.Null(RoundWatch.Read(text, out var problem));
        Assert.False(string.IsNullOrEmpty(problem));
        Assert.Contains(reason, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void ALogOfAnotherMatch_IsNotWatched()
    {
        var log = Record(45, "idle", 1);
        using var host = Window(Path.Combine(temp.Path, "player"));

        // The parameters are the log's own, so the seed, 45 against 46, is what differs. The
        // refusal must leave no watch running and no screen pinned.
        var watch = RoundWatch.Begin(log, new IssuedMatch(46, log.Parameters, 1), "Cy", _ => { }, out var problem);

        Assert.Null(watch);
        Assert.Contains("seed 45, not 46", problem, StringComparison.Ordinal);
        Assert.False(RoundWatch.IsWatching);
        Assert.Null(HostControl.PinnedScreen);
    }

    [Fact]
    public void AFinishedLocalMatch_KeepsItsOpponentsLogs_EachWatchableUnderTheMatch()
    {
        var run = ProgramRunner.Run(["tour", "--seed", "6", "--matches", "1", "--tournament", "quick-fire", "--bot", "casual"], temp.Path, TimeSpan.FromMinutes(3));
        Assert.True(run.ExitCode == 0, run.Errors);
        // The tour's first line is its one match. Its seed and parameters are enough to rebuild
        // the issued match that the opponents' logs are checked against.
        var line = System.Text.Json.JsonDocument.Parse(run.Output.Split('\n')[0]).RootElement;
        var parameters = line.GetProperty("params").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString()!);
        var issued = IssuedMatch.Of(new Match(line.GetProperty("seed").GetUInt64(), parameters));
        // Files come in no order that matches the standings, so both score lists are sorted before
        // they are compared.
        var opponents = line.GetProperty("standings").EnumerateArray().Where(s => !s.GetProperty("you").GetBoolean()).Select(s => s.GetProperty("score").GetInt32()).Order().ToList();

        var logs = Directory.GetFiles(OpponentLogs.Folder(Path.Combine(temp.Path, "data")), "*" + OpponentLogs.Extension).Select(InputLog.Load).ToList();

        Assert.Equal(opponents.Count, logs.Count);
        Assert.All(logs, log => Assert.Null(RoundWatch.Problem(log, issued)));
        // A log that gives no score counts as -1, so it shows up as a difference between the
        // lists.
        Assert.Equal(opponents, logs.Select(log => ReplayVerification.Verify(log, issued).Replayed ?? -1).Order().ToList());
    }

    /// <summary>An opponent's log is kept for watching only: one that cannot be written costs the round nothing.</summary>
    [Fact]
    public void ALogThatCannotBeKept_LeavesTheOpponentsRoundStanding()
    {
        // A plain file stands where the log's folder should be, so the write fails whatever rights
        // the user has.
        var blocker = Path.Combine(temp.Path, "a-file");
        File.WriteAllText(blocker, "");
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        var code = SimulateCommand.Run(47, 1, [], "casual", stdout, stderr, keepLog: Path.Combine(blocker, "round" + InputLog.Extension));

        // The round counts as a success, with its score on stdout; only stderr tells that the log
        // was lost.
        Assert.Equal(0, code);
        Assert.Contains("\"final_score\"", stdout.ToString(), StringComparison.Ordinal);
        Assert.Contains("the input log is not kept", stderr.ToString(), StringComparison.Ordinal);
    }

    /// <summary>The window watches a portrait log in a landscape window: the log's screen scaled into the middle, bars beside it.</summary>
    [SkippableFact]
    public void TheWindowDrawsAWatchedRoundOnItsOwnScreen_ScaledBetweenBars()
    {
        Skip.If(!ProgramRunner.HasDisplay, "needs a display (DISPLAY or WAYLAND_DISPLAY); run under xvfb-run");
        var log = Path.Combine(temp.Path, "portrait" + InputLog.Extension);
        Record(48, "casual", 1, "portrait");
        var png = Path.Combine(temp.Path, "watch.png");

        var run = ProgramRunner.Run(["--watch", log, "--size", "1280x720", "--fixed-step", "--screenshot", png, "--frames", "600"], Path.Combine(temp.Path, "data"), TimeSpan.FromMinutes(3));

        Assert.True(run.ExitCode == 0, run.Errors);
        var (width, height, pixels) = Png.Decode(File.ReadAllBytes(png));
        Assert.Equal((1280, 720), (width, height));
        // 1080x1920 shown 720 high is 405 wide: the window's own background on either side, the round between
        uint Pixel(int x, int y) => pixels[y * width + x] & 0xFFFFFF00u;
        // The round is centred: (1280 - 405) / 2 puts its edges near x = 437 and x = 843. Columns
        // 200 and 1080 therefore lie in the bars and must be one colour from top to bottom. The
        // mask leaves the lowest byte of a pixel out of the comparison.
        Assert.All(Enumerable.Range(0, height), y => Assert.Equal(0x12121A00u, Pixel(200, y)));
        Assert.All(Enumerable.Range(0, height), y => Assert.Equal(0x12121A00u, Pixel(1080, y)));
        // An empty middle would show one colour or a few down its centre column, so 16 different
        // ones are taken as a drawn round.
        Assert.True(Enumerable.Range(0, height).Select(y => Pixel(640, y)).Distinct().Count() >= 16, "the round is not drawn in the middle");
    }

    [Theory]
    [InlineData("not a log\n", new string[0], "not an input log")]
    [InlineData(null, new[] { "--seed", "50" }, "seed 49, not 50")]
    [InlineData(null, new[] { "--cards", "2" }, "give the seed too")]
    public void AWindowAskedToWatchWhatItCannot_SaysWhyInOneLineAndExits2(string? text, string[] options, string reason)
    {
        var path = Path.Combine(temp.Path, "w" + InputLog.Extension);
        // Rows with text write it as the log. The others record a real round of seed 49, so what
        // is refused there is the options: another seed, or a card count without a seed.
        if (text != null) File.WriteAllText(path, text);
        else Record(49, "idle", 1, "w");

        var run = ProgramRunner.Run(["--watch", path, .. options], Path.Combine(temp.Path, "data"), TimeSpan.FromMinutes(1));

        Assert.Equal(2, run.ExitCode);
        // Exactly one line is allowed, so a stack trace or a second message fails the test.
        var line = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("bingo: --watch", line, StringComparison.Ordinal);
        Assert.Contains(reason, line, StringComparison.Ordinal);
    }

    /// <summary>
    /// Maps each relative path to the SHA-256 of its content, so comparing two snapshots finds
    /// added, removed and changed files. Matching the store by the start of its name also leaves
    /// out the files SQLite puts beside it, such as a journal.
    /// </summary>
    private static Dictionary<string, string> Snapshot(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .Where(f => !Path.GetFileName(f).StartsWith(ArenaStoreFileName, StringComparison.Ordinal))
            .ToDictionary(f => Path.GetRelativePath(folder, f), f => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f))));

    // the store's own files change as SQLite keeps them; the wallet is read instead
    private const string ArenaStoreFileName = "arena.db";
}
