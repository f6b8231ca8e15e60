/*
 * Checks how the ball pool sets up and runs a round from shared draws: column orders, call order,
 * chest groups, decoys and fortune wheels. Seeded tests compare it with a separate reference
 * generator, while scripted keys pin down single redraws and swaps. Since shared draws form one
 * sequence, the order and number of draws are part of what is checked. The tests share
 * BallManager.Instance, so they set the state they rely on, and Dispose clears the draw source and
 * ends the match.
 */
using Arena;
using Game.Tests.Arena;

namespace Game.Tests.Round;

public sealed class BallManagerTests : IDisposable
{
    private static readonly int[] ChestDefault = { 0, 1, 2, 3, 4, 5, 6, 7 };
    private readonly BallManager pool = BallManager.Instance;

    /// <summary>
    /// Init reads the chest list from this static setting, which other tests change, so it is set
    /// anew before each test.
    /// </summary>
    public BallManagerTests() => GameSettings.chest_items = ChestDefault;

    public void Dispose()
    {
        SharedDraw.Source = null;
        ArenaPlatform.EndMatch();
    }

    /// <summary>
    /// Follows the order the pool needs: Init creates the balls, cards then claim theirs, and only
    /// after that can CreateBonusBalls tell decoys from card balls. Wheels are drawn last, so their
    /// keys don't shift the earlier draws.
    /// </summary>
    private void Deal(ulong seed, int cards, List<BCard>? dealt = null)
    {
        ArenaPlatform.BeginMatch(new Match(seed));
        pool.Init(1, 75, cards);
        for (var id = 0; id < cards; id++)
        {
            var card = new BCard(id);
            card.RandomNumbers(25);
            dealt?.Add(card);
        }
        pool.CreateBonusBalls();
        pool.BuildRandomFortuneWheels(12);
    }

    /// <summary>
    /// ToList draws one key per item in input order before sorting starts; OrderBy is stable, so
    /// equal keys keep their input order.
    /// </summary>
    private static List<T> ReferenceShuffle<T>(IEnumerable<T> items, ReferenceRandom random) =>
        items.Select(x => (item: x, key: random.NextKey())).ToList().OrderBy(p => p.key).Select(p => p.item).ToList();

    /// <summary>
    /// Counts rejected draws as well, because a repeated value still uses up a key and moves the
    /// shared sequence on.
    /// </summary>
    private static List<int> ReferenceGroup(int[] list, ReferenceRandom random, ref int draws)
    {
        var group = new List<int>();
        while (group.Count < 4)
        {
            draws++;
            var value = list[random.NextKey() % list.Length];
            if (!group.Contains(value)) group.Add(value);
        }
        return group;
    }

    private static Ball[] Balls(params int[] numbers) => numbers.Select(n => new Ball(n, 1)).ToArray();

    [Theory]
    [InlineData(1UL)]
    [InlineData(2024UL)]
    [InlineData(0xDEADBEEFUL)]
    public void InitDrawsColumnsThenDrawOrderThenChestGroups(ulong seed)
    {
        var reference = new ReferenceRandom(seed);
        // These reference calls must run in the same order as Init's own draws: five columns, the
        // 75 balls, then four chest groups. Swapping any two would give the later ones different
        // keys.
        var columns = Enumerable.Range(0, 5).Select(_ => ReferenceShuffle(Enumerable.Range(0, 5), reference)).ToList();
        var order = ReferenceShuffle(Enumerable.Range(1, 75), reference);
        var chestDraws = 0;
        var chest = new List<int>();
        for (var g = 0; g < 4; g++) chest.AddRange(ReferenceGroup(ChestDefault, reference, ref chestDraws));

        ArenaPlatform.BeginMatch(new Match(seed));
        pool.Init(1, 75, 2);

        Assert.Equal(columns, Enumerable.Range(0, 5).Select(c => pool.ColumnOrder(c)!));
        Assert.Equal(order, pool.randBalls.Select(b => b.number));
        Assert.Equal(chest, pool.randChestItems);
        // 25 keys for five columns of five, 75 for the call order, and a number for the chest that
        // depends on the seed's repeats.
        Assert.Equal(25 + 75 + chestDraws, ArenaPlatform.SharedDraws);
    }

    [Theory]
    [InlineData(3UL, 1)]
    [InlineData(4UL, 3)]
    public void InitBuildsTheWholePoolInNumberOrder(ulong seed, int cards)
    {
        ArenaPlatform.BeginMatch(new Match(seed));
        // Leaves a stale used ball behind, so the empty list checked below shows that Init clears
        // it.
        pool.usedBalls.Add(new Ball(5, 1));

        pool.Init(1, 75, cards);

        Assert.Equal(Enumerable.Range(1, 75), pool.balls.Select(b => b.number));
        Assert.Equal(Enumerable.Range(1, 75), pool.randBalls.Select(b => b.number).Order());
        // Each ball carries one state and one card flag per card, and the states start at 0.
        Assert.All(pool.balls, b => Assert.Equal((cards, cards, 0), (b.states.Length, b.cards.Length, b.states.Sum())));
        Assert.Empty(pool.usedBalls);
        Assert.Equal(16, pool.randChestItems.Count);
        Assert.All(pool.randChestItems.Chunk(4), g => Assert.Equal(4, g.Distinct().Count()));
    }

    [Fact]
    public void ShuffleKeepsEqualKeysInInputOrder()
    {
        var numbers = new List<int> { 10, 20, 30, 40, 50 };
        var balls = Enumerable.Range(1, 75).Select(n => new Ball(n, 1)).ToList();
        var before = balls.ToList();

        // Sorted by key, 50 has 0, then 20 and 40 share 3, then 10 and 30 share 5; within each
        // pair the input order stays.
        using (new ScriptedDraws(5, 3, 5, 3, 0)) BallManager.RandomizeList(numbers);
        using (new ScriptedDraws(_ => 7)) BallManager.RandomizeList(balls);

        Assert.Equal(new[] { 50, 20, 40, 10, 30 }, numbers);
        Assert.Equal(before, balls);
    }

    [Theory]
    [InlineData(11UL)]
    [InlineData(12UL)]
    [InlineData(13UL)]
    public void CardsTakeEachCellFromItsColumnWithoutRepeats(ulong seed)
    {
        var cards = new List<BCard>();
        Deal(seed, 3, cards);

        foreach (var card in cards)
        {
            Assert.Equal(25, card.balls.Select(b => b.number).Distinct().Count());
            for (var cell = 0; cell < 25; cell++)
                Assert.InRange(card.GetNumber(cell), cell % 5 * 15 + 1, cell % 5 * 15 + 15);
            // The centre is free but still holds a real number from its column, 31 to 45.
            Assert.InRange(card.GetNumber(12), 31, 45);
            Assert.All(pool.balls, b => Assert.Equal(card.HasBall(b), b.cards[card.Id]));
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void DecoysAndCardBallsSplitThePool(int cardCount)
    {
        var cards = new List<BCard>();
        Deal(77, cardCount, cards);

        var onCards = cards.SelectMany(c => c.balls).Distinct().ToHashSet();
        // A ball on several cards must appear in cardBalls only once, hence the Distinct on the
        // expected side.
        Assert.Equal(onCards.OrderBy(b => b.number), pool.cardBalls.OrderBy(b => b.number));
        Assert.Empty(pool.bonusBalls.Intersect(pool.cardBalls));
        Assert.Equal(Enumerable.Range(1, 75), pool.bonusBalls.Concat(pool.cardBalls).Select(b => b.number).Order());
    }

    [Fact]
    public void WheelsHoldTwelveDistinctValuesAndAreHandedOutInTurn()
    {
        Deal(31, 1);
        // The read position lives on the shared pool, so it is set to 0 to make the first request
        // start at the first wheel.
        pool.randFortumeItem = 0;

        var wheels = pool.randFortuneWheel.Chunk(12).ToList();
        var requests = Enumerable.Range(0, 6).Select(_ => pool.GetRandomFortuneWheel(12)).ToList();

        Assert.Equal(60, pool.randFortuneWheel.Count);
        Assert.All(wheels, w => Assert.Equal(12, w.Distinct().Count()));
        Assert.All(pool.randFortuneWheel, v => Assert.InRange(v, 0, 19));
        Assert.Equal(wheels, requests.Take(5));
        // There are five wheels of twelve, 60 values, so the sixth request wraps round to the
        // first.
        Assert.Equal(wheels[0], requests[5]);
    }

    [Fact]
    public void AWheelRedrawsValuesItAlreadyHas()
    {
        // Values are keys modulo 20: 0, 20 and 40 all give 0, so two are rejected and the first
        // wheel takes 14 draws. The four other wheels take 12 each without a repeat.
        var first = new[] { 0, 20, 40 }.Concat(Enumerable.Range(1, 11));
        var keys = first.Concat(Enumerable.Range(0, 4).SelectMany(_ => Enumerable.Range(0, 12))).ToArray();
        using var draws = new ScriptedDraws(keys);

        pool.BuildRandomFortuneWheels(12);

        Assert.True(draws.Exhausted);
        Assert.Equal(14 + 4 * 12, draws.Calls);
        Assert.Equal(Enumerable.Range(0, 5).SelectMany(_ => Enumerable.Range(0, 12)), pool.randFortuneWheel);
    }

    [Fact]
    public void AWheelLargerThanTwentyValuesIsCapped()
    {
        ArenaPlatform.BeginMatch(new Match(8));

        pool.BuildRandomFortuneWheels(25);

        // Twenty values exist, so a request for 25 different ones can't be met; each of the five
        // wheels stops at 20, giving 100.
        Assert.Equal(100, pool.randFortuneWheel.Count);
        Assert.All(pool.randFortuneWheel.Chunk(20), w => Assert.Equal(Enumerable.Range(0, 20), w.Order()));
    }

    [Fact]
    public void AChestGroupRedrawsTakenValues()
    {
        // Keys index the list modulo 5: 0 takes 10, 5 hits 10 again, 1 takes 20, 1 repeats it,
        // then 2 and 3 take 30 and 40.
        using var draws = new ScriptedDraws(0, 5, 1, 1, 2, 3);

        var group = BallManager.BuildChestRandomGroup(new List<int> { 10, 20, 30, 40, 50 }, 4);

        Assert.Equal(new[] { 10, 20, 30, 40 }, group);
        Assert.True(draws.Exhausted);
    }

    [Fact]
    public void AChestListWithTooFewDistinctValuesGivesWhatItHas()
    {
        ArenaPlatform.BeginMatch(new Match(5));

        // Only 3 and 5 are distinct, so the group must stop at two; waiting for four would never
        // end.
        var group = BallManager.BuildChestRandomGroup(new List<int> { 3, 3, 5 }, 4);

        Assert.Equal(new[] { 3, 5 }, group.Order());
    }

    [Fact]
    public void AnEmptyChestListDrawsNothingAndReadsAsNoItem()
    {
        GameSettings.chest_items = Array.Empty<int>();
        using var draws = new ScriptedDraws(Enumerable.Range(0, 100).ToArray());

        pool.Init(1, 75, 1);

        // 25 column keys and 75 ball keys use the whole script, leaving no room for a chest draw.
        Assert.Equal(100, draws.Calls);
        Assert.Empty(pool.randChestItems);
        Assert.Equal(-1, pool.GetRandomChestItem());
    }

    [Fact]
    public void CyclicReadsWrapAPositionLeftBeyondTheList()
    {
        Deal(41, 3);
        var decoys = pool.bonusBalls.ToList();
        // Two past the end of the list wraps to index 2. The chest list has 16 entries, so
        // position 16 wraps to 0.
        pool.randBonusBall = decoys.Count + 2;
        pool.randChestItem = 16;

        Assert.Same(decoys[2], pool.GetRandomBonusBall());
        Assert.Same(decoys[3], pool.GetRandomBonusBall());
        Assert.Equal(pool.randChestItems[0], pool.GetRandomChestItem());
        Assert.Equal(pool.randChestItems[1], pool.GetRandomChestItem());
    }

    [Fact]
    public void EmptyCyclicListsGiveNothing()
    {
        var empty = new BallManager();

        Assert.Null(empty.GetRandomBonusBall());
        Assert.Equal(-1, empty.GetRandomChestItem());
        Assert.Equal(new[] { -1, -1, -1 }, empty.GetRandomFortuneWheel(3));
    }

    [Fact]
    public void DrawingTakesBallsInOrderUntilNoneIsLeft()
    {
        Deal(55, 1);
        var order = pool.randBalls.ToList();

        for (var i = 0; i < 75; i++)
        {
            Assert.Same(order[i], pool.GetRandomBall());
            pool.UseRandomBall();
        }
        // A draw from an empty order must change nothing, so the used balls still match the
        // original order.
        pool.UseRandomBall();

        Assert.Null(pool.GetRandomBall());
        Assert.Equal(order, pool.usedBalls);
        Assert.Empty(pool.GetRandomNotUsedBalls(3));
        Assert.True(pool.HasBallUsed(order[74].number));
    }

    [Fact]
    public void AFlashMovesAWaitingBallFirstButNeverBringsBackAUsedOne()
    {
        Deal(56, 1);
        var waiting = pool.randBalls[10];
        pool.UseRandomBall();
        var used = pool.usedBalls[0];

        pool.MoveBallAtFirstRandom(waiting);
        // Moving a ball that was already called is ignored; otherwise it would be called a second
        // time and the count would rise above 74.
        pool.MoveBallAtFirstRandom(used);

        Assert.Same(waiting, pool.GetRandomBall());
        Assert.Equal(74, pool.randBalls.Count);
        Assert.False(pool.HasRandomBall(used));
        Assert.Equal(pool.randBalls.Take(3), pool.GetRandomNotUsedBalls(3));
    }

    [Fact]
    public void TakingABallOutMovesItToTheUsedBallsOnce()
    {
        Deal(57, 1);
        var ball = pool.randBalls[5];

        pool.RemoveBallFromRand(ball);
        pool.AddBallToUsed(ball);
        pool.AddBallToUsed(ball);

        Assert.False(pool.HasRandomBall(ball));
        Assert.Equal(new[] { ball }, pool.usedBalls);
    }

    [Fact]
    public void AColumnIsReorderedByItsFixedPermutation()
    {
        // Position i receives the ball from index order[i]: 16 to 20 become 18, 16, 20, 17, 19.
        // With three balls, indexes 4 and 3 are skipped, leaving 2, 0, 1. Column 5 has no order,
        // so its array stays as it is.
        pool.randomColumn1 = new List<int> { 2, 0, 4, 1, 3 };
        var full = Balls(16, 17, 18, 19, 20);
        var shortColumn = Balls(16, 17, 18);
        var outside = Balls(1, 2, 3, 4, 5);

        pool.RandomizeArrayByColumn(full, 1);
        pool.RandomizeArrayByColumn(shortColumn, 1);
        pool.RandomizeArrayByColumn(outside, 5);

        Assert.Equal(new[] { 18, 16, 20, 17, 19 }, full.Select(b => b.number));
        Assert.Equal(new[] { 18, 16, 17 }, shortColumn.Select(b => b.number));
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, outside.Select(b => b.number));
    }

    /// <summary>
    /// Valid positions are 0 to 74, so each row has one position just or well outside.
    /// </summary>
    [Theory]
    [InlineData(-1, 3)]
    [InlineData(0, 75)]
    [InlineData(80, 2)]
    public void SwapIgnoresPositionsOutsideTheOrder(int source, int target)
    {
        Deal(58, 1);
        var before = pool.randBalls.ToList();

        pool.SwapBalls(source, target);

        Assert.Equal(before, pool.randBalls);
    }

    /// <summary>Pool in number order with one card carrying 6 to 30: balls 1 to 5 and 31 to 75 are decoys.</summary>
    private BCard DecoyFixture()
    {
        pool.balls = Enumerable.Range(1, 75).Select(n => new Ball(n, 1)).ToList();
        // A separate list, so that swaps in the call order don't disturb the pool's number order.
        pool.randBalls = pool.balls.ToList();
        BCard card;
        using (new ScriptedDraws(_ => 0)) card = new BCard(0);
        // Replaces the dealt cells with the balls at indexes 5 to 29, numbers 6 to 30; any ball
        // not on the card counts as a decoy.
        card.balls = pool.balls.GetRange(5, 25);
        return card;
    }

    /// <summary>
    /// With a limit of 2, balls 1, 2 and 3 form a run one too long. The key modulo 3 picks which of
    /// them is exchanged: 0, 4 and 8 give positions 0, 1 and 2. Its partner is the last card ball,
    /// 30 at index 29.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(4, 1)]
    [InlineData(8, 2)]
    public void TheThirdDecoyInARowStartsASwapWithTheLastCardBall(int key, int position)
    {
        var card = DecoyFixture();
        using var draws = new ScriptedDraws(i => i == 0 ? key : 0);
        using var log = new LogCapture();

        pool.ReorganizeRandomBalls(2, new[] { card });

        Assert.Equal("SwapBalls [" + position + "] <> [29]", log.Lines[0]);
        Assert.Equal(30, pool.randBalls[position].number);
        Assert.Equal(position + 1, pool.randBalls[29].number);
    }

    [Fact]
    public void AfterASwapTheWalkGoesOnTwoPlacesFurther()
    {
        var card = DecoyFixture();
        // Key 0 swaps index 0 with 29. The next run is at indexes 2 to 4, where key 3 picks the
        // first and swaps it with 28, now the last card ball's place. The third key is drawn but
        // brings no swap; by then no card ball lies beyond index 27.
        using var draws = new ScriptedDraws(0, 3, 7);
        using var log = new LogCapture();

        pool.ReorganizeRandomBalls(2, new[] { card });

        var expected = new[] { 30, 2, 29, 4, 5 }.Concat(Enumerable.Range(6, 23)).Concat(new[] { 3, 1 }).Concat(Enumerable.Range(31, 45));
        Assert.Equal(expected, pool.randBalls.Select(b => b.number));
        Assert.Equal(new[] { "SwapBalls [0] <> [29]", "SwapBalls [2] <> [28]" }, log.Lines);
        Assert.True(draws.Exhausted);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(0)]
    public void RunsWithinTheLimitOrNoLimitDrawNothing(int limit)
    {
        var card = DecoyFixture();
        // Adds 36 to 40, 46 to 50, 56 to 60 and 66 to 70 to the card, which leaves decoy runs of
        // exactly five. A limit of 5 is therefore never exceeded, and a limit of 0 switches the
        // check off.
        card.balls = pool.balls.GetRange(5, 25).Concat(pool.balls.GetRange(35, 5)).Concat(pool.balls.GetRange(45, 5))
            .Concat(pool.balls.GetRange(55, 5)).Concat(pool.balls.GetRange(65, 5)).ToList();
        var before = pool.randBalls.ToList();
        using var draws = new ScriptedDraws();

        pool.ReorganizeRandomBalls(limit, new[] { card });

        Assert.Equal(0, draws.Calls);
        Assert.Equal(before, pool.randBalls);
    }
}
