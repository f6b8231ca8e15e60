/*
 * Migrates a store on a new file, then asks SQLite which journal and sync modes are in force.
 */
using TournamentServer.Store;

namespace TournamentServer.Tests;

/// <summary>The embedded store's file settings: a crash loses no committed step.</summary>
public sealed class SqliteStoreTests
{
    [Fact]
    public async Task The_sqlite_store_journals_in_wal_mode_and_syncs_every_commit()
    {
        using var folder = new TempFolder();
        using var engine = new SqliteEngine(Path.Combine(folder.Path, "tournaments.db"));
        using var store = new SqlTournamentStore(engine);
        await store.MigrateAsync(default);
        // The connection must come from the engine, because synchronous is a setting of each
        // connection and a plain one would show the default.
        await using var connection = await engine.OpenAsync(default);
        await using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", await command.ExecuteScalarAsync());
        command.CommandText = "PRAGMA synchronous";
        // SQLite reports FULL as 2.
        Assert.Equal(2L, await command.ExecuteScalarAsync());
    }
}
