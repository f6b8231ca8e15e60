namespace Arena.Tests;

public sealed class RecoveryTests
{
    [Fact]
    public void AMatchLeftOpenByAnEndedProgramIsAbandonedAndRefundedOnceAtTheNextOpen()
    {
        using var f = new StoreFixture();
        var left = f.Enter("triple-threat");
        Assert.Equal(800, f.Store.Balance(Currency.Points));

        var store = f.Reopen();

        var recovered = Assert.Single(store.RecoveredOnOpen);
        Assert.Equal((left.MatchId, "triple-threat", Amount.Points(200)), (recovered.MatchId, recovered.TournamentId, recovered.Refund));
        var m = store.FindMatch(left.MatchId)!;
        Assert.Equal((MatchState.Abandoned, (int?)null, Amount.Points(0)), (m.State, m.Rank, m.Prize));
        Assert.Equal((Amount.Points(1000), (Amount?)Amount.Points(1000)), (m.WalletBefore, m.WalletAfter));
        Assert.Equal(1000, store.Balance(Currency.Points));

        Assert.Empty(store.RecoverAbandoned());
        Assert.Empty(f.Reopen().RecoveredOnOpen);
        Assert.Equal(1000, f.Store.Balance(Currency.Points));
        Assert.Single(f.Store.Ledger(), e => e.Reason == LedgerReason.Refund);
        Assert.Empty(f.Audit());
    }

    [Fact]
    public void RecoveryLeavesTheMatchesOfItsOwnSessionAlone()
    {
        using var f = new StoreFixture();
        var playing = f.Enter("quick-fire");

        Assert.Empty(f.Store.RecoverAbandoned());

        Assert.Equal(MatchState.Entered, f.Store.FindMatch(playing.MatchId)!.State);
    }

    [Fact]
    public void AStoreThatAnotherLiveProgramHoldsRecoversNothing()
    {
        using var f = new StoreFixture();
        var playing = f.Enter("quick-fire");

        using var second = ArenaStore.Open(f.Folder.Path, f.Options);

        Assert.False(second.OwnsSession);
        Assert.Empty(second.RecoveredOnOpen);
        Assert.Empty(second.RecoverAbandoned());
        Assert.Equal(MatchState.Entered, second.FindMatch(playing.MatchId)!.State);
        // the first program finishes its match as usual
        Assert.True(f.Store.Finish(playing.MatchId, StoreFixture.Result(playing, 1, 2, 3, 4, 5)).Succeeded);
    }

    [Fact]
    public void AbandoningByHandRefundsAndIsFinal()
    {
        using var f = new StoreFixture();
        var entry = f.Enter("cash-classic");

        Assert.True(f.Store.Abandon(entry.MatchId));
        Assert.False(f.Store.Abandon(entry.MatchId));

        Assert.Equal(1000, f.Store.Balance(Currency.PlayMoney));
        Assert.Empty(f.Reopen().RecoveredOnOpen);
        Assert.Empty(f.Audit());
    }

    [Fact]
    public void AReaderNeitherRecoversNorWrites()
    {
        using var f = new StoreFixture();
        var left = f.Enter("quick-fire");
        f.Store.Dispose();

        using (var reader = ArenaStore.Open(f.Folder.Path, f.Options with { ReadOnly = true }))
        {
            Assert.Empty(reader.RecoveredOnOpen);
            Assert.Equal(MatchState.Entered, reader.FindMatch(left.MatchId)!.State);
            Assert.Throws<InvalidOperationException>(() => reader.Enter(StoreFixture.Catalogued("quick-fire"), 1));
            Assert.Throws<InvalidOperationException>(() => reader.RecoverAbandoned());
        }

        Assert.Single(f.Reopen().RecoveredOnOpen);
    }
}
