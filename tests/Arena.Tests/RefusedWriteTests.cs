using Microsoft.Data.Sqlite;

namespace Arena.Tests;

/// <summary>When the database refuses a write part-way through a step, the whole step is undone and reported.</summary>
public sealed class RefusedWriteTests
{
    /// <summary>From now on the database refuses new rows of one table, as a full disk would.</summary>
    private static void Refuse(StoreFixture f, string table)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = f.FilePath, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "CREATE TRIGGER refuse_" + table + " BEFORE INSERT ON " + table + " BEGIN SELECT RAISE(ABORT, 'database or disk is full'); END;";
        command.ExecuteNonQuery();
    }

    [Fact]
    public void AnEntryWhoseFeeCannotBeWrittenLeavesNoMatch()
    {
        using var f = new StoreFixture();
        Refuse(f, "ledger");

        var outcome = f.Store.Enter(StoreFixture.Catalogued("quick-fire"), 1);

        Assert.Equal(EntryStatus.NotStored, outcome.Status);
        Assert.Empty(f.Store.OpenMatches());
        Assert.Empty(f.Store.History());
        Assert.Equal(1000, f.Store.Balance(Currency.Points));
        Assert.Empty(f.Audit());
    }

    [Fact]
    public void AFinishWhosePrizeCannotBeWrittenLeavesTheMatchOpenWithoutStandings()
    {
        using var f = new StoreFixture();
        var entry = f.Enter("head-to-head");
        Refuse(f, "ledger");

        var outcome = f.Store.Finish(entry.MatchId, StoreFixture.Result(entry, 900, 100));

        Assert.Equal(FinishStatus.NotStored, outcome.Status);
        var open = Assert.Single(f.Store.OpenMatches());
        Assert.Equal((MatchState.Entered, 0, (int?)null), (open.State, open.Standings.Count, open.ClaimedScore));
        Assert.Equal(750, f.Store.Balance(Currency.Points));
        Assert.Empty(f.Audit(openMatchesAllowed: true));
    }

    [Fact]
    public void ARecoveryThatCannotSettleEverythingSettlesNothing()
    {
        using var f = new StoreFixture();
        f.Enter("quick-fire");
        f.Enter("cash-classic");
        f.Store.Dispose();
        // the second forfeit is refused: the first must not stay behind alone
        using (var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = f.FilePath, Pooling = false }.ToString()))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "CREATE TRIGGER refuse_second BEFORE INSERT ON standings WHEN NEW.match_id = 2 BEGIN SELECT RAISE(ABORT, 'disk I/O error'); END;";
            command.ExecuteNonQuery();
        }

        var store = f.Reopen();

        Assert.Empty(store.RecoveredOnOpen);
        Assert.Equal(2, store.OpenMatches().Count);
        Assert.Equal(900, store.Balance(Currency.Points));
        Assert.Empty(f.Audit(openMatchesAllowed: true));
    }
}
