using Arena;
using Engine;

namespace Game.Tests.Tournament;

/// <summary>The platform's path around a round: entry, opponents, the replayed check, standings, prizes, rematches, recovery.</summary>
public sealed class PlatformFlowTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "bingo-platform-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost host;
    private readonly FakeOpponents opponents = new();
    private readonly FakeVerifier verifier = new();

    public PlatformFlowTests()
    {
        Engine.Debug.ConsoleEnabled = false;
        host = Start();
    }

    private HeadlessHost Start()
    {
        var h = TestPlatform.Start(folder, opponents, verifier, 4242);
        ArenaPlatform.Launch(new GameController());
        Assert.True(h.StepUntil(() => Lobby != null, 10));
        return h;
    }

    public void Dispose() => TestPlatform.Stop(host, folder);

    private static ArenaLobby? Lobby => EngineObject.FindObjectOfType<ArenaLobby>();
    private static global::Arena.Tournament Find(string id) => ArenaSession.Store.Catalog.Find(id)!;

    /// <summary>Plays the round with a bot until the match's result is stored.</summary>
    private MatchRecord PlayToResult(RoundBot.Kind kind = RoundBot.Kind.Perfect)
    {
        var bot = new RoundBot(host, kind, 1);
        for (var frame = 0; frame < 60 * 60 * 6 && ArenaSession.Current?.Settled != true; frame++)
        {
            bot.BeforeFrame();
            host.Step();
        }
        Assert.True(ArenaSession.Current?.Settled, "the match should settle");
        host.Step(2);
        Assert.Equal(ArenaSession.ResultsScene, SceneManager.GetActiveScene().name);
        return ArenaSession.Current!.Record!;
    }

    [Fact]
    public void TheBackKeyGoesBackAScreen_FromTheResultsAndHistoryToTheLobby_AndFromTheLobbyToTheMenu()
    {
        foreach (var scene in new[] { ArenaSession.HistoryScene, ArenaSession.ResultsScene })
        {
            SceneManager.LoadScene(scene);
            host.Step(2);
            host.KeyUp(KeyCode.Escape);
            Assert.True(host.StepUntil(() => Lobby != null, 5), "the back key in " + scene + " should lead to the lobby");
        }

        // the sound panel closes first
        Lobby!.ToggleSound();
        host.Step();
        host.KeyUp(KeyCode.Escape);
        host.Step(2);
        Assert.False(Lobby!.soundPanel!.activeSelf);
        Assert.Equal(ArenaSession.LobbyScene, SceneManager.GetActiveScene().name);

        // the way out is named for where it leads
        var labels = Lobby!.GetComponentsInChildren<Text>(includeInactive: true).Select(t => t.text).ToList();
        Assert.Contains("MAIN MENU", labels);
        Assert.DoesNotContain("BACK TO GAME", labels);

        // the menu itself is not part of this fixture: a stand-in shows it was reached
        SceneManager.Register(MenuManager.SceneName, _ => new GameObject("Menu").AddComponent<CanvasGroup>());
        host.KeyUp(KeyCode.Escape);
        Assert.True(host.StepUntil(() => SceneManager.GetActiveScene().name == MenuManager.SceneName, 5));
    }

    [Fact]
    public void AMatchGoesFromTheLobbyThroughTheRoundToVerifiedStandingsWithItsPrize()
    {
        var quickFire = Find("quick-fire");
        var before = ArenaSession.Store.Wallet().Points;

        Lobby!.Enter(quickFire);
        Assert.True(host.StepUntil(() => BingoGameManager.Instance != null, 10));
        Assert.Equal(before.Units - quickFire.EntryFee.Units, ArenaSession.Store.Wallet().Points.Units);
        var record = PlayToResult();

        Assert.True(record.Verified);
        Assert.Equal(record.ClaimedScore, record.VerifiedScore);
        Assert.Equal(quickFire.FieldSize, record.Standings.Count);
        Assert.Single(record.Standings, s => s.IsYou);
        Assert.True(record.LiveReports > 5);
        Assert.True(record.ReportedFinal);
        var expectedPrize = PrizeRules.PlayerPrize(quickFire.Prizes, record.Standings);
        Assert.Equal(expectedPrize, record.Prize.Units);
        Assert.Equal(before.Units - quickFire.EntryFee.Units + expectedPrize, ArenaSession.Store.Wallet().Points.Units);
        Assert.Equal(4242UL, record.Seed);
        Assert.Equal(60, int.Parse(record.Parameters["match_duration"], System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void AResultWhoseReplayGivesAnotherScoreKeepsItsRankAndWinsNothing()
    {
        verifier.Offset = 100;
        var before = ArenaSession.Store.Wallet().Points.Units;
        Lobby!.Enter(Find("quick-fire"));
        var record = PlayToResult();

        Assert.False(record.Verified);
        Assert.Equal(record.ClaimedScore + 100, record.VerifiedScore);
        Assert.NotNull(record.Rank);
        Assert.True(record.Prize.IsZero);
        Assert.Equal(before - 100, ArenaSession.Store.Wallet().Points.Units);
    }

    [Fact]
    public void AFailedOpponentIsLeftOutAndTheMatchStillSettles()
    {
        opponents.FailFirst = true;
        Lobby!.Enter(Find("quick-fire"));
        var record = PlayToResult();

        Assert.Equal(Find("quick-fire").FieldSize - 1, record.Standings.Count);
    }

    [Fact]
    public void ARematchPlaysTheSameRoundAsPracticeAgainstTheEarlierRun()
    {
        Lobby!.Enter(Find("quick-fire"));
        var first = PlayToResult();
        var points = ArenaSession.Store.Wallet().Points.Units;
        ArenaSession.NextSeed = () => 9999;

        Assert.True(ArenaSession.Rematch(first).Succeeded);
        var second = PlayToResult(RoundBot.Kind.Casual);

        Assert.Equal(first.Seed, second.Seed);
        Assert.Equal(points, ArenaSession.Store.Wallet().Points.Units);
        var earlier = Assert.Single(second.Standings, s => s.Name == ArenaSession.EarlierRunName);
        Assert.Equal(first.ClaimedScore, earlier.Score);
        Assert.Equal(first.Standings.Count + 1, second.Standings.Count);
    }

    [Fact]
    public void AMatchLeftWhenTheProgramEndsIsRefundedAtTheNextStart()
    {
        var before = ArenaSession.Store.Wallet().Points.Units;
        Lobby!.Enter(Find("power-surge"));
        host.Step(120);
        Assert.NotEqual(before, ArenaSession.Store.Wallet().Points.Units);

        // the process dies: nothing is closed, the store is only opened anew
        ArenaPlatform.EndMatch();
        host.Dispose();
        host = Start();

        var recovered = Assert.Single(ArenaSession.Store.RecoveredOnOpen);
        Assert.Equal(before, ArenaSession.Store.Wallet().Points.Units);
        Assert.Equal(MatchState.Abandoned, ArenaSession.Store.FindMatch(recovered.MatchId)!.State);
    }

    private sealed class FakeOpponents : IOpponentRunner
    {
        public bool FailFirst;
        private int calls;

        public Task<int?> PlayAsync(Match match, OpponentProfile opponent, CancellationToken cancel)
        {
            var n = Interlocked.Increment(ref calls);
            return Task.FromResult<int?>(FailFirst && n == 1 ? null : 500 + 300 * n);
        }
    }

    private sealed class FakeVerifier : IResultVerifier
    {
        public int Offset;

        public Task<ReplayVerdict?> VerifyAsync(string inputLog, Match issued, CancellationToken cancel)
        {
            var claimed = InputLog.Parse(inputLog).Claimed;
            return Task.FromResult<ReplayVerdict?>(claimed == null ? null : new ReplayVerdict(claimed + Offset, Offset == 0));
        }
    }
}
