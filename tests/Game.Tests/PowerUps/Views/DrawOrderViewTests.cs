/*
 * Checks the two views tied to the order in which balls are called: prophecy, which shows the
 * coming balls, and flash, which moves a column's number to the front. The tests compare what the
 * view shows or picks with randBalls, read through GetRandomBall, and with usedBalls, to which
 * called balls are appended. Flash is driven by a tap on a column or by SelectBall with a
 * zero-based column.
 */
namespace Game.Tests.PowerUps.Views;

public sealed class DrawOrderViewTests
{
    [Fact]
    public void Prophecy_ShowsTheThreeBallsThatAreCalledNext_AndClosesByItselfWithoutASound()
    {
        using var b = new BonusViewRound();
        var view = b.Install(6, BonusViewBuilders.BuildProphecyView);
        b.Open(b.Round.ShowProphecy, GameState.Prophecy);
        var shown = view.textNumbers.Select(t => int.Parse(t!.text, System.Globalization.CultureInfo.InvariantCulture)).ToArray();

        b.StepUntilPlay(400);
        Assert.Equal(0, b.Played("number_fail"));
        var drawn = b.Pool.usedBalls.Count;
        // Called balls are appended, so skipping the count taken beforehand leaves exactly the
        // three new ones, in call order.
        Assert.True(b.R.StepUntil(() => b.Pool.usedBalls.Count == drawn + 3));
        Assert.Equal(shown, b.Pool.usedBalls.Skip(drawn).Select(x => x.number));
    }

    /// <summary>The column's first number in its pre-drawn order that is unmarked and still waiting, as the round defines it.</summary>
    private static Ball? Expected(BonusViewRound b, int column)
    {
        var balls = b.Card.GetBallsByColumn(column);
        // ColumnOrder holds row indexes into the column: an order of 2, 0, 4, 1, 3 tries the third
        // ball from the top first.
        return b.Pool.ColumnOrder(column)!.Select(i => balls[i])
            .FirstOrDefault(x => x.GetState(b.Card.Id) == MarkState.NotMarked && b.Pool.HasRandomBall(x));
    }

    [Fact]
    public void Flash_MakesTheColumnsNextNumberTheNextBall_AndLightsItsLetter()
    {
        using var b = new BonusViewRound();
        var view = b.Install(8, BonusViewBuilders.BuildFlashView);
        const int column = 3;
        var expected = Expected(b, column)!;
        // Guards the seed: if the expected ball were already next, the tap would change nothing
        // and the test would prove nothing.
        Assert.NotSame(expected, b.Pool.GetRandomBall());
        b.Open(b.Round.ShowFlash, GameState.Flash);

        b.R.Tap(b.R.Find("ColumnG"));
        Assert.Same(expected, b.Pool.GetRandomBall());
        Assert.Equal("NEXT BALL IS G#", b.R.TopNotices.Last());
        Assert.True(b.Round.bingoTitle[column]!.activeSelf);
        Assert.Equal(1, b.Played("select_ok"));
        Assert.Equal(GameState.Play, b.R.State);

        var drawn = b.Pool.usedBalls.Count;
        Assert.True(b.R.StepUntil(() => b.Pool.usedBalls.Count > drawn));
        Assert.Same(expected, b.Pool.usedBalls[drawn]);
    }

    [Fact]
    public void Flash_OnAColumnWithNothingWaiting_ShowsNotAvailable_AndStillCloses()
    {
        using var b = new BonusViewRound();
        var view = b.Install(8, BonusViewBuilders.BuildFlashView);
        // Moves the whole column to the used balls without daubing it, so its numbers can still be
        // unmarked but none is waiting.
        foreach (var ball in b.Card.GetBallsByColumn(1))
        {
            b.Pool.RemoveBallFromRand(ball);
            b.Pool.AddBallToUsed(ball);
        }
        var next = b.Pool.GetRandomBall();
        b.Open(b.Round.ShowFlash, GameState.Flash);

        view.SelectBall(1);
        Assert.Equal("NOT AVAILABLE!", b.R.TopNotices.Last());
        Assert.Equal(1, b.Played("column_fail"));
        Assert.Same(next, b.Pool.GetRandomBall());
        b.R.Step();
        Assert.Equal(GameState.Play, b.R.State);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Flash_IgnoresATapAfterTheOneDecision_APickOrTheEndOfTime(bool timeRanOut)
    {
        using var b = new BonusViewRound();
        var view = b.Install(8, BonusViewBuilders.BuildFlashView);
        b.Open(b.Round.ShowFlash, GameState.Flash);
        if (timeRanOut) b.StepUntilPlay();
        else view.SelectBall(0);
        // Baselines are read after the first decision, because a valid pick itself changes the
        // next ball and plays select_ok; only the effect of the late tap is measured.
        var next = b.Pool.GetRandomBall();
        var picks = b.Played("select_ok");

        view.SelectBall(4);
        Assert.Same(next, b.Pool.GetRandomBall());
        Assert.Equal(picks, b.Played("select_ok"));
    }
}
