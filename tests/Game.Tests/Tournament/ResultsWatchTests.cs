/*
 * Plays a practice round, then uses the results screen to watch opponents' rounds from log files.
 * HeldOpponents leaves each opponent unfinished, so the test can first write one good log and one
 * broken log and leave a third out, and only then complete them all. After the match settles it
 * clicks the broken row, then the good one, and checks that the return to the results changes
 * neither match, wallet nor history.
 */
using Arena;
using Engine;

namespace Game.Tests.Tournament;

/// <summary>WATCH on the results: the rows with a kept opponent log offer it, a broken log says so and stays, a good one plays and comes back.</summary>
public sealed class ResultsWatchTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "bingo-watch-" + Guid.NewGuid().ToString("N"));
    private readonly HeldOpponents opponents = new();
    private readonly HeadlessHost host;

    public ResultsWatchTests()
    {
        Engine.Debug.ConsoleEnabled = false;
        host = TestPlatform.Start(folder, opponents, new TrustingVerifier(), 77);
    }

    public void Dispose() => TestPlatform.Stop(host, folder);

    /// <summary>Each opponent finishes when the test says, after it has put (or not put) its log in place.</summary>
    private sealed class HeldOpponents : IOpponentRunner
    {
        /// <summary>
        /// In the order of the PlayAsync calls; the test takes the first three as the good, the
        /// broken and the missing log.
        /// </summary>
        public readonly List<(OpponentProfile profile, Match match, TaskCompletionSource<int?> done)> Runs = new();

        public Task<int?> PlayAsync(Match match, OpponentProfile opponent, CancellationToken cancel)
        {
            var done = new TaskCompletionSource<int?>(TaskCreationOptions.RunContinuationsAsynchronously);
            Runs.Add((opponent, match, done));
            return done.Task;
        }
    }

    /// <summary>
    /// Agrees with whatever score the log claims, without replaying it, so the match settles as
    /// verified.
    /// </summary>
    private sealed class TrustingVerifier : IResultVerifier
    {
        public Task<ReplayVerdict?> VerifyAsync(string inputLog, Match issued, CancellationToken cancel) =>
            Task.FromResult<ReplayVerdict?>(new ReplayVerdict(InputLog.Parse(inputLog).Claimed, true));
    }

    /// <summary>
    /// Waits in real time, because answers can come back through the thread pool: the 1 ms sleep
    /// lets that work run, and the frame lets its result land. The condition is read once more at
    /// the end, so success on the last frame still counts.
    /// </summary>
    private bool StepUntil(Func<bool> condition, int seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition() && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(1);
            host.StepFrame();
        }
        return condition();
    }

    [Fact]
    public void ARowWithAKeptLog_IsWatched_ABrokenOneSaysSo_AndTheResultsComeBackAsTheyWere()
    {
        ArenaPlatform.Launch(new GameController());
        Assert.True(host.StepUntil(() => EngineObject.FindObjectOfType<ArenaLobby>() != null, 10));
        EngineObject.FindObjectOfType<ArenaLobby>()!.Enter(ArenaSession.Store.Catalog.Practice);
        var bot = new RoundBot(host, RoundBot.Kind.Perfect, 1);
        for (var frame = 0; frame < 60 * 60 * 4 && EngineObject.FindObjectOfType<ArenaResults>() == null; frame++)
        {
            bot.BeforeFrame();
            host.Step();
        }
        Assert.NotNull(EngineObject.FindObjectOfType<ArenaResults>());
        var match = ArenaSession.Current!;
        Assert.True(StepUntil(() => match.InputLog != null));
        Assert.True(opponents.Runs.Count >= 3);
        // the player's own round stands in for the first opponent's: the same match, so it can be watched
        var (good, broken, none) = (opponents.Runs[0], opponents.Runs[1], opponents.Runs[2]);
        Directory.CreateDirectory(OpponentLogs.Folder(folder));
        File.WriteAllText(OpponentLogs.PathFor(folder, good.match, good.profile), match.InputLog);
        File.WriteAllText(OpponentLogs.PathFor(folder, broken.match, broken.profile), "not a round");
        // The scores 10, 11, 12 and so on are given only after the files are written, so that the
        // logs are there when the opponents finish. They lie below the perfect round, which leaves
        // the player first.
        foreach (var (run, score) in opponents.Runs.Select((r, i) => (r, 10 + i))) run.done.SetResult(score);
        Assert.True(StepUntil(() => match.Settled));
        host.Step(2);
        var results = EngineObject.FindObjectOfType<ArenaResults>()!;
        // Finds the row by name at each call, so the order of the rows does not matter; null if no
        // row bears the name. It searches the screen held in results, so it serves only until the
        // round is watched and a new screen comes up.
        WatchButton? Watch(OpponentProfile p) => results.rows.FirstOrDefault(r => r.name!.text == p.Name)?.watch;
        Assert.True(Watch(good.profile)!.gameObject.activeSelf);
        Assert.True(Watch(broken.profile)!.gameObject.activeSelf);
        Assert.False(Watch(none.profile)!.gameObject.activeSelf, "a row without a log has no WATCH");
        Assert.False(results.rows.First(r => r.name!.text == "YOU").watch!.gameObject.activeSelf);
        var wallet = ArenaSession.Store.Wallet();
        // the perfect round beats the field: the win is cheered once
        Assert.True(results.firstPlace!.gameObject.activeSelf);
        Assert.True(results.confettiArea!.childCount > 0);

        Watch(broken.profile)!.Click();
        Assert.True(StepUntil(() => !Watch(broken.profile)!.IsLoading));
        host.Step();
        Assert.StartsWith(broken.profile.Name.ToUpperInvariant() + "'S ROUND CANNOT BE WATCHED - ", results.status!.text, StringComparison.Ordinal);
        Assert.False(RoundWatch.IsWatching);
        Assert.NotNull(EngineObject.FindObjectOfType<ArenaResults>());

        Watch(good.profile)!.Click();
        Assert.Equal(WatchButton.Loading, Watch(good.profile)!.label!.text);
        Assert.True(StepUntil(() => RoundWatch.IsWatching));
        RoundWatch.Active!.SetSpeed(4);
        // Even at speed 4 a whole round takes a while, hence 120 seconds in place of the usual 10.
        Assert.True(StepUntil(() => !RoundWatch.IsWatching, 120));
        Assert.True(StepUntil(() => EngineObject.FindObjectOfType<ArenaResults>() != null));

        // The watched log is the player's own, so its final score must be the claim.
        Assert.Equal(match.ClaimedScore, RoundWatch.Last!.FinalScore);
        // back on the results, the win stands without a second cheer
        var back = EngineObject.FindObjectOfType<ArenaResults>()!;
        host.Step(2);
        Assert.True(back.firstPlace!.gameObject.activeSelf);
        Assert.Equal(0, back.confettiArea!.childCount);
        // Watching is not playing: it takes no fee, pays no prize, starts no new match and adds no
        // second history entry.
        Assert.Equal(wallet, ArenaSession.Store.Wallet());
        Assert.Same(match, ArenaSession.Current);
        Assert.Equal(1, ArenaSession.Store.History(10).Count(m => m.Id == match.Id));
    }
}
