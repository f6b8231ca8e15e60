/*
 * Checks the fox and two-choice views, which offer balls to pick from, and the time-out shared by
 * four timed views. Each test installs a built view in the round's gameViews, opens it through the
 * round's own Show method, and then compares pool, card, penalty and recorded sounds with values
 * read earlier. Installing has to come before showing, since the round uses the view found at that
 * index.
 */
using Game.Tests.Round;

namespace Game.Tests.PowerUps.Views;

public sealed class BallChoiceViewTests
{
    [Fact]
    public void Fox_OffersFourUnmarkedNumbersOfTheActiveCard_APickDaubsWithoutPenalty_AndASecondPickIsIgnored()
    {
        using var b = new BonusViewRound();
        var view = b.Install(3, BonusViewBuilders.BuildFoxView);
        b.Open(b.Round.ShowFoxBonus, GameState.Fox);

        var balls = view.Balls;
        Assert.Equal(4, balls.Count);
        Assert.Equal(4, balls.Select(x => x.Number).Distinct().Count());
        Assert.All(balls, x => Assert.Equal(MarkState.NotMarked, b.Pool.GetBallByNumber(x.Number)!.GetState(b.Card.Id)));
        Assert.All(balls, x => Assert.True(b.Card.HasBall(b.Pool.GetBallByNumber(x.Number))));

        var picked = balls[0].Number;
        var penalty = b.Penalty;
        b.R.Tap(balls[0].gameObject);
        Assert.Equal(GameState.Play, b.R.State);
        Assert.NotEqual(MarkState.NotMarked, b.Pool.GetBallByNumber(picked)!.GetState(b.Card.Id));
        // The picked number also leaves the waiting balls, so it can't be called again later in
        // the round.
        Assert.False(b.Pool.HasRandomBall(b.Pool.GetBallByNumber(picked)!));
        Assert.Equal(penalty, b.Penalty);
        Assert.Equal(1, b.Played("bonus_ok"));

        // Calls Select directly after play has resumed; the second ball staying unmarked shows
        // that one pick uses up the offer.
        balls[1].Select();
        Assert.Equal(MarkState.NotMarked, b.Pool.GetBallByNumber(balls[1].Number)!.GetState(b.Card.Id));
    }

    /// <summary>
    /// Key 4 gives 4 % 2 = 0, so the decoy is ball 0 and the card number ball 1; key 7 gives 1 and
    /// swaps them.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(7)]
    public void TwoChoice_PutsTheDecoyWhereTheSharedDrawSays_AndTheCardNumberOpposite(int key)
    {
        using var b = new BonusViewRound();
        var view = b.Install(5, BonusViewBuilders.BuildTwoChoiceView);
        // The script holds a single key and covers the Show call alone, so Exhausted proves the
        // side is drawn while the view opens, not during later frames.
        using (var draws = new ScriptedDraws(key))
        {
            b.Round.ShowTwoChoice();
            Assert.True(draws.Exhausted);
        }
        b.R.Step(30);

        var balls = view.Balls;
        Assert.Equal(2, balls.Count);
        var decoy = b.Pool.GetBallByNumber(balls[key % 2].Number)!;
        var cardBall = b.Pool.GetBallByNumber(balls[1 - key % 2].Number)!;
        // cardBalls covers the balls of all dealt cards, so a decoy outside it can't be daubed on
        // any of them.
        Assert.DoesNotContain(decoy, b.Pool.cardBalls);
        Assert.True(b.Card.HasBall(cardBall));
        Assert.Equal(MarkState.NotMarked, cardBall.GetState(b.Card.Id));
        Assert.All(balls, x => Assert.Equal(BonusBall.TwoChoicePick, x.type));
    }

    [Fact]
    public void TwoChoice_WithNoUnmarkedNumberLeft_ShowsNoBalls_AndPlayResumesWithoutAFailSound()
    {
        using var b = new BonusViewRound();
        var view = b.Install(5, BonusViewBuilders.BuildTwoChoiceView);
        foreach (var ball in b.Card.balls) b.Card.SetMarkByNumber(ball.number);
        b.Round.ShowTwoChoice();
        b.R.Step(2);
        Assert.Empty(view.Balls);
        b.StepUntilPlay(200);
        Assert.Equal(0, b.Played("number_fail"));
        Assert.Equal(0, b.Played("alarm"));
    }

    public static TheoryData<string> TimedViews => new() { "fox", "two-choice", "hammer", "flash" };

    [Theory, MemberData(nameof(TimedViews))]
    public void WhenTheClockRunsOut_TheAlarmHasSoundedThreeTimes_NumberFailPlays_AndPlayResumesWithNoDaub(string kind)
    {
        using var b = new BonusViewRound();
        Action show;
        GameState state;
        switch (kind)
        {
            case "fox": b.Install(3, BonusViewBuilders.BuildFoxView); show = b.Round.ShowFoxBonus; state = GameState.Fox; break;
            case "two-choice": b.Install(5, BonusViewBuilders.BuildTwoChoiceView); show = b.Round.ShowTwoChoice; state = GameState.TwoChoice; break;
            case "hammer": b.Install(2, BonusViewBuilders.BuildHammerView); show = b.Round.ShowHammerBonus; state = GameState.Hammer; break;
            default: b.Install(8, BonusViewBuilders.BuildFlashView); show = b.Round.ShowFlash; state = GameState.Flash; break;
        }
        var marked = b.MarkedOnCard;
        var penalty = b.Penalty;
        // GetRandomBall only looks at the next ball without drawing it. Getting the same object
        // after the time-out shows the order was left alone, which matters most for flash, whose
        // pick changes it.
        var next = b.Pool.GetRandomBall();
        b.Open(show, state);

        b.StepUntilPlay();
        Assert.Equal(3, b.Played("alarm"));
        Assert.Equal(1, b.Played("number_fail"));
        Assert.Equal(marked, b.MarkedOnCard);
        Assert.Equal(penalty, b.Penalty);
        Assert.Same(next, b.Pool.GetRandomBall());
    }
}
