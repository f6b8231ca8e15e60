/*
 * Changes the ledger of a closed store with raw SQL and checks what the next open finds and which
 * balance it reports. Played builds the common starting point, and each test then disposes the
 * store before it edits the file and calls Reopen. A row that fails the check is left out of the
 * wallet but reported as a finding with a key such as "row:2". A store opened for writing
 * remembers the findings it has told, so LedgerCheck lists them again at later opens while
 * NewLedgerFindings stays empty. A read-only open finds the same but remembers nothing.
 */
using Microsoft.Data.Sqlite;

namespace Arena.Tests;

/// <summary>Ledger rows changed, added or taken out by another tool show at the next open, and the wallet counts only the rows that check.</summary>
public sealed class LedgerCheckTests
{
    /// <summary>A won head-to-head (fee, prize), an abandoned cash match (fee, refund) and a free practice round.</summary>
    private static StoreFixture Played()
    {
        // The matches get the ids 1, 2 and 3 in this order, and finding keys in the tests rely on
        // that. The wallet ends at 1000 - 250 + 450 = 1200 points and at 1000 cents, since the
        // cash fee is refunded.
        var f = new StoreFixture();
        var duel = f.Enter("head-to-head");
        Assert.True(f.Store.Finish(duel.MatchId, StoreFixture.Result(duel, 900, 100)).Succeeded);
        var cash = f.Enter("cash-classic");
        Assert.True(f.Store.Abandon(cash.MatchId));
        var practice = f.Enter(TournamentCatalog.PracticeId);
        Assert.True(f.Store.Finish(practice.MatchId, StoreFixture.Result(practice, 10, 1, 2, 3)).Succeeded);
        return f;
    }

    private static void Sql(StoreFixture f, string sql)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = f.FilePath, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// The filter must match a row, because without one there is no id to cast. Callers ask before
    /// they edit the file, while the row is still there.
    /// </summary>
    private static long RowId(StoreFixture f, string where)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = f.FilePath, Pooling = false }.ToString());
        connection.Open();
        return (long)StoreAudit.Scalar(connection, "SELECT id FROM ledger WHERE " + where + ";")!;
    }

    /// <summary>
    /// Listens only while the action runs, so errors logged before or after don't count. The
    /// handler comes off even if the action throws, because the event is static.
    /// </summary>
    private static List<string> Errors(Action run)
    {
        var errors = new List<string>();
        void OnLog(Engine.LogType type, string text) { if (type == Engine.LogType.Error) errors.Add(text); }
        Engine.Debug.MessageLogged += OnLog;
        try
        {
            run();
        }
        finally
        {
            Engine.Debug.MessageLogged -= OnLog;
        }
        return errors;
    }

    [Fact]
    public void AStoreThatOnlyTheProgramWrote_ChecksClean_AtEveryOpen()
    {
        using var f = Played();
        Assert.True(f.Reopen().LedgerCheck.IsClean);
        Assert.True(f.Store.Enter(StoreFixture.Catalogued("quick-fire"), 9).Succeeded);
        // This open also checks the rows the second session added, so the chain must hold across
        // sessions and not just within one.
        Assert.True(f.Reopen().LedgerCheck.IsClean);
        Assert.Empty(f.Audit(openMatchesAllowed: true));
    }

    [Fact]
    public void RowsAddedAfterALeftOutRow_ChainOnWithoutAGap()
    {
        using var f = Played();
        f.Store.Dispose();
        Sql(f, "UPDATE ledger SET amount = 0 WHERE reason = 'welcome' AND currency = 'play_money';");
        // the open leaves the welcome out, so play money is empty and refilled; a new match adds more rows
        var store = f.Reopen();
        Assert.Single(store.RefilledOnOpen);
        Assert.True(store.Enter(StoreFixture.Catalogued("cash-classic"), 9).Succeeded);

        // By now the refill and the new fee stand after the row that was left out. Row 2 must
        // still be the only row finding, with no gap reported behind it.
        var again = f.Reopen();

        Assert.Equal("row:2", Assert.Single(again.LedgerCheck.Findings, x => x.Key.StartsWith("row:", StringComparison.Ordinal)).Key);
        Assert.DoesNotContain(again.LedgerCheck.Findings, x => x.Key.StartsWith("gap:", StringComparison.Ordinal));
        // The earlier open already told of row 2, so it isn't new this time.
        Assert.Empty(again.NewLedgerFindings);
    }

    /// <summary>
    /// A changed row drops out whole: the prize of 450 becomes 1474 and then counts as nothing,
    /// which leaves 750. A copied prize keeps its old seal under a new id, so 450 counts once. A
    /// deleted fee can't be put back, so the balance rises to 1450, but the loss is reported. The
    /// edited match wallet touches no ledger row, so the balance stays at 1200.
    /// </summary>
    public static TheoryData<string, string, long, long> Tampering => new()
    {
        // what is done to the file, the finding it gives, and the wallet after: points, play money (cents)
        { "flip a bit in the prize", "UPDATE ledger SET amount = amount + 1024 WHERE reason = 'prize';", 1000 - 250, 1000 },
        { "a million in play money", "INSERT INTO ledger (time, amount, currency, reason) VALUES ('2030-05-01T13:00:00.0000000+00:00', 100000000, 'play_money', 'refill');", 1000 - 250 + 450, 1000 },
        { "a row copied whole", "INSERT INTO ledger (time, amount, currency, reason, match_id, seal, link) SELECT time, amount, currency, reason, match_id, seal, link FROM ledger WHERE reason = 'prize';", 1000 - 250 + 450, 1000 },
        { "take out the fee", "DELETE FROM ledger WHERE reason = 'entry_fee' AND currency = 'points';", 1000 + 450, 1000 },
        { "a match's wallet edited", "UPDATE matches SET wallet_before = 5000 WHERE tournament_id = 'head-to-head';", 1000 - 250 + 450, 1000 },
    };

    [Theory]
    [MemberData(nameof(Tampering))]
    public void AChangeFromOutsideTheProgram_IsLoggedAndTold_AndTheWalletCountsOnlyWhatChecks(string change, string sql, long points, long cents)
    {
        using var f = Played();
        Assert.Equal((1200L, 1000L), (f.Store.Balance(Currency.Points), f.Store.Balance(Currency.PlayMoney)));
        f.Store.Dispose();
        Sql(f, sql);

        // Assigned inside the lambda below, so that the reopening runs while the errors are being
        // collected.
        ArenaStore store = null!;
        var errors = Errors(() => store = f.Reopen());

        Assert.False(store.LedgerCheck.IsClean, change);
        Assert.NotEmpty(store.NewLedgerFindings);
        Assert.Contains(errors, e => e.StartsWith("ArenaStore.Open() - the ledger check: ", StringComparison.Ordinal));
        Assert.Equal((points, cents), (store.Balance(Currency.Points), store.Balance(Currency.PlayMoney)));
        // The ledger listing leaves out the same rows as the balance, so its sum must agree with
        // the wallet.
        Assert.Equal(store.Balance(Currency.Points), store.Ledger().Where(l => l.Amount.Currency == Currency.Points).Sum(l => l.Amount.Units));

        // told once: the next open still leaves the rows out, and says so only in one line
        var next = f.Reopen();
        // The findings must be equal in content and order, while none of them counts as new.
        Assert.Equal(store.LedgerCheck.Findings, next.LedgerCheck.Findings);
        Assert.Empty(next.NewLedgerFindings);
        Assert.Equal((points, cents), (next.Balance(Currency.Points), next.Balance(Currency.PlayMoney)));
    }

    [Fact]
    public void EachFinding_NamesTheRowOrMatch()
    {
        using var f = Played();
        // Both ids are looked up before the edit, since the fee row can't be found once it is
        // deleted.
        var prize = RowId(f, "reason = 'prize'");
        var fee = RowId(f, "reason = 'entry_fee' AND currency = 'play_money'");
        f.Store.Dispose();
        Sql(f, "UPDATE ledger SET amount = 1 WHERE id = " + prize + "; DELETE FROM ledger WHERE id = " + fee + ";");

        var keys = f.Reopen().LedgerCheck.Findings.Select(x => x.Key).ToHashSet();

        Assert.Contains("row:" + prize, keys);
        // A gap is named after the row that follows it, hence fee + 1. The same deletion also
        // shows from the match's side, as the missing entry fee of match 2.
        Assert.Contains("gap:" + (fee + 1), keys);
        Assert.Contains("missing:2:entry_fee", keys);
        // The duel's stored wallet no longer fits the ledger once its prize row is left out.
        Assert.Contains("wallet:1:after", keys);
    }

    [Fact]
    public void AReaderChecksToo_ButRemembersNothing()
    {
        using var f = Played();
        f.Store.Dispose();
        Sql(f, "UPDATE ledger SET amount = amount + 1 WHERE reason = 'welcome' AND currency = 'points';");

        IReadOnlyList<LedgerFinding> found;
        using (var reader = ArenaStore.Open(f.Folder.Path, f.Options with { ReadOnly = true }))
        {
            found = reader.NewLedgerFindings;
            Assert.Contains(found, x => x.Key == "row:1");
            // Without the welcome of 1000, what is left is -250 + 450 = 200.
            Assert.Equal(200, reader.Balance(Currency.Points));
        }

        // Had the reader marked its findings as told, this open for writing would report none of
        // them as new.
        Assert.Equal(found, f.Reopen().NewLedgerFindings);
    }
}
