/*
 * Checks the wallet through a real store: welcome balance, entry fees, refused and free entries,
 * refunds and the free refill. The refill formula and the display of amounts are checked on their
 * own, without a store. Store tests take a fresh StoreFixture, act through calls such as Enter,
 * Finish and Abandon, and compare the balances with the expected sums or ledger rows. Where a test
 * calls Audit, an empty list means that the store's file also agrees with the wallet rules in use.
 */
namespace Arena.Tests;

public sealed class WalletTests
{
    [Fact]
    public void ANewStoreHoldsTheWelcomeBalanceAsOneLedgerRowPerCurrency()
    {
        using var f = new StoreFixture();

        Assert.Equal(Amount.Points(1000), f.Store.Wallet().Points);
        Assert.Equal(Amount.PlayMoneyCents(1000), f.Store.Wallet().PlayMoney);
        var ledger = f.Store.Ledger();
        Assert.Equal(2, ledger.Count);
        Assert.All(ledger, e => Assert.Equal(LedgerReason.Welcome, e.Reason));
        Assert.Empty(f.Audit());
    }

    [Fact]
    public void EnteringChargesTheFeeInItsCurrencyAndRecordsTheBalanceBefore()
    {
        using var f = new StoreFixture();

        var points = f.Enter("quick-fire");
        var cash = f.Enter("cash-classic");

        Assert.Equal(Amount.Points(900), f.Store.Wallet().Points);
        Assert.Equal(Amount.PlayMoneyCents(900), f.Store.Wallet().PlayMoney);
        Assert.Equal((Amount.Points(1000), Amount.Points(900)), (points.WalletBefore, points.WalletAfter));
        // Ledger(1) gives just the newest row, here the fee of cash-classic because it was entered
        // second. Fees are stored as negative amounts.
        var fee = f.Store.Ledger(1).Single();
        Assert.Equal((Amount.PlayMoneyCents(-100), LedgerReason.EntryFee, cash.MatchId), (fee.Amount, fee.Reason, fee.MatchId));
        var open = f.Store.OpenMatches();
        Assert.Equal(new[] { points.MatchId, cash.MatchId }, open.Select(m => m.Id));
        Assert.All(open, m => Assert.Equal(MatchState.Entered, m.State));
        Assert.Empty(f.Audit(openMatchesAllowed: true));
    }

    [Fact]
    public void AnEntryThatCannotBePaidChangesNothing()
    {
        // A welcome of 240 pays one entry of 150 and leaves 90, too little for the second.
        using var f = new StoreFixture(new ArenaStoreOptions { Rules = new WalletRules { WelcomePoints = 240 } });
        f.Enter("power-surge");

        var refused = f.Store.Enter(StoreFixture.Catalogued("power-surge"), 8);

        Assert.Equal(EntryStatus.CannotAfford, refused.Status);
        Assert.Equal(Amount.Points(90), refused.Balance);
        Assert.Single(f.Store.OpenMatches());
        Assert.Equal(90, f.Store.Balance(Currency.Points));
    }

    [Fact]
    public void PracticeIsFreeAndWritesNoLedgerRow()
    {
        using var f = new StoreFixture();

        var entry = f.Enter("practice");
        f.Store.Finish(entry.MatchId, StoreFixture.Result(entry, 3000, 10, 20, 30));

        // The two rows are the welcome ones, one per currency, so neither the entry nor the finish
        // added any.
        Assert.Equal(2, f.Store.Ledger().Count);
        Assert.Equal(1000, f.Store.Balance(Currency.Points));
        Assert.Equal(1, f.Store.FindMatch(entry.MatchId)!.Rank);
        Assert.Empty(f.Audit());
    }

    [Fact]
    public void TheFreeRefillTopsUpOnlyTheCurrencyThatCannotPayItsCheapestEntry()
    {
        // six 150-point entries leave 100, which still pays the cheapest entry (Quick Fire, 100)
        using var f = new StoreFixture();
        for (var i = 0; i < 6; i++) Lose(f, f.Enter("power-surge", (ulong)i));
        Assert.Equal(100, f.Store.Balance(Currency.Points));
        Assert.Empty(f.Store.RefillIfNeeded());

        Lose(f, f.Enter("quick-fire"));
        // Play money still holds its 1000, so nothing is due there. Points are at 0, below the
        // cheapest fee of 100, so the whole 1000 is due.
        Assert.Equal(0, f.Store.RefillDue(Currency.PlayMoney));
        Assert.Equal(1000, f.Store.RefillDue(Currency.Points));

        var credited = f.Store.RefillIfNeeded();

        Assert.Equal(new[] { Amount.Points(1000) }, credited);
        Assert.Equal(1000, f.Store.Balance(Currency.Points));
        Assert.Equal(1000, f.Store.Balance(Currency.PlayMoney));
        Assert.Equal(LedgerReason.Refill, f.Store.Ledger(1)[0].Reason);
        Assert.Empty(f.Store.RefillIfNeeded());
        Assert.Empty(f.Audit());
    }

    [Fact]
    public void FeesHeldByOpenMatchesCountTowardTheRefill()
    {
        // An open match's fee comes back as a refund when it is abandoned: refilling on top of it would make points.
        using var f = new StoreFixture(new ArenaStoreOptions { Rules = new WalletRules { WelcomePoints = 250 } });
        // The fee of 250 takes the whole welcome amount: nothing is free to spend, and 250 is held
        // by the open match.
        var open = f.Enter("head-to-head");
        Assert.Equal(0, f.Store.Balance(Currency.Points));

        // 0 free plus 250 held is above the cheapest fee of 100, so no refill is given.
        Assert.Empty(f.Store.RefillIfNeeded());

        Assert.True(f.Store.Abandon(open.MatchId));
        Assert.Equal(250, f.Store.Balance(Currency.Points));
        Assert.Empty(f.Audit());
    }

    [Fact]
    public void ARefillReachesAtLeastTheCheapestEntryWhenTheWelcomeAmountIsSmaller()
    {
        // A welcome of 40 is below the cheapest fee of 100, so the refill aims at 100 and credits
        // 100 - 40 = 60.
        using var f = new StoreFixture(new ArenaStoreOptions { Rules = new WalletRules { WelcomePoints = 40 } });

        // opening already refilled: 40 points could not pay anything
        Assert.Equal(new[] { Amount.Points(60) }, f.Store.RefilledOnOpen);
        Assert.True(f.Store.CanAfford(StoreFixture.Catalogued("quick-fire")));
    }

    [Theory]
    [InlineData(Currency.Points, 1000L, 100L, 0L)]
    [InlineData(Currency.Points, 100L, 100L, 0L)]
    [InlineData(Currency.Points, 99L, 100L, 901L)]
    [InlineData(Currency.Points, 0L, 100L, 1000L)]
    [InlineData(Currency.Points, 0L, 1500L, 1500L)]
    [InlineData(Currency.PlayMoney, 30L, 100L, 970L)]
    [InlineData(Currency.Points, 0L, null, 0L)]
    [InlineData(Currency.Points, 0L, 0L, 0L)]
    public void RefillAmounts(Currency currency, long balance, long? cheapest, long expected)
    {
        // A refill is due only below the cheapest fee, and goes up to the larger of the welcome
        // amount and that fee: 99 gives 1000 - 99 = 901, 100 gives 0, and 0 against a fee of 1500
        // gives 1500. A null or zero fee gives 0.
        Assert.Equal(expected, WalletRules.Standard.RefillAmount(currency, balance, cheapest));
    }

    [Theory]
    [InlineData(Currency.Points, 1234567L, "1,234,567 points")]
    [InlineData(Currency.Points, 1L, "1 point")]
    [InlineData(Currency.Points, -50L, "-50 points")]
    [InlineData(Currency.PlayMoney, 1050L, "$10.50")]
    [InlineData(Currency.PlayMoney, -5L, "-$0.05")]
    public void AmountsDisplayInTheUsFormat(Currency currency, long units, string expected)
    {
        // Play money is counted in cents, so 1050 reads $10.50, and the minus goes before the
        // dollar sign.
        Assert.Equal(expected, new Amount(currency, units).Display);
    }

    /// <summary>
    /// Finishes a match with 0 against nines and checks that no prize was paid, so only the entry
    /// fee moves the balance. Result pairs names with scores by Zip, which drops the nines a
    /// smaller field has no opponent for.
    /// </summary>
    private static void Lose(StoreFixture f, EnteredMatch entry) =>
        Assert.Equal(0, f.Store.Finish(entry.MatchId, StoreFixture.Result(entry, 0, 9, 9, 9, 9)).Match!.Prize.Units);
}
