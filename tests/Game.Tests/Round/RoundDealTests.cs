/*
 * Deals rounds from fixed seeds and checks what the seed and the parameters decide: repeatability,
 * the order of the first draws, the number of cards and which balls go where. Deal opens a match,
 * applies its parameters, runs the deal and closes the match again, so a test can deal twice and
 * compare the results. Settings and the running match are static, which is why both are reset
 * after each test.
 */
using Arena;
using Game.Tests.Arena;

namespace Game.Tests.Round;

public sealed class RoundDealTests : IDisposable
{
    public void Dispose()
    {
        ArenaPlatform.EndMatch();
        GameSettings.ApplyMatchParameters(new Match(0));
    }

    /// <summary>
    /// The order matters: the match is begun and its parameters are applied before RoundDeal runs,
    /// because the deal depends on both. The finally block ends the match even if the deal throws,
    /// so a failed test leaves none open.
    /// </summary>
    private static RoundDealResult Deal(ulong seed, params (string key, string value)[] parameters)
    {
        var match = new Match(seed, parameters.ToDictionary(p => p.key, p => p.value));
        ArenaPlatform.BeginMatch(match);
        GameSettings.ApplyMatchParameters(match);
        try
        {
            return RoundDeal.Run().Described;
        }
        finally
        {
            ArenaPlatform.EndMatch();
        }
    }

    /// <summary>Every list of the deal in one flat sequence, with separators, for whole-deal comparisons.</summary>
    private static List<long> Flatten(RoundDealResult d)
    {
        // A -1 follows each list so that its length counts too. Without it, the lists 1,2 and 3
        // would look the same as 1 and 2,3; with it they become 1,2,-1,3,-1 and 1,-1,2,3,-1.
        var all = new List<long> { d.CardCount, d.Theme, d.BallTheme, d.Draws, -1 };
        foreach (var list in d.ColumnOrders.Concat(d.Cards.SelectMany(c => new[] { c.Numbers, c.CellOrder }))
                     .Concat(new[] { d.DrawOrder, d.BonusBalls, d.ChestItems, d.FortuneWheels, d.Items }))
        {
            all.AddRange(list.Select(v => (long)v));
            all.Add(-1);
        }
        return all;
    }

    [Theory]
    [InlineData(1UL, "1", "0")]
    [InlineData(987654321UL, "3", "4")]
    public void TheSameSeedAndParametersDealTheSameRound(ulong seed, string cards, string emptySpace)
    {
        var first = Deal(seed, ("card_count", cards), ("empty_space", emptySpace));
        var second = Deal(seed, ("card_count", cards), ("empty_space", emptySpace));

        Assert.Equal(Flatten(first), Flatten(second));
    }

    [Fact]
    public void DifferentSeedsDealDifferentRounds()
    {
        // The seeds are neighbours, so even a difference of one must change both the draw order
        // and the card numbers.
        var a = Deal(100);
        var b = Deal(101);

        Assert.NotEqual(a.DrawOrder, b.DrawOrder);
        Assert.NotEqual(a.Cards[0].Numbers, b.Cards[0].Numbers);
    }

    [Fact]
    public void ThemeAndBallLookAreTheFirstTwoDraws()
    {
        // A second generator with the same seed predicts the keys. Its first key must decide the
        // theme and its second the ball look, so a draw added before either of them breaks this
        // test.
        var reference = new ReferenceRandom(4242);
        var themeKey = reference.NextKey();
        var lookKey = reference.NextKey();

        // shipped themes in an order of their own, so the pick shows which draw it took
        var deal = Deal(4242, ("themes", "4,2,3"));

        // The remainder is an index into the list and not the theme itself: remainder 1 selects
        // theme 2.
        Assert.Equal(new[] { 4, 2, 3 }[themeKey % 3], deal.Theme);
        Assert.Equal(lookKey % 2, deal.BallTheme);
    }

    [Fact]
    public void TheDealFollowsTheCardCountAndHasNoSeasonTheme()
    {
        // Season 4 is supported and would override the draw if it survived into the deal. The
        // checks below expect it to be back at -1 and the theme to come from the default list, 0
        // to 3.
        GameSettings.theme_season = 4;

        var deal = Deal(7, ("card_count", "2"));

        Assert.Equal(2, deal.CardCount);
        Assert.Equal(2, deal.Cards.Count);
        Assert.Equal(-1, GameSettings.theme_season);
        Assert.InRange(deal.Theme, 0, 3);
        // Sorting and comparing with 1 to 75 proves that each ball occurs exactly once, with no
        // gaps.
        Assert.Equal(Enumerable.Range(1, 75), deal.DrawOrder.Order());
        // The bonus balls are the numbers that appear on neither card. Duplicates survive the
        // sort, so a repeated bonus ball would fail here.
        Assert.Equal(Enumerable.Range(1, 75).Except(deal.Cards.SelectMany(c => c.Numbers)), deal.BonusBalls.Order());
    }

    [Fact]
    public void DecoyLimitingChangesOnlyTheDrawOrderAndWhatFollowsIt()
    {
        var plain = Deal(31337, ("empty_space", "0"));
        var limited = Deal(31337, ("empty_space", "1"));

        // With the same seed, cards and fortune wheels must stay identical, so the limiting may
        // not disturb the draws they come from.
        Assert.Equal(plain.Cards.SelectMany(c => c.Numbers), limited.Cards.SelectMany(c => c.Numbers));
        Assert.Equal(plain.FortuneWheels, limited.FortuneWheels);
        // Both draw orders hold the same balls and only their sequence differs. The limited deal
        // also takes more draws, which shifts whatever is drawn after it.
        Assert.Equal(plain.DrawOrder.Order(), limited.DrawOrder.Order());
        Assert.NotEqual(plain.DrawOrder, limited.DrawOrder);
        Assert.True(limited.Draws > plain.Draws);
    }
}
