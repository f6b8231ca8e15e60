/*
 * Runs whole tournament matches on a headless host, with a bot playing and fakes for the opponents
 * and the replay check, and compares the stored record, wallet and best scores with what the match
 * should leave behind. Start opens a session in the test's own folder and waits for the lobby; a
 * test then enters a match, and PlayToResult steps frames until it settles. The fakes are steered
 * by fields, which must be set before the match asks them. Kill opens a second session on the same
 * folder, so recovery works from what the first one stored.
 */
using Arena;
using Engine;
using Tavrin.Game.Utility;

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

    /// <summary>
    /// Serves the constructor and Kill alike: the folder stays the same, so a second call finds the
    /// matches and wallet the first one stored. The wait makes sure that Lobby is not null when a
    /// test goes on.
    /// </summary>
    private HeadlessHost Start()
    {
        var h = TestPlatform.Start(folder, opponents, verifier, 4242);
        ArenaPlatform.Launch(new GameController());
        Assert.True(h.StepUntil(() => Lobby != null, 10));
        return h;
    }

    public void Dispose() => TestPlatform.Stop(host, folder);

    /// <summary>
    /// Looked up anew at each use, since a scene change replaces the lobby; null while another
    /// scene is shown.
    /// </summary>
    private static ArenaLobby? Lobby => EngineObject.FindObjectOfType<ArenaLobby>();
    private static global::Arena.Tournament Find(string id) => ArenaSession.Store.Catalog.Find(id)!;

    /// <summary>Plays the round with a bot until the match's result is stored.</summary>
    private MatchRecord PlayToResult(RoundBot.Kind kind = RoundBot.Kind.Perfect)
    {
        var bot = new RoundBot(host, kind, 1);
        // The limit is 60 * 60 * 6 = 21,600 frames, six minutes of game time at 60 frames a
        // second, so a match that does not settle fails the assertion below instead of hanging.
        // Comparing with != true also keeps the loop going while Current is null.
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
        // Escape has two meanings in the lobby: with the panel open it only closes the panel, and
        // it takes the next press, further down, to leave for the menu.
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
        // The fee is gone as soon as the round has started, before there is a result; a prize is
        // added when the match settles.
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
        // Best scores are kept by mode, which is the card count less one: a match on one card is
        // mode 0.
        Assert.Equal(record.ClaimedScore, GameScoreUtility.GetAlltimeBest(record.CardCount - 1));
        Assert.Equal(60, int.Parse(record.Parameters["match_duration"], System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void AResultWhoseReplayGivesAnotherScoreRanksLastAndWinsNothing()
    {
        verifier.Offset = 100;
        var before = ArenaSession.Store.Wallet().Points.Units;
        var mode = Find("quick-fire").CardCount - 1;
        var (bestToday, bestEver) = (GameScoreUtility.GetTodayBest(mode), GameScoreUtility.GetAlltimeBest(mode));
        Lobby!.Enter(Find("quick-fire"));
        var record = PlayToResult();

        Assert.False(record.Verified);
        Assert.Equal(record.ClaimedScore + 100, record.VerifiedScore);
        Assert.Equal(record.Standings.Count, record.Rank);
        // The claim has to beat the old best, or the unchanged bests below would prove nothing
        // about unverified scores being kept out.
        Assert.True(record.ClaimedScore > bestEver);
        Assert.Equal((bestToday, bestEver), (GameScoreUtility.GetTodayBest(mode), GameScoreUtility.GetAlltimeBest(mode)));
        Assert.True(record.Prize.IsZero);
        // This 100 is the entry fee, which is not given back; it only happens to equal the
        // verifier's offset.
        Assert.Equal(before - 100, ArenaSession.Store.Wallet().Points.Units);
    }

    /// <summary>A log of another match replays to its own claim: the verdict, not the scores, says whether it counts.</summary>
    [Fact]
    public void AResultTheVerifierRejectsWinsNothingThoughItsReplayReachesTheClaim_AndItsReasonIsStored()
    {
        verifier.Rejection = "the log is of another match: seed 1, not 4242";
        var before = ArenaSession.Store.Wallet().Points.Units;
        Lobby!.Enter(Find("quick-fire"));
        var record = PlayToResult();

        Assert.Equal(record.ClaimedScore, record.VerifiedScore);
        Assert.False(record.Verified);
        Assert.True(record.Prize.IsZero);
        Assert.Equal(before - 100, ArenaSession.Store.Wallet().Points.Units);
        Assert.Equal(verifier.Rejection, ArenaSession.Store.FindMatch(record.Id)!.VerifyReason);
        Assert.Contains("ANOTHER MATCH", EngineObject.FindObjectOfType<ArenaResults>()!.status!.text, StringComparison.Ordinal);
    }

    [Fact]
    public void ARoundOutsideThePlatformRecordsAtItsEnd()
    {
        GameScoreUtility.Mode = 0;
        GameScoreUtility.Init("0", 1);
        GameScoreUtility.Add(1234, "score");

        VerifiedRecords.RoundEnded();

        Assert.Equal(1234, GameScoreUtility.GetAlltimeBest(0));
    }

    [Fact]
    public void AFailedOpponentIsLeftOutAndTheMatchStillSettles()
    {
        opponents.FailFirst = true;
        Lobby!.Enter(Find("quick-fire"));
        var record = PlayToResult();

        // Only the first call returns null, so a field of five, for example, ends with four rows,
        // the player's among them.
        Assert.Equal(Find("quick-fire").FieldSize - 1, record.Standings.Count);
    }

    [Fact]
    public void ARematchPlaysTheSameRoundAsPracticeAgainstTheEarlierRun()
    {
        Lobby!.Enter(Find("quick-fire"));
        var first = PlayToResult();
        var points = ArenaSession.Store.Wallet().Points.Units;
        // A seed other than the first match's 4242: if the rematch drew a new one, the seeds
        // compared below would differ.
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
    public void AMatchLeftMidRoundWhenTheProgramEndsIsAForfeitAtTheNextStart()
    {
        var before = ArenaSession.Store.Wallet().Points.Units;
        Lobby!.Enter(Find("power-surge"));
        // 120 frames are two seconds of game time, which leaves the match paid for but unfinished.
        host.Step(120);
        var paid = ArenaSession.Store.Wallet().Points.Units;
        Assert.NotEqual(before, paid);

        Kill();

        var recovered = Assert.Single(ArenaSession.Store.RecoveredOnOpen);
        Assert.Equal(RecoveryKind.Forfeited, recovered.Kind);
        var m = ArenaSession.Store.FindMatch(recovered.MatchId)!;
        // A forfeit is closed as finished in last place, with the rank equal to the field size,
        // and the fee stays paid. The cast makes the tuple types match, as Rank is nullable.
        Assert.Equal((MatchState.Finished, true, (int?)m.FieldSize), (m.State, m.Forfeited, m.Rank));
        Assert.Equal(paid, ArenaSession.Store.Wallet().Points.Units);
    }

    public enum Replay { Agrees, Disagrees, CannotRun }

    [Theory]
    [InlineData(Replay.Agrees)]
    [InlineData(Replay.Disagrees)]
    [InlineData(Replay.CannotRun)]
    public void AMatchKilledOnItsResultsScreenIsReplayedAndSettledAtTheNextStart(Replay replay)
    {
        var quickFire = Find("quick-fire");
        var before = ArenaSession.Store.Wallet().Points.Units;
        // A task that nobody completes: the match gets as far as asking for its replay and waits
        // there, which is the moment Kill strikes.
        verifier.Hold = new TaskCompletionSource<ReplayVerdict?>();
        Lobby!.Enter(quickFire);
        var bot = new RoundBot(host, RoundBot.Kind.Perfect, 1);
        for (var frame = 0; frame < 60 * 60 * 6 && ArenaSession.Current?.VerificationStarted != true; frame++)
        {
            bot.BeforeFrame();
            host.Step();
        }
        // the opponents' scores are on the screen, the replay has not answered yet
        host.Step(5);
        Assert.Equal(ArenaSession.ResultsScene, SceneManager.GetActiveScene().name);
        Assert.False(ArenaSession.Current!.Settled);
        var id = ArenaSession.Current.Id;
        var claimed = ArenaSession.Current.ClaimedScore;

        // The fake is set for the second session before Kill starts it. With Hold still in place
        // the recovery would wait on the same unfinished task and the match would not leave
        // Entered.
        verifier.Hold = null;
        verifier.Offset = replay == Replay.Disagrees ? 100 : 0;
        verifier.CannotRun = replay == Replay.CannotRun;
        Kill();

        Assert.Equal((id, RecoveryKind.AwaitingReplay), (ArenaSession.Store.RecoveredOnOpen.Single().MatchId, ArenaSession.Store.RecoveredOnOpen[0].Kind));
        // the replay and the opponents answer from the thread pool
        for (var frame = 0; frame < 2000 && ArenaSession.Store.FindMatch(id)!.State == MatchState.Entered; frame++)
        {
            // The frames let the session take in the answers, and the 5 ms sleep gives the pool
            // real time to produce them; 2000 rounds make at least 10 seconds before the loop
            // gives up.
            host.Step();
            Thread.Sleep(5);
        }
        var m = ArenaSession.Store.FindMatch(id)!;
        var wallet = ArenaSession.Store.Wallet().Points.Units;
        switch (replay)
        {
            case Replay.Agrees:
                Assert.Equal((MatchState.Finished, true, claimed, quickFire.FieldSize), (m.State, m.Verified, m.ClaimedScore, m.Standings.Count));
                Assert.Equal(PrizeRules.PlayerPrize(quickFire.Prizes, m.Standings), m.Prize.Units);
                Assert.Equal(before - quickFire.EntryFee.Units + m.Prize.Units, wallet);
                break;
            case Replay.Disagrees:
                Assert.Equal((MatchState.Finished, false, (int?)quickFire.FieldSize, 0L), (m.State, m.Verified, m.Rank, m.Prize.Units));
                Assert.Equal(before - quickFire.EntryFee.Units, wallet);
                break;
            default:
                // the platform's own failure: the only case that refunds
                Assert.Equal(MatchState.Abandoned, m.State);
                Assert.Equal(before, wallet);
                break;
        }
    }

    /// <summary>The process dies: nothing is closed, the store is only opened anew.</summary>
    private void Kill()
    {
        // The folder is left in place, unlike in TestPlatform.Stop, and the new session opens on
        // it with the same fakes and seed.
        ArenaPlatform.EndMatch();
        host.Dispose();
        host = Start();
    }

    private sealed class FakeOpponents : IOpponentRunner
    {
        public bool FailFirst;
        private int calls;

        public Task<int?> PlayAsync(Match match, OpponentProfile opponent, CancellationToken cancel)
        {
            // The count runs on over the fixture's life, across matches and Kill: the first call
            // scores 800, the second 1100, and with FailFirst the first gives null, an opponent
            // without a score. Interlocked keeps the numbers distinct if calls overlap.
            var n = Interlocked.Increment(ref calls);
            return Task.FromResult<int?>(FailFirst && n == 1 ? null : 500 + 300 * n);
        }
    }

    private sealed class FakeVerifier : IResultVerifier
    {
        public int Offset;
        public bool CannotRun;
        public TaskCompletionSource<ReplayVerdict?>? Hold;
        public string? Rejection;

        /// <summary>
        /// Tries the settings in a fixed order: Hold, CannotRun, Rejection, then Offset. A null
        /// verdict stands for a replay that could not be run; a log without a claim gives it too,
        /// unless Rejection is set. With a claim of 900 and an Offset of 100 the verdict is 1000
        /// and does not agree.
        /// </summary>
        public Task<ReplayVerdict?> VerifyAsync(string inputLog, Match issued, CancellationToken cancel)
        {
            if (Hold != null) return Hold.Task;
            if (CannotRun) return Task.FromResult<ReplayVerdict?>(null);
            var claimed = InputLog.Parse(inputLog).Claimed;
            if (Rejection != null) return Task.FromResult<ReplayVerdict?>(ReplayVerdict.Rejected(Rejection, claimed));
            return Task.FromResult<ReplayVerdict?>(claimed == null ? null : new ReplayVerdict(claimed + Offset, Offset == 0));
        }
    }
}
