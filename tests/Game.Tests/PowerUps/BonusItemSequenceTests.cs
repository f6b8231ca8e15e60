/*
 * Pins down how BonusItemSequence turns a count per item id into a shuffled, repeating order.
 * Build draws one shared random key per copy, in id order, and sorts by key without reordering
 * ties; Next then walks the list and wraps around. Scripted draws make the keys predictable, while
 * one test uses a seeded match.
 */
using Arena;
using Game.Tests.Round;

namespace Game.Tests.PowerUps;

public sealed class BonusItemSequenceTests : IDisposable
{
    private readonly BonusItemSequence sequence = new();

    /// <summary>
    /// The draw source and the match are static, so both are reset to keep them out of later tests.
    /// </summary>
    public void Dispose()
    {
        SharedDraw.Source = null;
        ArenaPlatform.EndMatch();
    }

    [Fact]
    public void KeysAreDrawnPerCopyInIdOrderAndTiesKeepThatOrder()
    {
        // Ids 0, 0, 2, 3, 3 receive 7, 2, 7, 7, 3 in turn. Sorting puts (0, 2) and (3, 3) first,
        // then the three sevens in id order.
        using var draws = new ScriptedDraws(7, 2, 7, 7, 3);

        sequence.Build(new[] { 2, 0, 1, 2 });

        Assert.True(draws.Exhausted);
        Assert.Equal(
            new[] { new RandomSet(0, 2), new RandomSet(3, 3), new RandomSet(0, 7), new RandomSet(2, 7), new RandomSet(3, 7) },
            sequence.randomList);
    }

    [Fact]
    public void AllEqualKeysLeaveTheIdOrder()
    {
        var counts = new[] { 5, 5, 5, 5, 3, 5, 1, 2, 1, 3, 1 };
        using var draws = new ScriptedDraws(_ => 4);

        sequence.Build(counts);

        Assert.Equal(counts.SelectMany((n, id) => Enumerable.Repeat(id, n)), sequence.randomList.Select(r => r.number));
    }

    [Fact]
    public void TheSequenceHoldsEveryCopyOnceWithOneDrawEach()
    {
        var counts = new[] { 5, 5, 5, 5, 3, 5, 1, 2, 1, 3, 1 };
        ArenaPlatform.BeginMatch(new Match(21));

        sequence.Build(counts);

        Assert.Equal(counts.Sum(), ArenaPlatform.SharedDraws);
        Assert.Equal(counts.SelectMany((n, id) => Enumerable.Repeat(id, n)), sequence.randomList.Select(r => r.number).Order());
        Assert.Equal(sequence.randomList.OrderBy(r => r.random).Select(r => r.random), sequence.randomList.Select(r => r.random));
    }

    [Fact]
    public void NegativeCountsAddNothingAndDrawNothing()
    {
        using var draws = new ScriptedDraws(9);

        sequence.Build(new[] { -3, 1, 0 });

        Assert.Equal(new[] { new RandomSet(1, 9) }, sequence.randomList);
    }

    [Fact]
    public void ItemsAreHandedOutInOrderAndRepeat()
    {
        // Ids 0, 1, 2 get keys 3, 1, 2, hence the order 1, 2, 0. The script is disposed before
        // Next is called, so handing out relies on the built list alone.
        using (new ScriptedDraws(3, 1, 2)) sequence.Build(new[] { 1, 1, 1 });

        var handed = Enumerable.Range(0, 7).Select(_ => sequence.Next()).ToArray();

        Assert.Equal(new[] { 1, 2, 0, 1, 2, 0, 1 }, handed);
    }

    [Fact]
    public void AnEmptySequenceHandsOutNoItem()
    {
        sequence.Build(null);
        Assert.Equal(-1, sequence.Next());

        sequence.Build(Array.Empty<int>());
        Assert.Equal(-1, sequence.Next());
    }
}
