using Arena;
using Engine;

/// <summary>One dealt card: its numbers in cell order and its private cell order.</summary>
public sealed record DealtCard(IReadOnlyList<int> Numbers, IReadOnlyList<int> CellOrder);

/// <summary>Everything a round's set-up decided, as plain numbers.</summary>
public sealed record RoundDealResult(
    int CardCount,
    int Theme,
    int BallTheme,
    IReadOnlyList<IReadOnlyList<int>> ColumnOrders,
    IReadOnlyList<DealtCard> Cards,
    IReadOnlyList<int> DrawOrder,
    IReadOnlyList<int> BonusBalls,
    IReadOnlyList<int> ChestItems,
    IReadOnlyList<int> FortuneWheels,
    IReadOnlyList<int> Items,
    long Draws);

/// <summary>
/// The one place that makes a round's set-up draws, in the round's order: the theme when the round is
/// created, then the ball look, the pool, the cards, the decoys, the wheels, the decoy-run limiting and the
/// item sequence when it builds its level. The round plays the deal it gets from here, and the deal verb
/// prints the same deal, so what a player faced can always be shown.
/// </summary>
public sealed class RoundDeal
{
    public const int MaxCards = 3;

    private RoundDeal(int theme, int ballTheme, IReadOnlyList<BCard> cards, BonusItemSequence items, RoundDealResult described)
    {
        Theme = theme;
        BallTheme = ballTheme;
        Cards = cards;
        Items = items;
        Described = described;
    }

    public int Theme { get; }
    public int BallTheme { get; }

    /// <summary>The cards in id order; their marks live in the pool's balls.</summary>
    public IReadOnlyList<BCard> Cards { get; }

    /// <summary>The power-up item sequence the bonus tube hands out.</summary>
    public BonusItemSequence Items { get; }

    /// <summary>The deal as it stood when it was made (the pool's lists change as the round plays).</summary>
    public RoundDealResult Described { get; }

    /// <summary>The round's first shared draw, at its creation: its theme (a season theme, when one applies, wins).</summary>
    public static int ChooseTheme(int seasonTheme)
    {
        GameSettings.theme_season = seasonTheme;
        GameSettings.CreateGameTheme();
        return GameSettings.theme;
    }

    /// <summary>The rest of the set-up, with the current settings; the theme was chosen before.</summary>
    public static RoundDeal DealLevel(long drawsBefore)
    {
        var ballTheme = SharedDraw.Key() % 2;
        var cardCount = CheckedCardCount(GameSettings.card_count);

        var pool = BallManager.Instance;
        pool.Init(BallManager.MinNumber, BallManager.MaxNumber, cardCount);
        var cards = new List<BCard>(cardCount);
        for (var id = 0; id < cardCount; id++)
        {
            var card = new BCard(id);
            card.RandomNumbers(BCard.Cells);
            cards.Add(card);
        }
        pool.CreateBonusBalls();
        pool.BuildRandomFortuneWheels(BallManager.WheelSize);
        foreach (var card in cards) card.SetState(BCard.Centre, MarkState.InLine);

        if (GameSettings.empty_space > 0) pool.ReorganizeRandomBalls(GameSettings.empty_space, cards);

        var items = new BonusItemSequence();
        items.Build(GameSettings.bonus_item_count);

        var described = new RoundDealResult(
            cardCount,
            GameSettings.theme,
            ballTheme,
            new[] { pool.randomColumn0, pool.randomColumn1, pool.randomColumn2, pool.randomColumn3, pool.randomColumn4 }
                .Select(c => (IReadOnlyList<int>)c.ToArray()).ToArray(),
            cards.Select(c => new DealtCard(c.balls.Select(b => b.number).ToArray(), c.randomList.ToArray())).ToArray(),
            Numbers(pool.randBalls),
            Numbers(pool.bonusBalls),
            pool.randChestItems.ToArray(),
            pool.randFortuneWheel.ToArray(),
            items.randomList.Select(r => r.number).ToArray(),
            ArenaPlatform.SharedDraws - drawsBefore);
        return new RoundDeal(GameSettings.theme, ballTheme, cards, items, described);
    }

    /// <summary>A whole deal without a scene, as a round with the current settings would make it.</summary>
    public static RoundDeal Run(int seasonTheme = -1)
    {
        var drawsBefore = ArenaPlatform.SharedDraws;
        ChooseTheme(seasonTheme);
        return DealLevel(drawsBefore);
    }

    private static int CheckedCardCount(int cardCount)
    {
        if (cardCount is >= 1 and <= MaxCards) return cardCount;
        var used = Math.Clamp(cardCount, 1, MaxCards);
        Debug.Log("RoundDeal - card count " + cardCount + " is outside 1 to " + MaxCards + "; using " + used);
        return used;
    }

    private static int[] Numbers(List<Ball> balls) => balls.Select(b => b.number).ToArray();
}
