/*
 * Follows whole rounds from the count-in to the submitted score and checks timing, pausing,
 * announcements, penalties, daubs, claims and score reports. Each test creates its own
 * RoundFixture, waits with FramesUntil for a game state, acts mostly through taps, and compares
 * frame counts or subtotals. Expected times are counted in frames of a sixtieth of a second,
 * usually with a frame or so of tolerance. GameScoreUtility holds the subtotals by name, while its
 * total never shows a negative value here.
 */
using Engine;
using Tavrin.Game.UI;
using Tavrin.Game.Utility;

namespace Game.Tests.Round;

public sealed class RoundFlowTests
{
    /// <summary>
    /// Returns the number of frames stepped, 0 if the condition already holds. A condition that is
    /// never met fails the test at 20000 frames instead of hanging it.
    /// </summary>
    private static int FramesUntil(RoundFixture r, Func<bool> condition)
    {
        var frames = 0;
        while (!condition()) { r.Step(); frames++; Assert.True(frames < 20000, "never happened"); }
        return frames;
    }

    [Fact]
    public void CountInTakesFiveSeconds_FirstBallComesHalfASecondIntoPlay_ThenEveryInterval()
    {
        using var r = new RoundFixture();
        // Waiting for WaitForStart first keeps the frames before the count-in out of the measured
        // number.
        FramesUntil(r, () => r.State == GameState.WaitForStart);
        var countIn = FramesUntil(r, () => r.State == GameState.Play);
        // Five seconds are 300 frames, give or take one. The first ball follows after half a
        // second, or 30 frames.
        Assert.InRange(countIn, 299, 301);
        Assert.Equal("LET'S START", r.TopNotices.Last());

        var first = FramesUntil(r, () => r.Round.BallsDrawn == 1);
        Assert.InRange(first, 29, 31);
        var second = FramesUntil(r, () => r.Round.BallsDrawn == 2);
        // The bounds amount to roughly 204 to 207 frames between two balls.
        Assert.InRange(second * (1f / 60f), 3.40f, 3.46f);
    }

    [Fact]
    public void BallsAndTheClock_StandStillWhilePaused_AndTheBackKeyResumes()
    {
        using var r = new RoundFixture();
        FramesUntil(r, () => r.State == GameState.Play);
        r.Step(60);
        r.Tap(r.Find("Pause"));
        r.Step(2);
        Assert.Equal(GameState.Paused, r.State);
        var clock = r.Round.textTime!.text;
        var balls = r.Round.BallsDrawn;
        // Ten seconds would be enough for at least two more balls and would change the clock, so
        // equal values prove that both stand still.
        r.Step(600);
        Assert.Equal(clock, r.Round.textTime!.text);
        Assert.Equal(balls, r.Round.BallsDrawn);

        r.Host.KeyUp(KeyCode.Escape);
        FramesUntil(r, () => r.State == GameState.Play);
    }

    /// <summary>
    /// A round of 120 seconds starts at two minutes and does not announce them; one of 180 seconds
    /// passes that mark and does.
    /// </summary>
    public static TheoryData<int, string[]> Announcements => new()
    {
        { 120, ["LET'S START", "1 MINUTE LEFT", "10 SECONDS LEFT"] },
        { 180, ["LET'S START", "2 MINUTES LEFT", "1 MINUTE LEFT", "10 SECONDS LEFT"] },
    };

    [Theory, MemberData(nameof(Announcements))]
    public void ClockAnnouncesTheMinutesAndTheLastTenSeconds_ThenTimeUpEndsTheRoundThreeSecondsLater(int duration, string[] expected)
    {
        using var r = new RoundFixture(3, ("match_duration", duration.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        FramesUntil(r, () => r.State == GameState.TimeUp);
        Assert.Equal("00:00", r.Round.textTime!.text);
        // The whole list is compared, so an extra, repeated or misplaced announcement fails too.
        Assert.Equal(expected, r.TopNotices);
        var balls = r.Round.BallsDrawn;
        var toEnd = FramesUntil(r, () => r.State == GameState.Result);
        // Three seconds are 180 frames. No ball may be drawn in that time, as the next check
        // shows.
        Assert.InRange(toEnd, 179, 182);
        Assert.Equal(balls, r.Round.BallsDrawn);
    }

    [Fact]
    public void WrongDaubCosts_AndAClaimWithoutALineCosts()
    {
        using var r = new RoundFixture();
        FramesUntil(r, () => r.State == GameState.Play);
        // The tap must hit a number that is on the card but not yet drawn. The centre cell, index
        // 12, is ruled out by its number.
        var notOut = r.Cards.ActiveCard!.balls.First(b => !BallManager.Instance.HasBallUsed(b.number) && b.number != r.Cards.ActiveCard.GetNumber(12));
        r.Tap(r.Cards.FindSlotByNumber(notOut.number)!.gameObject);
        Assert.Equal(-GameSettings.score_ball_fail, GameScoreUtility.GetGameScore("penalty")!.Score);
        // A wrong daub costs points but leaves the cell unmarked.
        Assert.Equal(MarkState.NotMarked, r.Cards.FindSlotByNumber(notOut.number)!.State);

        r.Tap(r.Find("BingoButton"));
        // Both penalties add up in one subtotal: with the defaults, 25 for the daub and 50 for the
        // claim give -75.
        Assert.Equal(-GameSettings.score_ball_fail - GameSettings.score_bingo_fail, GameScoreUtility.GetGameScore("penalty")!.Score);
        Assert.Equal("NO BINGO", r.TopNotices.Last());
        // The penalty subtotal is negative, yet the total stops at 0.
        Assert.Equal(0, GameScoreUtility.Score);
    }

    [Fact]
    public void DaubHalfASecondAfterTheRingStarted_IsFastAndEarnsItsSpeedPoints()
    {
        using var r = new RoundFixture();
        FramesUntil(r, () => r.State == GameState.Play);
        // wait for a ball that the card carries
        FramesUntil(r, () => BingoBall.Current is { } b && r.Cards.FindSlotByNumber(b.Number) != null && b.power);
        var ball = BingoBall.Current!;
        // These 29 frames and the one between press and release make 30, which is half a second.
        r.Step(29);
        var slot = r.Cards.FindSlotByNumber(ball.Number)!;
        r.Host.PointerDown(HeadlessHost.ScreenCentre(slot.gameObject));
        r.Step();
        r.Host.PointerUp(HeadlessHost.ScreenCentre(slot.gameObject));
        r.Step();
        var speed = GameScoreUtility.GetGameScore("speed")!.Score;
        // Speed points shrink with the delay, and half a second leaves 82 to 84 of them. They have
        // a subtotal of their own, so the daub still earns the full score_ball.
        Assert.InRange(speed, 82, 84);
        Assert.Equal(GameSettings.score_ball, GameScoreUtility.GetGameScore("score")!.Score);
        Assert.True(ball.power_used);
        Assert.Equal(MarkState.Marked, slot.State);
    }

    [Fact]
    public void DraggingFromOneSlotToAnother_SelectsNothing()
    {
        using var r = new RoundFixture();
        FramesUntil(r, () => r.State == GameState.Play && r.Round.BallsDrawn >= 1);
        var slots = r.Cards.bingoSlots;
        r.Host.PointerDown(HeadlessHost.ScreenCentre(slots[0].gameObject));
        r.Step();
        // The pointer goes down on one slot and up on another. Selecting either would show as a
        // mark or, for a number not drawn, as a penalty.
        r.Host.MovePointer(HeadlessHost.ScreenCentre(slots[1].gameObject));
        r.Step();
        r.Host.PointerUp(HeadlessHost.ScreenCentre(slots[1].gameObject));
        r.Step();
        Assert.Equal(0, GameScoreUtility.GetGameScore("penalty")!.Score);
        // The centre slot, index 12, is left out, as it is in the other tests that walk over a
        // card.
        Assert.All(slots.Where(s => s.Index != 12), s => Assert.Equal(MarkState.NotMarked, s.State));
    }

    [Fact]
    public void FullCard_EndsTheRoundAfterTheSuperBingo_BeforeTheClockRunsOut()
    {
        using var r = new RoundFixture();
        FramesUntil(r, () => r.State == GameState.Play);
        var pool = BallManager.Instance;
        var card = r.Cards.ActiveCard!;
        foreach (var b in card.balls.Where((_, i) => i != 12))
        {
            // Each number leaves the pool of balls to come and joins the used ones before its slot
            // is tapped. Without this the tap would count as a wrong daub and cost points instead
            // of marking the cell.
            pool.RemoveBallFromRand(b);
            pool.AddBallToUsed(b);
            r.Tap(r.Cards.FindSlotByNumber(b.number)!.gameObject);
        }
        Assert.True(card.balls.Where((_, i) => i != 12).All(b => b.GetState(0) == MarkState.Marked));
        r.Tap(r.Find("BingoButton"));
        Assert.Equal("13 BINGO", r.CentreNotices.Last());
        // One claim pays for all 13 lines together: 13 times 1000 with the default settings.
        Assert.Equal(13 * GameSettings.score_bingo, GameScoreUtility.GetGameScore("bingo")!.Score);
        FramesUntil(r, () => r.State == GameState.SuperBingo);
        Assert.Equal(GameSettings.score_super, GameScoreUtility.GetGameScore("complete")!.Score);
        FramesUntil(r, () => r.State == GameState.Result);
        // Time must still be left on the clock, which shows that the full card ended the round and
        // not the timer.
        Assert.False(Tavrin.Game.Utility.GameTimeUtility.Time <= TimeSpan.Zero);
    }

    [Fact]
    public void QuittingFromPause_ChargesTheMissedNumbers_AndSubmitsTheFinalScore()
    {
        using var r = new RoundFixture();
        FramesUntil(r, () => r.State == GameState.Play);
        FramesUntil(r, () => r.Round.BallsDrawn >= 10);
        // The missed numbers are counted just before the pause, which then stops further balls, so
        // the count still holds when the round ends.
        var missed = r.Cards.CalculateUnmarkedNumbers();
        Assert.True(missed > 0, "the seed should have drawn some of the card's numbers");
        r.Tap(r.Find("Pause"));
        r.Step(30);
        var pause = UISimpleDialogGroup.Instance!.items.First(i => i.key == "pause").dialog as PausePanel;
        // Closing the pause dialog with 1 leads to the result state, whereas the back key in the
        // pause test resumes play.
        pause!.Close(1);
        FramesUntil(r, () => r.State == GameState.Result);
        // With the default of 10, three missed numbers would give -30.
        Assert.Equal(-missed * GameSettings.score_mark_fail, GameScoreUtility.GetGameScore("missed")!.Score);
        // The final score may arrive some frames after the result state, so the test waits for the
        // report itself.
        FramesUntil(r, () => r.FinalScore != null);
        Assert.Equal(GameScoreUtility.Score, r.FinalScore);
        Assert.Equal(SubmitMenu.SceneName, SceneManager.GetActiveScene().name);
        // the app analytics hear the same final score, once
        var posted = File.ReadAllLines(AnalyticsLog.FilePath).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("name").GetString() == AppAnalytics.EventPostScore).ToArray();
        // Comparing with a list of one element checks the value and also that the event was posted
        // only once.
        Assert.Equal([r.FinalScore!.Value], posted.Select(e => e.GetProperty("parameters").GetProperty("Score").GetInt32()));
    }

    [Fact]
    public void ThreeCards_ShowThreePages_AndAskingForTheShownCardShowsTheNext()
    {
        using var r = new RoundFixture(11, ("card_count", "3"));
        FramesUntil(r, () => r.State == GameState.Play);
        Assert.All(r.Round.cardPages, p => Assert.True(p!.page!.activeSelf));
        // SetActiveCard returns the index of the card it shows. The first request for 1 shows card
        // 1; the second finds it already shown and moves on to 2.
        Assert.Equal(1, r.Cards.SetActiveCard(1));
        Assert.Equal(2, r.Cards.SetActiveCard(1));
        // The slots are shared by the cards and take on the numbers of the shown one, here the
        // third card.
        Assert.Equal(r.Cards.bingoCards[2].GetNumber(0), r.Cards.bingoSlots[0].Number);
        // Page names count from 1 and card indexes from 0, so Page1 shows card 0.
        r.Tap(r.Find("Page1"));
        Assert.Same(r.Cards.bingoCards[0], r.Cards.ActiveCard);
    }

    [Fact]
    public void LiveScoreReportsFollowEveryChange()
    {
        var reports = new List<int>();
        void OnReport(int s) => reports.Add(s);
        // The handler is attached before the fixture is created because five reports of 0 already
        // arrive while the round starts.
        global::Arena.ArenaPlatform.CurrentScoreReported += OnReport;
        try
        {
            using var r = new RoundFixture();
            Assert.Equal([0, 0, 0, 0, 0], reports);
            FramesUntil(r, () => r.State == GameState.Play && BingoBall.Current is { } b && r.Cards.FindSlotByNumber(b.Number) != null);
            r.Tap(r.Cards.FindSlotByNumber(BingoBall.Current!.Number)!.gameObject);
            // one report for the daub and one for its speed points
            Assert.Equal(7, reports.Count);
            Assert.Equal(GameScoreUtility.Score, reports.Last());
            Assert.True(reports.Last() > 0);

            // a penalty larger than the total reports the clamped total, never a negative score
            var before = reports.Count;
            // A number that is neither drawn nor marked makes each tap a wrong daub.
            var notOut = r.Cards.ActiveCard!.balls.First(b => !BallManager.Instance.HasBallUsed(b.number) && b.GetState(0) == MarkState.NotMarked);
            for (var i = 0; i < 20; i++) r.Tap(r.Cards.FindSlotByNumber(notOut.number)!.gameObject);
            // Twenty wrong daubs cost 500 with the default penalty of 25. Each one must send a
            // report, even after the total has reached 0 and no longer changes.
            Assert.Equal(before + 20, reports.Count);
            Assert.Equal(0, reports.Last());
            Assert.All(reports, s => Assert.True(s >= 0));
        }
        finally { global::Arena.ArenaPlatform.CurrentScoreReported -= OnReport; }
    }
}
