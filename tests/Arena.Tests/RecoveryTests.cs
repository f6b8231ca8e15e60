namespace Arena.Tests;

public sealed class RecoveryTests
{
    [Fact]
    public void AMatchLeftMidRoundByAnEndedProgramIsAForfeitThatRanksLastAndKeepsTheFee()
    {
        using var f = new StoreFixture();
        var left = f.Enter("triple-threat");
        Assert.Equal(800, f.Store.Balance(Currency.Points));

        var store = f.Reopen();

        var recovered = Assert.Single(store.RecoveredOnOpen);
        Assert.Equal((left.MatchId, "triple-threat", RecoveryKind.Forfeited), (recovered.MatchId, recovered.TournamentId, recovered.Kind));
        var m = store.FindMatch(left.MatchId)!;
        Assert.True(m.Forfeited);
        Assert.Equal((MatchState.Finished, (int?)m.FieldSize, false, Amount.Points(0)), (m.State, m.Rank, m.Verified, m.Prize));
        Assert.Equal((Amount.Points(1000), (Amount?)Amount.Points(800)), (m.WalletBefore, m.WalletAfter));
        Assert.Equal(800, store.Balance(Currency.Points));
        Assert.Equal(0, store.Summary().Wins);

        Assert.Empty(store.RecoverAbandoned());
        Assert.Empty(f.Reopen().RecoveredOnOpen);
        Assert.Equal(800, f.Store.Balance(Currency.Points));
        Assert.DoesNotContain(f.Store.Ledger(), e => e.Reason == LedgerReason.Refund);
        Assert.Empty(f.Audit());
    }

    [Fact]
    public void AMatchWhoseRoundEndedIsTakenOverToBeSettledAsPlayedAndOnlyByOneCopy()
    {
        using var f = new StoreFixture();
        var left = f.Enter("quick-fire");
        var roundEnd = StoreFixture.Result(left, 4321) with { Opponents = [] };
        Assert.True(f.Store.RecordRoundEnd(left.MatchId, roundEnd));

        var store = f.Reopen();

        Assert.Equal(RecoveryKind.AwaitingReplay, Assert.Single(store.RecoveredOnOpen).Kind);
        var m = store.FindMatch(left.MatchId)!;
        Assert.Equal((MatchState.Entered, (int?)4321, "log-4321"), (m.State, m.ClaimedScore, m.InputLog));
        // the copy that took it over is alive, so another copy leaves it alone
        using (var other = ArenaStore.Open(f.Folder.Path, f.Options)) Assert.Empty(other.RecoveredOnOpen);
        Assert.True(store.Finish(left.MatchId, StoreFixture.Result(left, 4321, 1, 2, 3, 4)).Succeeded);
        Assert.Empty(f.Audit());
    }

    [Fact]
    public void AMatchOfACopyStillPlayingIsNotRecoveredByACopyThatGetsTheLockAfterTheFirstEnds()
    {
        using var f = new StoreFixture();
        using var playing = ArenaStore.Open(f.Folder.Path, f.Options);
        var entry = playing.Enter(StoreFixture.Catalogued("quick-fire"), 3).Entry!;
        f.Store.Dispose();

        using var third = ArenaStore.Open(f.Folder.Path, f.Options);

        Assert.True(third.OwnsSession);
        Assert.Empty(third.RecoveredOnOpen);
        Assert.True(playing.Finish(entry.MatchId, StoreFixture.Result(entry, 900, 1, 2, 3, 4)).Succeeded);
        Assert.Equal(MatchState.Finished, third.FindMatch(entry.MatchId)!.State);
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
    public void AnUnfinishedRoundIsNotStoredAsEndedByAnotherSession()
    {
        using var f = new StoreFixture();
        var entry = f.Enter("quick-fire");
        using var other = ArenaStore.Open(f.Folder.Path, f.Options);

        Assert.False(other.RecordRoundEnd(entry.MatchId, StoreFixture.Result(entry, 5)));
        Assert.Null(f.Store.FindMatch(entry.MatchId)!.ClaimedScore);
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
