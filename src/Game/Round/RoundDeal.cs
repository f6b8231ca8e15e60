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
/// A round's set-up without scene or remote configuration, making the shared draws in the round's order:
/// theme, ball look, pool, cards, decoys, wheels, decoy-run limiting, item sequence.
/// </summary>
public static class RoundDeal
{
    public const int MaxCards = 3;

    /// <summary>Deals with the current settings (apply the match parameters first).</summary>
    public static RoundDealResult Run()
    {
        var drawsBefore = ArenaPlatform.SharedDraws;

        // No remote configuration here: its missing "theme_season" means no season theme.
        GameSettings.theme_season = -1;
        GameSettings.CreateGameTheme();
        var ballTheme = SharedDraw.Key() % 2;

        var cardCount = GameSettings.card_count;
        if (cardCount < 1 || cardCount > MaxCards)
        {
            Debug.Log("RoundDeal.Run() - card count " + cardCount + " is outside 1 to 3; using " + Math.Clamp(cardCount, 1, MaxCards));
            cardCount = Math.Clamp(cardCount, 1, MaxCards);
        }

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
        pool.BuildRandomFortuneWheels(12);
        foreach (var card in cards) card.SetState(BCard.Centre, Ball.InLine);

        if (GameSettings.empty_space > 0) pool.ReorganizeRandomBalls(GameSettings.empty_space, cards);

        var items = new BonusItemSequence();
        items.Build(GameSettings.bonus_item_count);

        return new RoundDealResult(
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
    }

    private static int[] Numbers(List<Ball> balls) => balls.Select(b => b.number).ToArray();
}
