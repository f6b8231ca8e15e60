/*
 * Damages a store file on purpose and checks that opening it still gives a store that works. Each
 * test fills a store through ArenaStore, closes it, edits the file with raw SQL or raw bytes, and
 * opens it again. Damage found at open moves the file aside under an ".unreadable-" name and
 * begins a fresh store, which takes over old rows where they can still be read. Damage confined to
 * row values leaves the store in place, and the calls that meet it log an error and return an
 * empty result. The store must be closed before the file is edited.
 */
using Microsoft.Data.Sqlite;

namespace Arena.Tests;

/// <summary>Stores damaged in ways a torn disk or a foreign tool leaves them: found at open, or met row by row, never thrown at the caller.</summary>
public sealed class DamagedStoreTests
{
    /// <summary>
    /// Works on the file behind the store's back, with a connection of its own for each call.
    /// Pooling is off so that disposing really closes the file; a pooled handle could stay open
    /// while the store moves the file aside.
    /// </summary>
    private static void Sql(string file, string sql)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Leaves two quick-fire matches entered but not finished, with 200 of the 1000 points paid as
    /// fees. The inner using closes the store before the path is returned, so the caller can edit
    /// the file.
    /// </summary>
    private static string StoreWithMatches(TempFolder folder)
    {
        using (var store = ArenaStore.Open(folder.Path))
        {
            Assert.True(store.Enter(StoreFixture.Catalogued("quick-fire"), 3).Succeeded);
            Assert.True(store.Enter(StoreFixture.Catalogued("quick-fire"), 4).Succeeded);
        }
        return folder.File(ArenaStore.FileName);
    }

    [Fact]
    public void TablesThatLackAColumnThisVersionReads_AreKeptAside_AndAFreshStoreBegun()
    {
        using var folder = new TempFolder();
        var file = StoreWithMatches(folder);
        Sql(file, "ALTER TABLE ledger DROP COLUMN reason;");

        using (var store = ArenaStore.Open(folder.Path))
        {
            // The full 1000 shows that nothing was carried over, since the old store would stand
            // at 800 after two fees of 100. The ledger isn't empty because a fresh store writes
            // opening rows of its own.
            Assert.Equal(1000, store.Balance(Currency.Points));
            Assert.Empty(store.OpenMatches());
            Assert.NotEmpty(store.Ledger());
        }
        Assert.Single(Directory.GetFiles(folder.Path, ArenaStore.FileName + ".unreadable-*"));
    }

    [Fact]
    public void AVersionBelowZero_IsKeptAside_AndItsRowsCarriedIntoAFreshStore()
    {
        using var folder = new TempFolder();
        var file = StoreWithMatches(folder);
        // The tables themselves stay intact here, which is why their rows can be carried over,
        // unlike in the test with the dropped column.
        Sql(file, "PRAGMA user_version = -5;");

        using (var store = ArenaStore.Open(folder.Path))
        {
            Assert.True(store.IsPersistent);
            // the two matches its program left open come over and are settled as forfeits: their fees stay paid
            Assert.Empty(store.OpenMatches());
            Assert.Equal(2, store.History().Count(m => m.Forfeited));
            // 1000 - 2 * 100 = 800: the fees came over with the matches, and a forfeit pays
            // nothing back.
            Assert.Equal(1000 - 2 * StoreFixture.Catalogued("quick-fire").EntryFee.Units, store.Balance(Currency.Points));
        }
        Assert.Single(Directory.GetFiles(folder.Path, ArenaStore.FileName + ".unreadable-*"));
    }

    [Fact]
    public void AnIndexThatDisagreesWithItsTable_IsFoundAtOpen_AndTheStoreKeptAside()
    {
        using var folder = new TempFolder();
        var file = StoreWithMatches(folder);
        // the index is hidden while the rows change, then shown again: it goes on saying "entered"
        long page;
        // The index's root page must be read now, because the schema row that names it is deleted
        // next. The page itself stays in the file and is hooked up again by that number.
        using (var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString()))
        {
            connection.Open();
            using var root = connection.CreateCommand();
            root.CommandText = "SELECT rootpage FROM sqlite_master WHERE name = 'matches_by_state';";
            page = Convert.ToInt64(root.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        }
        // SQLite allows edits to sqlite_master only with writable_schema on. Each Sql call opens a
        // new connection that reads the schema afresh, so the UPDATE that follows doesn't know the
        // index and leaves its entries as they were.
        Sql(file, "PRAGMA writable_schema = ON; DELETE FROM sqlite_master WHERE name = 'matches_by_state';");
        Sql(file, "UPDATE matches SET state = 'gone';");
        Sql(file, "PRAGMA writable_schema = ON; INSERT INTO sqlite_master VALUES ('index', 'matches_by_state', 'matches', " +
                  page.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", 'CREATE INDEX matches_by_state ON matches (state)');");

        using (var store = ArenaStore.Open(folder.Path))
        {
            // A lookup through the stale index would still find two entered matches. The empty
            // list and the new entry show that a fresh store is in use.
            Assert.Empty(store.OpenMatches());
            Assert.True(store.Enter(StoreFixture.Catalogued("quick-fire"), 5).Succeeded);
        }
        Assert.Single(Directory.GetFiles(folder.Path, ArenaStore.FileName + ".unreadable-*"));
    }

    [Fact]
    public void DamagedPages_AreFoundAtOpen_NotInTheMiddleOfAMatch()
    {
        using var folder = new TempFolder();
        var file = StoreWithMatches(folder);
        // With pages of 4096 bytes, offset 4096 is the start of page two, and the 64 bytes
        // overwritten below cover its header. Page one, with the file header and the schema, stays
        // readable.
        var bytes = File.ReadAllBytes(file);
        // the second page is a table's b-tree: its header no longer says what the page is
        Array.Fill(bytes, (byte)0xFF, 4096, 64);
        File.WriteAllBytes(file, bytes);

        // Declared after the folder, the store is disposed before it, so the file is closed by the
        // time the folder is cleaned up.
        using var store = ArenaStore.Open(folder.Path);

        Assert.Empty(store.History());
        Assert.Empty(store.OpenMatches());
        Assert.True(store.Enter(StoreFixture.Catalogued("quick-fire"), 5).Succeeded);
        Assert.Single(Directory.GetFiles(folder.Path, ArenaStore.FileName + ".unreadable-*"));
    }

    [Fact]
    public void ARowMissingAValue_IsLogged_AndReadsAsNothing_AndWritesAreRefusedQuietly()
    {
        using var folder = new TempFolder();
        var file = StoreWithMatches(folder);
        // copies of the tables without their constraints, so a text can be missing where one must be
        Sql(file, """
            PRAGMA foreign_keys = OFF;
            CREATE TABLE m AS SELECT * FROM matches; DROP TABLE matches; ALTER TABLE m RENAME TO matches;
            CREATE TABLE l AS SELECT * FROM ledger; DROP TABLE ledger; ALTER TABLE l RENAME TO ledger;
            UPDATE matches SET currency = NULL; UPDATE ledger SET currency = NULL;
            """);
        // Collects the error logs, because the calls below report damage there and not by
        // throwing.
        var errors = new List<string>();
        void OnLog(Engine.LogType type, string text) { if (type == Engine.LogType.Error) errors.Add(text); }
        // The event is static, so the handler must come off again in the finally block, or it
        // would go on collecting messages from later tests.
        Engine.Debug.MessageLogged += OnLog;
        try
        {
            // Without recovery at open, the two damaged matches are still waiting when the calls
            // below read them, and the errors come from those calls.
            using var store = ArenaStore.Open(folder.Path, new ArenaStoreOptions { RecoverOnOpen = false });
            Assert.Empty(store.OpenMatches());
            Assert.Null(store.FindMatch(1));
            Assert.Equal(0, store.Summary().Finished);
            Assert.Empty(store.Ledger());
            Assert.False(store.Abandon(1));
        }
        finally
        {
            Engine.Debug.MessageLogged -= OnLog;
        }
        // The method name at the start of the message tells which call met the damage. A read and
        // a write are each checked.
        Assert.Contains(errors, e => e.StartsWith("ArenaStore.OpenMatches() - a damaged row cannot be read", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.StartsWith("ArenaStore.Abandon() - nothing was stored", StringComparison.Ordinal));
    }
}
