using Microsoft.Data.Sqlite;

namespace Arena.Tests;

public sealed class MigrationTests
{
    /// <summary>A store as the first version wrote it: a finished Quick Fire win and a Head to Head left open.</summary>
    private static void WriteVersion1(string file)
    {
        // Without pooling, disposing the connection closes the file. A pooled one would keep it
        // open while the store opens or renames it.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        // The points rows add up to 1000 - 100 + 250 - 250 = 900, the balance the upgraded store
        // must show. The seed is the largest ulong, kept as text because an SQLite integer is
        // signed and could not hold it.
        command.CommandText = """
            CREATE TABLE matches (
                id INTEGER PRIMARY KEY AUTOINCREMENT, tournament_id TEXT NOT NULL, seed TEXT NOT NULL, params TEXT NOT NULL,
                card_count INTEGER NOT NULL, state TEXT NOT NULL, entered_at TEXT NOT NULL, closed_at TEXT, fee INTEGER NOT NULL,
                currency TEXT NOT NULL, final_score INTEGER, rank INTEGER, prize INTEGER NOT NULL DEFAULT 0,
                wallet_before INTEGER NOT NULL, wallet_after INTEGER);
            CREATE TABLE ledger (
                id INTEGER PRIMARY KEY AUTOINCREMENT, time TEXT NOT NULL, amount INTEGER NOT NULL, currency TEXT NOT NULL,
                reason TEXT NOT NULL, match_id INTEGER REFERENCES matches(id));
            INSERT INTO ledger (time, amount, currency, reason) VALUES
                ('2029-01-01T10:00:00.0000000+00:00', 1000, 'points', 'welcome'),
                ('2029-01-01T10:00:00.0000000+00:00', 1000, 'play_money', 'welcome');
            INSERT INTO matches (tournament_id, seed, params, card_count, state, entered_at, closed_at, fee, currency, final_score, rank, prize, wallet_before, wallet_after)
                VALUES ('quick-fire', '18446744073709551615', '{"match_duration":"60","card_count":"1"}', 1, 'finished',
                    '2029-01-01T10:01:00.0000000+00:00', '2029-01-01T10:03:00.0000000+00:00', 100, 'points', 4000, 1, 250, 1000, 1150);
            INSERT INTO ledger (time, amount, currency, reason, match_id) VALUES
                ('2029-01-01T10:01:00.0000000+00:00', -100, 'points', 'entry_fee', 1),
                ('2029-01-01T10:03:00.0000000+00:00', 250, 'points', 'prize', 1);
            INSERT INTO matches (tournament_id, seed, params, card_count, state, entered_at, fee, currency, wallet_before)
                VALUES ('head-to-head', '5', '{}', 2, 'entered', '2029-01-01T10:05:00.0000000+00:00', 250, 'points', 1150);
            INSERT INTO ledger (time, amount, currency, reason, match_id) VALUES ('2029-01-01T10:05:00.0000000+00:00', -250, 'points', 'entry_fee', 2);
            PRAGMA user_version = 1;
            """;
        command.ExecuteNonQuery();
    }

    private static long Version(string file)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        connection.Open();
        return (long)StoreAudit.Scalar(connection, "PRAGMA user_version;")!;
    }

    [Fact]
    public void AVersion1StoreIsBroughtUpKeepingItsMatchesAndItsLedger()
    {
        using var folder = new TempFolder();
        var file = folder.File(ArenaStore.FileName);
        WriteVersion1(file);

        using (var store = ArenaStore.Open(folder.Path))
        {
            // the open match of the old program never ended its round: a forfeit like any other
            Assert.Equal((2L, RecoveryKind.Forfeited), (Assert.Single(store.RecoveredOnOpen).MatchId, store.RecoveredOnOpen[0].Kind));
            // The forfeited match gets no refund: its fee of 250 stays deducted.
            Assert.Equal(900, store.Balance(Currency.Points));
            Assert.Equal(1000, store.Balance(Currency.PlayMoney));
            // rows written before rows were sealed are sealed as they stand, and check from then on
            Assert.True(store.LedgerCheck.IsClean);

            var history = store.History();
            // History lists the newest match first, so the old win is at index 1.
            Assert.Equal(new[] { 2L, 1L }, history.Select(m => m.Id));
            var won = history[1];
            // Version 1 stored only the tournament's id, so the display name has to be supplied
            // during the upgrade or on reading.
            Assert.Equal(("Quick Fire", ulong.MaxValue, "60"), (won.TournamentName, won.Seed, won.Parameters["match_duration"]));
            // The old final_score becomes the claimed score. Nothing in the old row says it was
            // replayed, so the match counts as unverified, yet it keeps its rank and its prize.
            Assert.Equal((4000, 1, 250L, false, true), (won.ClaimedScore, won.Rank, won.Prize.Units, won.Verified, won.ReportedFinal));
            Assert.Equal((Amount.Points(1000), (Amount?)Amount.Points(1150)), (won.WalletBefore, won.WalletAfter));
            // The old table held no opponents, so the standings consist of the player's own line.
            var you = Assert.Single(won.Standings);
            Assert.Equal((ArenaStore.PlayerName, 4000, true, 1), (you.Name, you.Score, you.IsYou, you.Rank));
            Assert.True(history[0].Forfeited);

            // the migrated store takes new matches with every field
            var entry = store.Enter(TournamentCatalog.Standard.Find("head-to-head")!, 3).Entry!;
            // The new match gets id 3, which shows that numbering continues after the two old
            // rows.
            var finished = store.Finish(entry.MatchId, StoreFixture.Result(entry, 10, 5)).Match!;
            Assert.Equal((3L, 1, 450L), (finished.Id, finished.Rank, finished.Prize.Units));
        }
        // Read after the store is disposed, so this is the version left on disk.
        Assert.Equal(5, Version(file));
    }

    [Fact]
    public void OpeningACurrentStoreAgainChangesNothing()
    {
        using var f = new StoreFixture();
        var entry = f.Enter("quick-fire");
        f.Store.Finish(entry.MatchId, StoreFixture.Result(entry, 1, 2, 3, 4, 5));
        var before = f.Store.History().Single();

        var after = f.Reopen().History().Single();

        // Record equality compares collections by reference, and two reads give different
        // instances. Parameters and Prizes are therefore copied from the other side and Standings
        // emptied, which leaves the plain values to compare. The standings are then compared
        // element by element on the next line.
        Assert.Equal(before with { Standings = [], Parameters = after.Parameters, Prizes = after.Prizes }, after with { Standings = [] });
        Assert.Equal(before.Standings, after.Standings);
        Assert.Equal(5, Version(f.FilePath));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("newer")]
    public void AFileThatIsNoStoreOrFromANewerVersionIsKeptAsideAndAFreshStoreBegun(string kind)
    {
        using var folder = new TempFolder();
        var file = folder.File(ArenaStore.FileName);
        if (kind == "garbage") File.WriteAllText(file, "this is not a database, but somebody's notes");
        else
        {
            // A valid version 1 database raised to 99, so the version number is the one thing
            // wrong with it.
            WriteVersion1(file);
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
            connection.Open();
            using var bump = connection.CreateCommand();
            bump.CommandText = "PRAGMA user_version = 99;";
            bump.ExecuteNonQuery();
        }
        // Taken before the store touches the file. The connection of the "newer" case is already
        // closed here, as its scope ends with the else block.
        var original = File.ReadAllBytes(file);

        using (var store = ArenaStore.Open(folder.Path))
        {
            Assert.True(store.IsPersistent);
            // The fresh store starts with its welcome points and an empty history, so nothing was
            // carried over from the old file, not even the readable match in the "newer" case.
            Assert.Equal(1000, store.Balance(Currency.Points));
            Assert.Empty(store.History());
        }

        // The old file must survive byte for byte under the new name, while a version 5 database
        // takes its place.
        var aside = Assert.Single(Directory.GetFiles(folder.Path, ArenaStore.FileName + ".unreadable-*"));
        Assert.Equal(original, File.ReadAllBytes(aside));
        Assert.Equal(5, Version(file));
    }

    [Fact]
    public void AReaderLeavesAnUnreadableFileWhereItIs()
    {
        using var folder = new TempFolder();
        var file = folder.File(ArenaStore.FileName);
        File.WriteAllText(file, "not a database");

        Assert.Empty(ArenaStore.ReadHistory(folder.Path));

        Assert.Equal("not a database", File.ReadAllText(file));
        // A single file in the folder means that nothing was set aside and no new store was begun.
        Assert.Single(Directory.GetFiles(folder.Path));
    }

    [Fact]
    public void AFolderThatCannotBeUsedGivesAStoreInMemory()
    {
        using var folder = new TempFolder();
        // An ordinary file sits at the path given as the folder, so no directory can be created or
        // opened there.
        var blocked = folder.File("occupied");
        File.WriteAllText(blocked, "a file where the folder should be");

        using var store = ArenaStore.Open(blocked);

        Assert.False(store.IsPersistent);
        var entry = store.Enter(TournamentCatalog.Standard.Practice, 1);
        Assert.True(entry.Succeeded);
        // The practice match costs nothing, so the balance is still 1000 after entering.
        Assert.Equal(1000, store.Balance(Currency.Points));
    }
}
