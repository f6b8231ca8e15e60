/*
 * Brings a database to the table layout the server expects, by reading its stored version and
 * running the step that leads to the next until `Current` is reached. MigrateAsync loops over one
 * connection: a pass locks the store, gets the version from ReadVersionAsync, runs one step
 * through Sql and records the new number. The row in server_schema is the only state carried
 * between passes, so a run that stops halfway resumes at the step it had not committed.
 */
using System.Data.Common;

namespace TournamentServer.Store;

/// <summary>
/// The server's tables by version. Start-up brings a database up one version at a time, each step in one
/// transaction with the version it reaches, so a step is wholly there or not at all, on either engine.
/// </summary>
internal static class ServerSchema
{
    /// <summary>
    /// Raising this needs a case in MigrateAsync for the number before it: with 4 here and no case
    /// 3, start-up would throw at version 3. An edit to an earlier step does not reach a database
    /// already past it, so a change of tables belongs in a new step.
    /// </summary>
    public const int Current = 3;

    /// <summary>
    /// A new database takes four passes: 0 to 1, 1 to 2, 2 to 3, and a last one that reads 3 and
    /// returns.
    /// </summary>
    public static async Task MigrateAsync(SqlEngine engine, CancellationToken cancel)
    {
        await using var connection = await engine.OpenAsync(cancel).ConfigureAwait(false);
        while (true)
        {
            // The lock comes before the version is read, so of two servers starting at once the
            // second waits, then reads the version the first committed instead of repeating its
            // step. Leaving the pass by return or exception disposes the transaction uncommitted,
            // which rolls it back.
            await using var transaction = await engine.BeginWriteAsync(connection, cancel).ConfigureAwait(false);
            await Sql.ExecuteAsync(connection, transaction, "CREATE TABLE IF NOT EXISTS server_schema (version BIGINT NOT NULL)", cancel).ConfigureAwait(false);
            var version = await ReadVersionAsync(connection, transaction, cancel).ConfigureAwait(false);
            // A database at a higher version than this code knows also returns here, unchanged.
            if (version >= Current) return;
            switch (version)
            {
                case 0:
                    await CreateVersion1Async(engine, connection, transaction, cancel).ConfigureAwait(false);
                    break;
                case 1:
                    await AddQueueLeasesAsync(connection, transaction, cancel).ConfigureAwait(false);
                    break;
                // The index compares only brackets in state 'ready', so a tournament may have many
                // in other states. The step fails if a tournament already has two ready.
                case 2:
                    await AddReadyBracketsAsync(connection, transaction, cancel).ConfigureAwait(false);
                    break;
                default:
                    throw new InvalidOperationException("no step from server schema version " + version);
            }
            // Deleting and inserting keeps the table at one row and also serves the first pass,
            // when there is no row to update.
            await Sql.ExecuteAsync(connection, transaction, "DELETE FROM server_schema", cancel).ConfigureAwait(false);
            await Sql.ExecuteAsync(connection, transaction, "INSERT INTO server_schema (version) VALUES (@v)", cancel, ("v", (long)version + 1)).ConfigureAwait(false);
            await transaction.CommitAsync(cancel).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// MAX over an empty table yields NULL, which becomes 0: a database with no step applied. The
    /// table itself must exist, or the query fails.
    /// </summary>
    public static async Task<int> ReadVersionAsync(DbConnection connection, DbTransaction? transaction, CancellationToken cancel) =>
        (int)Sql.ToLong(await Sql.ScalarAsync(connection, transaction, "SELECT MAX(version) FROM server_schema", cancel).ConfigureAwait(false));

    private static async Task CreateVersion1Async(SqlEngine engine, DbConnection connection, DbTransaction transaction, CancellationToken cancel)
    {
        var id = engine.IdColumn;
        // Order matters: a table follows those its REFERENCES name. The seed is text because a
        // ulong can exceed BIGINT's largest value, 9223372036854775807. The UNIQUE rules hold even
        // when steps race: one entry per player in a bracket, one result per entry.
        string[] statements =
        [
            $"CREATE TABLE players (id {id}, name TEXT NOT NULL, name_key TEXT NOT NULL UNIQUE, token_hash TEXT NOT NULL UNIQUE, created_at BIGINT NOT NULL)",
            "CREATE TABLE ratings (player_id BIGINT PRIMARY KEY REFERENCES players(id), rating DOUBLE PRECISION NOT NULL, deviation DOUBLE PRECISION NOT NULL, volatility DOUBLE PRECISION NOT NULL, updated_at BIGINT NOT NULL)",
            "CREATE TABLE tournaments (id TEXT PRIMARY KEY, position BIGINT NOT NULL, definition TEXT NOT NULL, active BIGINT NOT NULL DEFAULT 1)",
            $"CREATE TABLE brackets (id {id}, tournament_id TEXT NOT NULL REFERENCES tournaments(id), definition TEXT NOT NULL, field_size BIGINT NOT NULL, seed TEXT NOT NULL, center_rating DOUBLE PRECISION NOT NULL, opened_at BIGINT NOT NULL, deadline BIGINT NOT NULL, state TEXT NOT NULL, closed_at BIGINT)",
            $"CREATE TABLE entries (id {id}, bracket_id BIGINT NOT NULL REFERENCES brackets(id), player_id BIGINT NOT NULL REFERENCES players(id), entered_at BIGINT NOT NULL, rank BIGINT, prize BIGINT NOT NULL DEFAULT 0, UNIQUE (bracket_id, player_id))",
            $"CREATE TABLE results (id {id}, entry_id BIGINT NOT NULL UNIQUE REFERENCES entries(id), body_hash TEXT NOT NULL, log TEXT NOT NULL, received_at BIGINT NOT NULL, state TEXT NOT NULL, reason TEXT, claimed BIGINT, replayed BIGINT, steps BIGINT, attempts BIGINT NOT NULL DEFAULT 0, reaction_median_ms DOUBLE PRECISION, reaction_fastest_ms DOUBLE PRECISION, verified_at BIGINT)",
            $"CREATE TABLE ledger (id {id}, player_id BIGINT NOT NULL REFERENCES players(id), time BIGINT NOT NULL, amount BIGINT NOT NULL, currency TEXT NOT NULL, reason TEXT NOT NULL, entry_id BIGINT REFERENCES entries(id))",
            "CREATE TABLE idempotency_keys (player_id BIGINT NOT NULL REFERENCES players(id), idempotency_key TEXT NOT NULL, tournament_id TEXT NOT NULL, entry_id BIGINT NOT NULL REFERENCES entries(id), PRIMARY KEY (player_id, idempotency_key))",
            // a prize and a fee are booked at most once per entry, whatever runs twice
            "CREATE UNIQUE INDEX ledger_once ON ledger (entry_id, reason) WHERE entry_id IS NOT NULL",
            "CREATE INDEX ledger_by_player ON ledger (player_id)",
            "CREATE INDEX brackets_open ON brackets (state, tournament_id)",
            "CREATE INDEX entries_by_player ON entries (player_id)",
            "CREATE INDEX results_by_state ON results (state)",
        ];
        foreach (var statement in statements) await Sql.ExecuteAsync(connection, transaction, statement, cancel).ConfigureAwait(false);
    }

    // several servers share one queue: a claim names its server and lasts while that server renews it
    private static async Task AddQueueLeasesAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancel)
    {
        // Both columns are nullable, so the step works on a filled table: existing results get
        // NULL. SQLite adds one column per ALTER TABLE, hence two statements.
        string[] statements =
        [
            "ALTER TABLE results ADD COLUMN claimed_by TEXT",
            "ALTER TABLE results ADD COLUMN lease_until BIGINT",
        ];
        foreach (var statement in statements) await Sql.ExecuteAsync(connection, transaction, statement, cancel).ConfigureAwait(false);
    }

    // a tournament keeps at most one bracket ready for its next first entrant, however many servers ask for one at once
    private static Task<int> AddReadyBracketsAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancel) =>
        Sql.ExecuteAsync(connection, transaction, "CREATE UNIQUE INDEX brackets_one_ready ON brackets (tournament_id) WHERE state = 'ready'", cancel);
}
