/*
 * Plays through situations in which a round once could go wrong and checks the totals, gauges and
 * ball pace afterwards. The tests run on round fixtures with fixed parameters: they bring about
 * the situation through the game managers, step frames and compare the state before and after.
 * Scores are read through Sub, and the last test also listens to the static log event and has to
 * detach from it.
 */
using Engine;
using Game.Tests.PowerUps;
using Game.Tests.PowerUps.Views;
using Tavrin.Game.Utility;

namespace Game.Tests.Round;

/// <summary>Faults a player ran into: lines paid twice, a meter that stalled, a missing countdown, a flood of balls.</summary>
public sealed class RoundFaultTests
{
    /// <summary>
    /// An id without a score entry counts as 0, so a test can compare subtotals before anything has
    /// been scored.
    /// </summary>
    private static int Sub(string id) => GameScoreUtility.GetGameScore(id)?.Score ?? 0;

    [Fact]
    public void AFoxPickOfAScoredNumberKeepsItScored_SoNoLineOrSuperBingoIsPaidTwice()
    {
        // A second card keeps the round going once the first one is full; with a single card a
        // full card ends the round.
        using var b = new BonusViewRound(7, ("card_count", "2"));
        var card = b.Card;
        // The cells are marked directly, without daubs, so the one claim below finds all the lines
        // of the card at once.
        for (var i = 0; i < BCard.Cells; i++)
            if (i != BCard.Centre) card.SetState(i, MarkState.Marked);
        b.Round.Bingo();
        b.R.Step();
        b.StepUntilPlay(6000);
        Assert.Equal(13, b.R.Cards.LinesScored);
        Assert.Equal(1, b.R.Cards.SuperBingos);
        var bingo = Sub(ScoreIds.Bingo);
        var complete = Sub(ScoreIds.Complete);

        var scored = card.GetNumber(0);
        // The chosen number sits in cell 0, which is already part of paid lines. If the pick set
        // it back to Marked, the next claim would count those lines as new.
        b.Round.ChooseBall(scored, 0);
        b.R.Step(60);
        b.Round.Bingo();
        // The long wait gives a late payment time to show up before the totals are compared.
        b.R.Step(600);

        Assert.Equal(MarkState.InLine, card.GetState(0));
        Assert.Equal(13, b.R.Cards.LinesScored);
        Assert.Equal(1, b.R.Cards.SuperBingos);
        Assert.Equal(bingo, Sub(ScoreIds.Bingo));
        Assert.Equal(complete, Sub(ScoreIds.Complete));
        Assert.Contains("NO BINGO", b.R.TopNotices);
    }

    [Fact]
    public void PowerKeepsFlowingIntoTheMeterWhileABonusViewCoversIt()
    {
        using var p = new PowerUpRound();
        var meter = p.Gm.bonusView!;
        // The added power first waits in the meter's power field and then moves into fillAmount.
        // The checks expect 0 waiting and 0.9 filled.
        meter.AddPower(0.9f);
        p.Gm.ShowProphecy();

        p.R.Step(150);

        Assert.Equal(GameState.Prophecy, p.R.State);
        // The play view is confirmed to be inactive, so the filling cannot depend on that view
        // being shown.
        Assert.False(p.Gm.View(GameView.Play)!.gameObject.activeInHierarchy);
        Assert.Equal(0.9f, meter.fillAmount, 0.001f);
        Assert.Equal(0, meter.power, 0.001f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ATimedPowerUpShowsItsCountdownUntilItEnds(bool doubleScore)
    {
        using var p = new PowerUpRound();
        var gauge = doubleScore ? p.Gm.doubleScoreFillImage : p.Gm.doubleSpeedFillImage;
        Assert.NotNull(gauge);
        // The parent's canvas group makes the gauge visible: its alpha is 0 before the power-up, 1
        // while it runs and 0 again at the end.
        var group = gauge!.transform.parent!.GetComponent<CanvasGroup>()!;
        Assert.Equal(0, group.alpha);

        if (doubleScore) p.Gm.BonusDoubleScore();
        else p.Gm.BonusDoubleSpeed();
        p.R.Step(60);
        var early = gauge.fillAmount;
        p.R.Step(300);

        Assert.True(gauge.gameObject.activeInHierarchy);
        Assert.Equal(1, group.alpha);
        // Taking the default length of 15 as seconds, with 60 frames to each, an even countdown
        // stands near 14/15, or 0.93, after 60 frames and near 0.6 after 360. The 720 frames that
        // follow take it past the end.
        Assert.InRange(early, 0.9f, 1f);
        Assert.True(gauge.fillAmount < early - 0.2f, "the countdown should run down: " + early + " then " + gauge.fillAmount);
        p.R.Step(60 * 12);
        Assert.Equal(0, gauge.fillAmount);
        Assert.Equal(0, group.alpha);
    }

    [Fact]
    public void ADoubleSpeedOfZeroKeepsTheNormalBallPaceAndSaysSoOnce()
    {
        var lines = new List<string>();
        void Log(LogType type, string line) { if (line.Contains("double_speed", StringComparison.Ordinal)) lines.Add(line); }
        // The handler is attached before the fixture starts, so a line logged while the parameters
        // are being read would count as well.
        Engine.Debug.MessageLogged += Log;
        try
        {
            using var r = new RoundFixture(7, ("double_speed", "0"));
            Assert.True(r.StepUntil(() => r.State == GameState.Play));
            r.Round.BonusDoubleSpeed();
            var before = r.Round.BallsDrawn;
            r.Step(60 * 4);
            r.Round.BonusDoubleSpeed();

            Assert.Equal(BingoGameManager.BallInterval, r.Round.RandomBallTimer);
            // Balls come about every 3.4 seconds, so 4 seconds can bring one or two. A faster pace
            // would exceed that.
            Assert.InRange(r.Round.BallsDrawn - before, 1, 2);
            // The power-up was used twice, yet only one line about double_speed may appear.
            Assert.Single(lines);
        }
        finally
        {
            Engine.Debug.MessageLogged -= Log;
        }
    }
}
