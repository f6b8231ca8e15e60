/*
 * Follows matches through a store from entry to closing, and checks the record, the ranks, the
 * prize, the wallet and the ledger that result. Each test enters through its own StoreFixture,
 * then hands Finish a result built by StoreFixture.Result, whose first score is the player's and
 * whose others belong to the opponents. Variants of that result cover unverified scores, ties and
 * a short field, and one test closes matches twice. Several tests end by expecting Audit to report
 * nothing.
 */
namespace Arena.Tests;

public sealed class MatchTests
{
    [Fact]
    public void FinishingStoresEverythingRanksTheFieldAndCreditsThePrize()
    {
        using var f = new StoreFixture();
        var entry = f.Enter("quick-fire", 42);

        // 5000 is beaten only by 6000, which gives rank 2 and the second prize of 125.
        var outcome = f.Store.Finish(entry.MatchId, StoreFixture.Result(entry, 5000, 6000, 4000, 3000, 2000));

        Assert.True(outcome.Succeeded);
        var m = outcome.Match!;
        Assert.Equal(MatchState.Finished, m.State);
        Assert.Equal((5000, 5000, true), (m.ClaimedScore, m.VerifiedScore, m.Verified));
        Assert.Equal(("log-5000", 12, 5000, true), (m.InputLog, m.LiveReports, m.LastLiveScore, m.ReportedFinal));
        Assert.Equal(2, m.Rank);
        Assert.Equal(Amount.Points(125), m.Prize);
        // WalletBefore is the balance before the fee of 100 was taken: 1000 - 100 + 125 = 1025.
        Assert.Equal((Amount.Points(1000), Amount.Points(1025)), (m.WalletBefore, m.WalletAfter));
        Assert.Equal(1025, f.Store.Balance(Currency.Points));
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, m.Standings.Select(s => s.Rank));
        Assert.Equal(ArenaStore.PlayerName, m.Standings[1].Name);
        Assert.True(m.Standings[1].IsYou);
        // The opponents' names are not passed in by the test: they must equal the field that the
        // roster derives from the tournament and seed 42.
        Assert.Equal(OpponentRoster.Field(entry.Tournament, 42).Select(o => o.Name).Order(),
            m.Standings.Where(s => !s.IsYou).Select(s => s.Name).Order());
        Assert.Empty(f.Audit());
    }

    [Fact]
    public void AnUnverifiedResultRanksLastWinsNothingAndCountsInNoSummary()
    {
        using var f = new StoreFixture();
        var entry = f.Enter("quick-fire");
        // Even the replayed 8000 is above every opponent's score, so rank 5 can only come from the
        // result being unverified.
        var replayedDifferently = StoreFixture.Result(entry, 999_999, 100, 200, 300, 400) with { VerifiedScore = 8000, Verified = false };

        var m = f.Store.Finish(entry.MatchId, replayedDifferently).Match!;

        Assert.False(m.Verified);
        Assert.Equal(8000, m.VerifiedScore);
        Assert.Equal(5, m.Rank);
        Assert.Equal(new ArenaSummary(1, 0, 0, null, Amount.Points(0), Amount.PlayMoneyCents(0)), f.Store.Summary());
        Assert.Equal(Amount.Points(0), m.Prize);
        Assert.False(m.Standings.Single(s => s.IsYou).Verified);
        // The fee of 100 stays paid and no prize comes in, so 900 is left.
        Assert.Equal(900, f.Store.Balance(Currency.Points));
        Assert.DoesNotContain(f.Store.Ledger(), e => e.Reason == LedgerReason.Prize);
        Assert.Empty(f.Audit());
    }

    [Fact]
    public void AResultThatCouldNotBeReplayedIsNotVerified()
    {
        using var f = new StoreFixture();
        var entry = f.Enter("head-to-head");

        // With no replayed score at all, a claim of 500 still ranks behind the opponent's 100.
        var m = f.Store.Finish(entry.MatchId, StoreFixture.Result(entry, 500, 100) with { VerifiedScore = null, Verified = false }).Match!;

        Assert.Equal((2, false, 0L), (m.Rank, m.Verified, m.Prize.Units));
    }

    [Fact]
    public void TiedPlayersShareTheRankAndSplitThePrizesOfThePlacesTheyCover()
    {
        using var f = new StoreFixture();
        var entry = f.Enter("quick-fire");

        // 250 + 125 split two ways, rounded down
        var m = f.Store.Finish(entry.MatchId, StoreFixture.Result(entry, 7000, 7000, 10, 10, 10)).Match!;

        Assert.Equal(1, m.Rank);
        Assert.Equal(Amount.Points(187), m.Prize);
        // Two players at rank 1 take places 1 and 2, and the three tens share rank 3. The player
        // is listed first among equals.
        Assert.Equal(new[] { 1, 1, 3, 3, 3 }, m.Standings.Select(s => s.Rank));
        Assert.True(m.Standings[0].IsYou);
        Assert.Empty(f.Audit());
    }

    [Fact]
    public void ACashMatchPaysInPlayMoney()
    {
        using var f = new StoreFixture();
        var entry = f.Enter("cash-classic");

        var m = f.Store.Finish(entry.MatchId, StoreFixture.Result(entry, 100, 50, 40, 30)).Match!;

        Assert.Equal(Amount.PlayMoneyCents(250), m.Prize);
        // The prize of 250 brings the play money to 1150, so entry had left 900. The points wallet
        // is not touched by a cash match.
        Assert.Equal(1150, f.Store.Balance(Currency.PlayMoney));
        Assert.Equal(1000, f.Store.Balance(Currency.Points));
    }

    [Fact]
    public void FinishingTwiceOrAfterAbandoningChangesNothing()
    {
        using var f = new StoreFixture();
        var won = f.Enter("head-to-head");
        var left = f.Enter("head-to-head", 8);
        f.Store.Finish(won.MatchId, StoreFixture.Result(won, 900, 100));
        f.Store.Abandon(left.MatchId);
        // Counted after both matches are closed, so any row added by the three late calls below
        // would show.
        var ledgerRows = f.Store.Ledger().Count;

        var again = f.Store.Finish(won.MatchId, StoreFixture.Result(won, 5, 100));
        var late = f.Store.Finish(left.MatchId, StoreFixture.Result(left, 900, 100));
        var unknown = f.Store.Finish(999, StoreFixture.Result(left, 900, 100));

        // The stored claim stays 900, not the 5 sent the second time. A closed match is still
        // returned with its status, while an unknown id gives no match.
        Assert.Equal((FinishStatus.NotOpen, 900), (again.Status, again.Match!.ClaimedScore));
        Assert.Equal((FinishStatus.NotOpen, MatchState.Abandoned), (late.Status, late.Match!.State));
        Assert.Equal((FinishStatus.UnknownMatch, null), (unknown.Status, unknown.Match));
        Assert.False(f.Store.Abandon(won.MatchId));
        Assert.Equal(ledgerRows, f.Store.Ledger().Count);
        // Only the won match's fee of 250 and its prize of 450 remain in the balance, so
        // abandoning the other match gave its fee back.
        Assert.Equal(1000 - 250 + 450, f.Store.Balance(Currency.Points));
        Assert.Empty(f.Audit());
    }

    [Fact]
    public void AFieldShortOfOpponentsIsStillRanked()
    {
        using var f = new StoreFixture();
        var entry = f.Enter("quick-fire");

        // One opponent score where the full field has four: the second place still pays 125, as
        // the prize comes from the rank and not from how many played.
        var m = f.Store.Finish(entry.MatchId, StoreFixture.Result(entry, 10, 20)).Match!;

        Assert.Equal(2, m.Standings.Count);
        Assert.Equal((2, 125L), (m.Rank, m.Prize.Units));
    }

    [Fact]
    public void TheEnteredMatchIsWhatTheGameIsHanded()
    {
        using var f = new StoreFixture();

        var entry = f.Enter("triple-threat", 99);

        Assert.Equal(99UL, entry.Match.Seed);
        // The game gets its parameters as text, while the stored match also carries the card count
        // as a number.
        Assert.Equal("3", entry.Match.Parameters["card_count"]);
        Assert.Equal((false, 200, (float?)null), (entry.Match.IsCash, entry.Match.EntryPoints, entry.Match.EntryCash));
        var stored = f.Store.FindMatch(entry.MatchId)!;
        Assert.Equal((99UL, 3, 6), (stored.Seed, stored.CardCount, stored.FieldSize));
        Assert.Equal(entry.Tournament.Parameters, stored.Parameters);
        Assert.Equal(entry.Tournament.Prizes, stored.Prizes);
    }
}
