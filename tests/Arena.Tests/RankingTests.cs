/*
 * Checks the rules that turn scores into ranks and ranks into prizes. Ranking.Rank sorts the
 * entrants, verified ones first, and gives equal scores a shared rank. PrizeRules.Prize works out
 * one player's share from a rank and the number tied there, and PlayerPrize takes both from
 * finished standings.
 */
namespace Arena.Tests;

public sealed class RankingTests
{
    [Theory]
    [InlineData(new[] { 50, 40, 30 }, new[] { 1, 2, 3 })]
    [InlineData(new[] { 50, 50, 30 }, new[] { 1, 1, 3 })]
    [InlineData(new[] { 10, 50, 50, 50 }, new[] { 1, 1, 1, 4 })]
    [InlineData(new[] { 0, 0 }, new[] { 1, 1 })]
    [InlineData(new[] { -5, 5 }, new[] { 1, 2 })]
    public void EqualScoresShareARankAndTheNextRankSkipsThePlacesTheyTook(int[] scores, int[] ranksByScoreOrder)
    {
        // Scores come in unsorted, with the player at index 0. Position runs on without gaps even
        // where ranks are shared.
        var standings = Ranking.Rank(scores.Select((s, i) => new Entrant("p" + i, s, i == 0, true)));

        Assert.Equal(ranksByScoreOrder, standings.Select(s => s.Rank));
        Assert.Equal(scores.OrderDescending(), standings.Select(s => s.Score));
        Assert.Equal(Enumerable.Range(1, scores.Length), standings.Select(s => s.Position));
    }

    [Fact]
    public void AmongEqualScoresThePlayerIsListedFirstThenNames()
    {
        var standings = Ranking.Rank([new("Zed", 7, false, true), new("Amy", 7, false, true), new(ArenaStore.PlayerName, 7, true, true)]);

        Assert.Equal(new[] { ArenaStore.PlayerName, "Amy", "Zed" }, standings.Select(s => s.Name));
    }

    [Theory]
    [InlineData(1, 1, 300L)]
    [InlineData(2, 1, 200L)]
    [InlineData(4, 1, 0L)]      // past the table
    [InlineData(1, 2, 250L)]    // (300 + 200) / 2
    [InlineData(1, 3, 200L)]    // (300 + 200 + 100) / 3
    [InlineData(2, 3, 100L)]    // (200 + 100 + 0) / 3
    [InlineData(3, 2, 50L)]     // (100 + 0) / 2
    [InlineData(0, 1, 0L)]
    [InlineData(1, 0, 0L)]
    public void TiesSplitThePrizesOfThePlacesTheyCover(int rank, int tied, long expected)
    {
        // Places beyond the table count as 0 in the split, and a rank or a tie count of 0 pays
        // nothing.
        Assert.Equal(expected, PrizeRules.Prize([300, 200, 100], rank, tied));
    }

    [Fact]
    public void SplitsRoundDownAndNeverPayMoreThanTheTable()
    {
        long[] prizes = [250, 125, 75];
        // Goes two places past the three paid ones. At rank 3 with three tied, each gets 75 / 3 =
        // 25, and 25 * 3 does not exceed the 75 those places hold.
        for (var tied = 1; tied <= 5; tied++)
            for (var rank = 1; rank + tied - 1 <= 5; rank++)
                Assert.True(PrizeRules.Prize(prizes, rank, tied) * tied <= prizes.Skip(rank - 1).Take(tied).Sum());
        Assert.Equal(125, PrizeRules.Prize([250, 0, 0], 1, 2));
        // 250 / 3 rounds down to 83, so 249 is paid out and 1 is left over.
        Assert.Equal(83, PrizeRules.Prize([250], 1, 3));
    }

    [Theory]
    [InlineData(true, 300L, 1)]
    [InlineData(false, 0L, 2)]
    public void OnlyAVerifiedPlayerIsPaid(bool verified, long expected, int rank)
    {
        // Unverified, the player's 90 falls behind 10 to rank 2, and is not paid the second prize
        // of 200 either.
        var standings = Ranking.Rank([new(ArenaStore.PlayerName, 90, true, verified), new("Bo", 10, false, true)]);

        Assert.Equal(expected, PrizeRules.PlayerPrize([300, 200], standings));
        Assert.Equal(rank, standings.Single(s => s.IsYou).Rank);
    }

    [Fact]
    public void UnverifiedResultsRankAfterEveryVerifiedOneAndTieOnlyAmongThemselves()
    {
        var standings = Ranking.Rank([
            new(ArenaStore.PlayerName, 999_999, true, false), new("Amy", 40, false, true), new("Bo", 40, false, true),
            new("Cy", 10, false, true), new("Di", 40, false, false), new("Ed", 5, false, false),
        ]);

        Assert.Equal(new[] { "Amy", "Bo", "Cy", ArenaStore.PlayerName, "Di", "Ed" }, standings.Select(s => s.Name));
        // Di's 40 does not join the tie of Amy and Bo, because it is unverified. The player's
        // 999,999 leads only the unverified group, at rank 4.
        Assert.Equal(new[] { 1, 1, 3, 4, 5, 6 }, standings.Select(s => s.Rank));
        // The table holds 50 for rank 4, but an unverified player gets 0.
        Assert.Equal(0, PrizeRules.PlayerPrize([300, 200, 100, 50, 25, 10], standings));
    }
}
