/*
 * Checks the short texts shown for a closed match: its result line, the ordinal of a rank and the
 * code made from a seed. The cases need no store, since records are built in memory and passed
 * straight to the formatting methods. The result line depends on state, verification, rank and
 * prize together, so the rows vary these against each other.
 */
using Arena;

namespace Arena.Tests;

public sealed class HistoryTextTests
{
    /// <summary>
    /// The claimed score is set for a finished match only. It matters because a finished match
    /// without one reads as a forfeit.
    /// </summary>
    private static MatchRecord Match(MatchState state, bool verified, int? rank, long prize) => new()
    {
        State = state,
        Verified = verified,
        Rank = rank,
        FieldSize = 4,
        EntryFee = Amount.Points(50),
        Prize = Amount.Points(prize),
        ClaimedScore = state == MatchState.Finished ? 1000 : null,
    };

    [Theory]
    [InlineData(MatchState.Finished, true, 1, 250, "WIN - 1ST OF 4   +250 points")]
    [InlineData(MatchState.Finished, true, 2, 125, "2ND OF 4   +125 points")] // a prize for second place is no win
    [InlineData(MatchState.Finished, true, 4, 0, "4TH OF 4")]
    [InlineData(MatchState.Finished, false, 1, 0, "NOT VERIFIED")]
    [InlineData(MatchState.Abandoned, false, null, 0, "NOT SETTLED - FEE REFUNDED")]
    public void TheResultLine_CallsOnlyFirstPlaceAWin(MatchState state, bool verified, int? rank, long prize, string line) =>
        Assert.Equal(line, ArenaHistory.ResultLine(Match(state, verified, rank, prize)));

    /// <summary>
    /// The missing score decides before the failed verification and the rank of 1. With a score,
    /// the same record would read "NOT VERIFIED".
    /// </summary>
    [Fact]
    public void AMatchLeftUnfinishedReadsAsAForfeit() =>
        Assert.Equal("LEFT UNFINISHED - FORFEIT", ArenaHistory.ResultLine(Match(MatchState.Finished, false, 1, 0) with { ClaimedScore = null }));

    /// <summary>
    /// 11 and 12 take TH although they end in 1 and 2, while 22 follows its last digit again.
    /// </summary>
    [Theory]
    [InlineData(1, "1ST")]
    [InlineData(2, "2ND")]
    [InlineData(3, "3RD")]
    [InlineData(11, "11TH")]
    [InlineData(12, "12TH")]
    [InlineData(22, "22ND")]
    public void Ordinals(int n, string text) => Assert.Equal(text, ArenaHistory.Ordinal(n));

    [Fact]
    public void AMatchCodeIsShort_Readable_AndTheSameForTheSameSeed()
    {
        ulong[] seeds = [0, 1, 2, 42, 1234567890123456789, ulong.MaxValue >> 1];
        var codes = seeds.Select(MatchCode.Of).ToList();
        // The pattern allows the digits and the letters without I, L, O and U, 32 signs in all.
        // Eight of them hold 40 bits, fewer than a 64-bit seed, so the next check speaks for these
        // six seeds and not for all.
        Assert.All(codes, c => Assert.Matches("^[0-9A-HJKMNP-TV-Z]{4}-[0-9A-HJKMNP-TV-Z]{4}$", c));
        Assert.Equal(codes.Count, codes.Distinct().Count());
        Assert.Equal(codes[3], MatchCode.Of(42));
    }
}
