using System.Text;
using Microsoft.Data.Sqlite;

namespace Arena.Tests;

/// <summary>A store that cannot be read is set aside, and every match, ledger row and standing that still reads comes over into the new one.</summary>
public sealed class SalvageTests
{
    /// <summary>Finished practice rounds whose logs fill several pages, each log starting with its own marker.</summary>
    private static (StoreFixture f, Wallet wallet, List<long> ids) Played(int matches)
    {
        var f = new StoreFixture();
        var duel = f.Enter("head-to-head");
        Assert.True(f.Store.Finish(duel.MatchId, StoreFixture.Result(duel, 900, 100)).Succeeded);
        var ids = new List<long> { duel.MatchId };
        for (var i = 0; i < matches; i++)
        {
            var entry = f.Enter(TournamentCatalog.PracticeId, (ulong)(100 + i));
            var result = StoreFixture.Result(entry, 10 + i, 1, 2, 3) with { InputLog = "marker-" + entry.MatchId + "|" + new string('x', 600) };
            Assert.True(f.Store.Finish(entry.MatchId, result).Succeeded);
            ids.Add(entry.MatchId);
        }
        var wallet = f.Store.Wallet();
        f.Store.Dispose();
        return (f, wallet, ids);
    }

    private static void Damage(string file, long pageOf, int length = 16)
    {
        var bytes = File.ReadAllBytes(file);
        var page = (int)(pageOf / 4096) * 4096;
        Array.Fill(bytes, (byte)0xFF, page, length);
        File.WriteAllBytes(file, bytes);
    }

    private static long Offset(string file, string marker) =>
        Encoding.Latin1.GetString(File.ReadAllBytes(file)).IndexOf(marker, StringComparison.Ordinal);

    [Fact]
    public void AStoreThatFailsItsCheckButReadsRowByRow_ComesOverWhole()
    {
        var (f, wallet, ids) = Played(3);
        using var _ = f;
        // a table emptied behind its index's back: the file fails its check, yet every match still reads
        using (var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = f.FilePath, Pooling = false }.ToString()))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = """
                PRAGMA writable_schema = ON;
                UPDATE sqlite_master SET sql = 'CREATE INDEX matches_by_state ON matches (tournament_id)' WHERE name = 'matches_by_state';
                """;
            command.ExecuteNonQuery();
        }
        var damaged = File.ReadAllBytes(f.FilePath);

        var store = f.Reopen();

        var aside = Assert.Single(Directory.GetFiles(f.Folder.Path, ArenaStore.FileName + ".unreadable-*"));
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        Assert.Equal(Path.GetFileName(aside), store.Recovered!.FileName);
        Assert.Equal((ids.Count, 0), (store.Recovered.Matches, store.Recovered.UnreadRows));
        Assert.Equal(ids.AsEnumerable().Reverse(), store.History().Select(m => m.Id));
        Assert.Equal(4, store.History()[0].Standings.Count);
        Assert.Equal(wallet, store.Wallet());
        Assert.True(store.LedgerCheck.IsClean);
        Assert.Empty(f.Audit());

        // the next open finds a sound store and keeps the record of what was set aside
        var next = f.Reopen();
        Assert.Null(next.Recovered);
        Assert.Equal(store.Recovered with { At = next.SetAsideFiles()[0].At }, Assert.Single(next.SetAsideFiles()));
    }

    [Fact]
    public void APageThatNoLongerReads_CostsOnlyTheMatchesOnIt()
    {
        var (f, wallet, ids) = Played(40);
        using var _ = f;
        var lost = ids[20];
        Damage(f.FilePath, Offset(f.FilePath, "marker-" + lost + "|"));

        var store = f.Reopen();

        var history = store.History().Select(m => m.Id).ToList();
        Assert.DoesNotContain(lost, history);
        Assert.InRange(history.Count, ids.Count - 12, ids.Count - 1);
        Assert.True(store.Recovered!.UnreadRows > 0);
        Assert.Equal(history.Count, store.Recovered.Matches);
        // the ledger lay on other pages: the wallet comes over as it was
        Assert.Equal(wallet, store.Wallet());
        Assert.True(store.IsPersistent);
    }

    [Fact]
    public void ALedgerWhoseSealsWereTakenOut_IsNotSealedAnew()
    {
        var (f, _, _) = Played(1);
        using var _ = f;
        using (var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = f.FilePath, Pooling = false }.ToString()))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = """
                ALTER TABLE ledger DROP COLUMN seal;
                INSERT INTO ledger (time, amount, currency, reason) VALUES ('2030-05-01T13:00:00.0000000+00:00', 1000000, 'points', 'refill');
                """;
            command.ExecuteNonQuery();
        }

        var store = f.Reopen();

        Assert.NotNull(store.Recovered);
        Assert.Equal(store.Recovered!.LedgerRows, store.LedgerCheck.LeftOut.Count);
        // the unsealed rows count for nothing: what is left is the free refill up to the welcome amount
        Assert.InRange(store.Balance(Currency.Points), 0, 1000);
    }

    [Fact]
    public void NothingReadable_LeavesTheWelcomeWallet_AndSaysSo()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File(ArenaStore.FileName), "not a database at all");

        using var store = ArenaStore.Open(folder.Path);

        Assert.Equal((0, 0), (store.Recovered!.Matches, store.Recovered.LedgerRows));
        Assert.True(store.Recovered.Damaged);
        Assert.Equal(1000, store.Balance(Currency.Points));
        Assert.StartsWith(ArenaStore.FileName + ".unreadable-", store.Recovered.FileName, StringComparison.Ordinal);
    }
}
