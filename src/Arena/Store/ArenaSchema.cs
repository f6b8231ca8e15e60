using System.Globalization;
using Engine;
using Microsoft.Data.Sqlite;

namespace Arena;

/// <summary>
/// The store's layout by version (PRAGMA user_version). A file is brought up one version at a time,
/// each step in a transaction of its own that also sets the new version, so a step is either wholly
/// there or not at all. Version 0 is an empty file.
/// </summary>
internal static class ArenaSchema
{
    public const int Current = 5;

    public static int ReadVersion(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA user_version;";
        return Convert.ToInt32(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>Steps from the file's version to <see cref="Current"/>; the welcome balance comes with the first.</summary>
    public static void Upgrade(SqliteConnection connection, WalletRules rules, string now)
    {
        while (true)
        {
            using var transaction = connection.BeginTransaction();
            // read inside the write lock: another process may have taken the step meanwhile
            var version = ReadVersion(connection);
            if (version >= Current) return;
            Debug.Log("ArenaStore.Upgrade() - version " + version + " to " + (version + 1));
            switch (version)
            {
                case 0:
                    CreateVersion1(connection, transaction, rules, now);
                    break;
                case 1:
                    Version1To2(connection, transaction);
                    break;
                case 2:
                    AddVerifyReason(connection, transaction);
                    break;
                case 3:
                    SealLedger(connection, transaction);
                    break;
                case 4:
                    AddUploadOutbox(connection, transaction);
                    break;
                default:
                    throw new InvalidOperationException("no step from store version " + version);
            }
            Execute(connection, transaction, "PRAGMA user_version = " + (version + 1).ToString(CultureInfo.InvariantCulture) + ";");
            transaction.Commit();
        }
    }

    private static void CreateVersion1(SqliteConnection connection, SqliteTransaction transaction, WalletRules rules, string now)
    {
        Execute(connection, transaction, """
            CREATE TABLE matches (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                tournament_id TEXT NOT NULL,
                seed TEXT NOT NULL,
                params TEXT NOT NULL,
                card_count INTEGER NOT NULL,
                state TEXT NOT NULL,
                entered_at TEXT NOT NULL,
                closed_at TEXT,
                fee INTEGER NOT NULL,
                currency TEXT NOT NULL,
                final_score INTEGER,
                rank INTEGER,
                prize INTEGER NOT NULL DEFAULT 0,
                wallet_before INTEGER NOT NULL,
                wallet_after INTEGER
            );
            CREATE TABLE ledger (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                time TEXT NOT NULL,
                amount INTEGER NOT NULL,
                currency TEXT NOT NULL,
                reason TEXT NOT NULL,
                match_id INTEGER REFERENCES matches(id)
            );
            """);
        foreach (var currency in Enum.GetValues<Currency>())
        {
            using var welcome = connection.CreateCommand();
            welcome.Transaction = transaction;
            welcome.CommandText = "INSERT INTO ledger (time, amount, currency, reason) VALUES ($time, $amount, $currency, 'welcome');";
            welcome.Parameters.AddWithValue("$time", now);
            welcome.Parameters.AddWithValue("$amount", rules.Welcome(currency));
            welcome.Parameters.AddWithValue("$currency", currency.Code());
            welcome.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// Score verification, live reports, the standings and what a match needs to be settled without the
    /// catalog. Matches of version 1 were never checked: they stay unverified, keep the prize they were
    /// paid, and get a one-line standing for the player. Their scores were delivered as final.
    /// </summary>
    private static void Version1To2(SqliteConnection connection, SqliteTransaction transaction)
    {
        Execute(connection, transaction, """
            ALTER TABLE matches RENAME COLUMN final_score TO claimed_score;
            ALTER TABLE matches ADD COLUMN tournament_name TEXT NOT NULL DEFAULT '';
            ALTER TABLE matches ADD COLUMN field_size INTEGER NOT NULL DEFAULT 1;
            ALTER TABLE matches ADD COLUMN prizes TEXT NOT NULL DEFAULT '[]';
            ALTER TABLE matches ADD COLUMN session TEXT NOT NULL DEFAULT '';
            ALTER TABLE matches ADD COLUMN input_log TEXT;
            ALTER TABLE matches ADD COLUMN verified_score INTEGER;
            ALTER TABLE matches ADD COLUMN verified INTEGER NOT NULL DEFAULT 0;
            ALTER TABLE matches ADD COLUMN live_reports INTEGER NOT NULL DEFAULT 0;
            ALTER TABLE matches ADD COLUMN last_live INTEGER;
            ALTER TABLE matches ADD COLUMN reported_final INTEGER NOT NULL DEFAULT 0;
            CREATE TABLE standings (
                match_id INTEGER NOT NULL REFERENCES matches(id),
                position INTEGER NOT NULL,
                name TEXT NOT NULL,
                score INTEGER NOT NULL,
                is_you INTEGER NOT NULL,
                verified INTEGER NOT NULL,
                rank INTEGER NOT NULL,
                PRIMARY KEY (match_id, position)
            );
            INSERT INTO standings (match_id, position, name, score, is_you, verified, rank)
                SELECT id, 1, 'You', claimed_score, 1, 0, COALESCE(rank, 1) FROM matches
                WHERE state = 'finished' AND claimed_score IS NOT NULL;
            UPDATE matches SET reported_final = 1 WHERE state = 'finished';
            CREATE INDEX matches_by_state ON matches (state);
            CREATE INDEX ledger_by_match ON ledger (match_id);
            """);
    }

    /// <summary>Why a result was not verified, as the verifier said; matches stored before have none.</summary>
    private static void AddVerifyReason(SqliteConnection connection, SqliteTransaction transaction) =>
        Execute(connection, transaction, "ALTER TABLE matches ADD COLUMN verify_reason TEXT;");

    /// <summary>
    /// A seal and a link on every ledger row, what the ledger check has already told, and what was recovered
    /// from stores set aside. The rows there are sealed as they stand: they were written before rows were
    /// checked, so this is the first moment anything can tell. A row that does not read stays unsealed and
    /// the check leaves it out.
    /// </summary>
    private static void SealLedger(SqliteConnection connection, SqliteTransaction transaction)
    {
        Execute(connection, transaction, """
            ALTER TABLE ledger ADD COLUMN seal TEXT;
            ALTER TABLE ledger ADD COLUMN link TEXT;
            CREATE TABLE ledger_findings (
                key TEXT PRIMARY KEY,
                text TEXT NOT NULL,
                found_at TEXT NOT NULL
            );
            CREATE TABLE set_aside (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                file TEXT NOT NULL,
                reason TEXT NOT NULL,
                at TEXT NOT NULL,
                damaged INTEGER NOT NULL,
                matches INTEGER NOT NULL,
                ledger_rows INTEGER NOT NULL,
                standings INTEGER NOT NULL,
                unread_rows INTEGER NOT NULL
            );
            """);
        LedgerSeal.SealAll(connection, transaction);
    }

    /// <summary>Input logs waiting for a tournament server: written before the first try, so a kill or a lost connection loses none.</summary>
    private static void AddUploadOutbox(SqliteConnection connection, SqliteTransaction transaction) =>
        Execute(connection, transaction, """
            CREATE TABLE upload_outbox (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                server TEXT NOT NULL,
                entry_id INTEGER NOT NULL,
                log TEXT NOT NULL,
                deadline TEXT NOT NULL,
                state TEXT NOT NULL,
                stored_at TEXT NOT NULL,
                tries INTEGER NOT NULL DEFAULT 0,
                result_id INTEGER,
                last_error TEXT,
                UNIQUE (server, entry_id)
            );
            """);

    private static void Execute(SqliteConnection connection, SqliteTransaction transaction, string sql)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
