/*
 * Checks what the player is told about places before and after the final result. Order ranks the
 * scores known so far and lists entrants without a score below them, unranked. Change words the
 * move from the provisional rank to the final one, and IsWin decides whether a finished match is
 * celebrated.
 */
using Arena;
using Entry = Arena.ProvisionalStandings.Entry;

namespace Arena.Tests;

public sealed class ProvisionalStandingsTests
{
    [Fact]
    public void KnownScoresComeFirstHighToLow_WithSharedRanks_ThenThosePlaying_ThenTheFailed()
    {
        var lines = ProvisionalStandings.Order(
        [
            new Entry("YOU", 1338, true),
            new Entry("Ana", null, false, Failed: true),
            new Entry("Bo", 1691, false),
            new Entry("Cy", null, false),
            new Entry("Di", 1338, false),
            new Entry("Ed", 900, false),
        ]);

        Assert.Equal(["Bo", "YOU", "Di", "Ed", "Cy", "Ana"], lines.Select(l => l.Entry.Name));
        // The two scores of 1338 share rank 2, so 900 comes fourth.
        Assert.Equal([1, 2, 2, 4, null, null], lines.Select(l => l.Rank));
        Assert.Equal(2, ProvisionalStandings.RankOfYou(lines));
    }

    /// <summary>
    /// Without a provisional rank there is nothing to compare, so nothing is said. From 3 to 1 is
    /// up two places.
    /// </summary>
    [Theory]
    [InlineData(null, 1, "")]
    [InlineData(2, 2, "")]
    [InlineData(3, 1, "UP 2 PLACES")]
    [InlineData(1, 2, "DOWN 1 PLACE")]
    public void TheRankChange_IsSaidOnlyWhenTheFinalRankDiffersFromTheOneShown(int? provisional, int final, string said) =>
        Assert.Equal(said, ProvisionalStandings.Change(provisional, final));

    [Theory]
    [InlineData(true, new[] { 1, 2, 3 }, true)]
    [InlineData(false, new[] { 1, 2, 3 }, false)] // an unverified first place wins nothing
    [InlineData(true, new[] { 1, 1 }, false)] // a tie with everyone is no win
    [InlineData(true, new[] { 1 }, false)] // alone is no win
    [InlineData(true, new[] { 2, 1 }, false)]
    public void OnlyAVerifiedFirstPlaceAheadOfSomeoneIsCelebrated(bool verified, int[] ranks, bool win)
    {
        // The first rank is the player's. Scores are made as 1000 - rank, so they agree with the
        // ranks given.
        var standings = ranks.Select((r, i) => new Standing(i, i == 0 ? "YOU" : "P" + i, 1000 - r, i == 0, true, r)).ToList();
        var record = new MatchRecord { Verified = verified, Rank = ranks[0], Standings = standings };
        Assert.Equal(win, ArenaResults.IsWin(record));
    }
}
