/*
 * Checks one 5 by 5 card: finding and scoring lines, daubing numbers, picking balls in the card's
 * own order and reading cells out of range. The constructor deals a card with fully predictable
 * numbers, so tests can name cells by index and turn them into numbers with NumberOf. Marks are
 * stored on the balls, per card Id, and move from NotMarked to Marked to InLine; InLine means
 * already scored. The ball pool, the chest setting and the draw source are static, so Dispose
 * resets the draw source and ends the match.
 */
using Arena;

namespace Game.Tests.Round;

public sealed class BCardTests : IDisposable
{
    private readonly BallManager pool = BallManager.Instance;
    private readonly BCard card;

    /// <summary>
    /// With every key 0 nothing is reordered: the card's own order is cells 0 to 24 three times, and cell n
    /// holds the smallest free number of its column, (n mod 5) × 15 + 1 + n div 5. The centre starts free.
    /// </summary>
    public BCardTests()
    {
        // With no chest items Init makes no chest draws, so only shuffles take keys here.
        GameSettings.chest_items = Array.Empty<int>();
        using (new ScriptedDraws(_ => 0))
        {
            pool.Init(1, 75, 1);
            card = new BCard(0);
            card.RandomNumbers(25);
        }
        // The free centre counts as already scored from the start: it helps to complete a line but
        // is never a new mark.
        card.SetState(12, MarkState.InLine);
    }

    public void Dispose()
    {
        SharedDraw.Source = null;
        ArenaPlatform.EndMatch();
    }

    /// <summary>
    /// Cell 7 is column 2, row 1: 2 × 15 + 1 + 1 = 32.
    /// </summary>
    private static int NumberOf(int cell) => cell % 5 * 15 + 1 + cell / 5;

    private void Mark(params int[] cells)
    {
        // Requires each daub to succeed, so naming a cell that is already marked, or the centre,
        // fails the test at once.
        foreach (var cell in cells) Assert.True(card.SetMarkByNumber(NumberOf(cell)));
    }

    [Fact]
    public void TheFixtureHoldsTheExpectedNumbers()
    {
        Assert.Equal(Enumerable.Range(0, 25).Select(NumberOf), Enumerable.Range(0, 25).Select(card.GetNumber));
    }

    [Fact]
    public void ANewLineIsSeenByTheLookAfterTheMarkThatMadeIt_AndNoLongerOnceScored()
    {
        Mark(0, 1, 2);
        Assert.False(card.HasNewLine());
        Mark(3);
        Assert.False(card.HasNewLine());
        Mark(4);
        Assert.True(card.HasNewLine());
        // Asked twice because looking must not use the line up; the line stops being new only once
        // its cells are InLine.
        Assert.True(card.HasNewLine());

        Assert.Equal(1, card.CheckBingos());
        foreach (var cell in card.marks) card.SetState(cell, MarkState.InLine);
        Assert.False(card.HasNewLine());

        // a mark written on the ball itself counts too: the marks live on the balls
        Mark(10, 15, 20);
        Assert.False(card.HasNewLine());
        card.balls[5].SetState(card.Id, MarkState.Marked);
        Assert.True(card.HasNewLine());
        card.balls.ForEach(b => b.ResetStates());
        Assert.False(card.HasNewLine());
    }

    [Fact]
    public void TheFreeCentreAloneMakesNoLine()
    {
        // The tuple counts unmarked, marked and scored cells: four untouched ones and the free
        // centre.
        Assert.Equal((4, 0, 1), card.GetStateLine(card.lines[7]));
        Assert.False(card.CheckLine(7));
        Assert.Equal(0, card.CheckBingos());
        Assert.Empty(card.marks);
    }

    [Fact]
    public void TheDiagonalCountsOnceAndNotAgainOnceScored()
    {
        Mark(0, 6, 18, 24);

        Assert.Equal(1, card.CheckBingos());
        Assert.Equal(new[] { 0, 6, 12, 18, 24 }, card.MarkedSlots);
        foreach (var cell in card.MarkedSlots) card.SetState(cell, MarkState.InLine);
        Assert.Equal(0, card.CheckBingos());
    }

    [Fact]
    public void FourCornersWithTheFreeCentreMakeALine()
    {
        Mark(0, 4, 20, 24);

        Assert.Equal(1, card.CheckBingos());
        // The corners line includes the centre as its fifth cell, in ascending order.
        Assert.Equal(new[] { 0, 4, 12, 20, 24 }, card.MarkedSlots);
    }

    [Fact]
    public void ACrossingRowAndColumnRecordTheSharedCellTwice()
    {
        Mark(0, 1, 2, 3, 4, 5, 10, 15, 20);

        Assert.Equal(2, card.CheckBingos());
        // The row's cells come first and the column's after them, so cell 0 appears in both
        // groups.
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 0, 5, 10, 15, 20 }, card.MarkedSlots);
    }

    [Fact]
    public void MarkingANumberTwiceOrOneNotOnTheCardFails()
    {
        Mark(3);

        Assert.False(card.SetMarkByNumber(NumberOf(3)));
        Assert.False(card.SetMarkByNumber(NumberOf(12)));
        // Column 4 of this card holds 61 to 65, so 75 is in the pool but not on the card.
        Assert.False(card.SetMarkByNumber(75));
        Assert.Equal(MarkState.Marked, card.GetState(3));
    }

    [Fact]
    public void AFullCardNeedsEveryCellScored()
    {
        // Cells 0 to 23 are scored directly, so the card is one cell short until the last is set.
        for (var cell = 0; cell < 24; cell++) card.SetState(cell, MarkState.InLine);
        Assert.False(card.IsFullBingo());

        card.SetState(24, MarkState.InLine);
        Assert.True(card.IsFullBingo());
    }

    [Fact]
    public void NoUnmarkedCellLeftGivesNoBall()
    {
        Mark(Enumerable.Range(0, 25).Where(c => c != 12).ToArray());

        Assert.Null(card.GetRandomNotUsedBall());
    }

    [Fact]
    public void FourBallsFromTwoUnmarkedCellsArePaddedWithOtherCells()
    {
        Mark(Enumerable.Range(0, 25).Where(c => c is not (12 or 3 or 7)).ToArray());

        var picked = card.GetRandomNotUsedBalls(4);

        Assert.Equal(4, picked.Distinct().Count());
        // The two unmarked cells come first, in either order; the other two places are filled with
        // cells that are already marked.
        Assert.Equal(new[] { NumberOf(3), NumberOf(7) }.Order(), picked.Take(2).Select(b => b.number).Order());
        Assert.All(picked, b => Assert.True(card.HasBall(b)));
    }

    [Fact]
    public void MoreBallsThanTheCardHasStopsAtTwentyFive()
    {
        Assert.Equal(25, card.GetRandomNotUsedBalls(30).Distinct().Count());
    }

    [Fact]
    public void SuccessivePicksFollowTheCardsOwnOrder()
    {
        // The order has 75 entries, so position 74 is the last, cell 24. The next pick wraps to
        // cell 0, and cell 1 is then skipped because it is marked.
        card.randomUsed = 74;

        Assert.Equal(NumberOf(24), card.GetRandomBall()!.number);
        Assert.Equal(NumberOf(0), card.GetRandomBall()!.number);
        Mark(1);
        Assert.Equal(NumberOf(2), card.GetRandomNotUsedBall()!.number);
    }

    [Fact]
    public void MissedNumbersAreDrawnButUnmarkedCells()
    {
        foreach (var cell in new[] { 0, 1, 12 }) pool.AddBallToUsed(pool.GetBallByNumber(NumberOf(cell))!);
        Mark(1, 2);

        // Cell 0 was drawn and never daubed; 2 was daubed but not drawn; 12 is free.
        Assert.Equal(1, card.CalculateUnmarkedNumbers());
    }

    [Fact]
    public void AColumnIsItsFiveCellsTopToBottom()
    {
        Assert.Equal(new[] { 2, 7, 12, 17, 22 }.Select(NumberOf), card.GetBallsByColumn(2).Select(b => b.number));
        Assert.Empty(card.GetBallsByColumn(5));
        Assert.Empty(card.GetBallsByColumn(-1));
    }

    [Fact]
    public void CellsOutsideTheCardReadAsEmpty()
    {
        // Writing outside the card must be ignored without throwing.
        card.SetState(25, MarkState.Marked);

        Assert.Equal(MarkState.NotMarked, card.GetState(-1));
        Assert.Equal(0, card.GetNumber(25));
        Assert.False(card.HasBall(null));
        Assert.False(card.CheckLine(13));
    }

    [Fact]
    public void ANewCardShufflesEachCellThreeTimesWithSeventyFiveDraws()
    {
        ArenaPlatform.BeginMatch(new Match(9));

        var fresh = new BCard(1);

        // 25 cells, each listed three times, make 75 entries and take one shared draw apiece.
        Assert.Equal(75, ArenaPlatform.SharedDraws);
        Assert.Equal(Enumerable.Range(0, 25).SelectMany(c => new[] { c, c, c }), fresh.randomList.Order());
        Assert.NotEqual(card.randomList, fresh.randomList);
        Assert.Equal(1, fresh.Id);
    }
}
