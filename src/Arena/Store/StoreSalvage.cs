using System.Globalization;
using Engine;
using Microsoft.Data.Sqlite;

namespace Arena;

/// <summary>A store file that could not be used, kept beside the new one, and what was recovered from it (nothing from a newer version's, which is kept whole).</summary>
public sealed record SetAsideFile(string FileName, string Reason, DateTimeOffset At, bool Damaged, int Matches, int LedgerRows, int Standings, int UnreadRows)
{
    /// <summary>"3 matches, 9 ledger rows and 6 standings; 2 reads failed".</summary>
    public string RecoveredText =>
        Matches.ToString(CultureInfo.InvariantCulture) + " matches, " + LedgerRows.ToString(CultureInfo.InvariantCulture) + " ledger rows and " +
        Standings.ToString(CultureInfo.InvariantCulture) + " standings" + (UnreadRows > 0 ? "; " + UnreadRows.ToString(CultureInfo.InvariantCulture) + " reads failed" : "");
}

/// <summary>
/// Copies what still reads out of a damaged store file into another store: every row of the matches, the
/// ledger and the standings that reads, one by one, stepping over what throws. The file is only read.
/// Columns are matched by name, so a file of another version gives what the two have in common. The
/// copied ledger keeps its seals, so the ledger check judges it as it judged it there.
/// </summary>
internal static class StoreSalvage
{
    /// <summary>How many reads that fail a table may cost before the rest of it counts as lost.</summary>
    private const int MaxFailedReads = 2000;

    /// <summary>Failed reads in a row that step one rowid at a time before the steps double.</summary>
    private const int StepsOfOne = 64;

    private static readonly string[] Tables = ["matches", "ledger", "standings"];
    private static readonly string[] Journals = ["-wal", "-shm"];

    private sealed record TableRows(string Table, IReadOnlyList<string> Columns, List<object?[]> Rows, int Failed);

    public static SetAsideFile Copy(string damagedFile, SqliteConnection target, string reason, string now, bool record, bool salvage = true)
    {
        var (tables, version) = salvage ? Read(damagedFile, target) : ([], null);
        var copied = new Dictionary<string, int>(StringComparer.Ordinal);
        var unread = tables.Sum(t => t.Failed);
        var ledger = tables.FirstOrDefault(t => t.Table == "ledger");

        // the rows keep the match ids they name even where that match did not survive
        Execute(target, null, "PRAGMA foreign_keys = OFF;");
        try
        {
            using var transaction = target.BeginTransaction();
            foreach (var table in tables)
            {
                // the old ledger replaces the welcome rows of the fresh store; with nothing of it left, the welcome stays
                var isLedger = table.Table == "ledger";
                if (isLedger) Execute(target, transaction, "SAVEPOINT old_ledger; DELETE FROM ledger;");
                var written = 0;
                foreach (var row in table.Rows)
                {
                    if (Insert(target, transaction, table, row)) written++;
                    else unread++;
                }
                if (isLedger) Execute(target, transaction, written == 0 ? "ROLLBACK TO old_ledger; RELEASE old_ledger;" : "RELEASE old_ledger;");
                copied[table.Table] = written;
            }
            // rows of a version before seals are sealed as they stand, as its upgrade would; a later file without its seals has lost them
            if (copied.GetValueOrDefault("ledger") > 0 && ledger?.Columns.Contains("seal") == false && version is 1 or 2) LedgerSeal.SealAll(target, transaction);
            CloseUnpaid(target, transaction, now);
            var fileName = Path.GetFileName(damagedFile);
            if (record)
            {
                using var command = target.CreateCommand();
                command.Transaction = transaction;
                command.CommandText = """
                    INSERT INTO set_aside (file, reason, at, damaged, matches, ledger_rows, standings, unread_rows)
                    VALUES ($file, $reason, $at, $damaged, $matches, $ledger, $standings, $unread);
                    """;
                command.Parameters.AddWithValue("$file", fileName);
                command.Parameters.AddWithValue("$reason", reason);
                command.Parameters.AddWithValue("$at", now);
                command.Parameters.AddWithValue("$damaged", salvage);
                command.Parameters.AddWithValue("$matches", copied.GetValueOrDefault("matches"));
                command.Parameters.AddWithValue("$ledger", copied.GetValueOrDefault("ledger"));
                command.Parameters.AddWithValue("$standings", copied.GetValueOrDefault("standings"));
                command.Parameters.AddWithValue("$unread", unread);
                command.ExecuteNonQuery();
            }
            transaction.Commit();
            var found = new SetAsideFile(fileName, reason, ParseStamp(now), salvage, copied.GetValueOrDefault("matches"), copied.GetValueOrDefault("ledger"),
                copied.GetValueOrDefault("standings"), unread);
            Debug.Log("ArenaStore.Open() - recovered from " + fileName + ": " + found.RecoveredText);
            return found;
        }
        finally
        {
            Execute(target, null, "PRAGMA foreign_keys = ON;");
        }
    }

    /// <summary>
    /// A match left open whose entry fee did not survive was never charged in this ledger, so a refund would
    /// pay money that was not taken: it is closed as abandoned here, without one.
    /// </summary>
    private static void CloseUnpaid(SqliteConnection target, SqliteTransaction transaction, string now)
    {
        using var command = target.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = """
            UPDATE matches SET state = 'abandoned', closed_at = $now, prize = 0,
                wallet_after = (SELECT COALESCE(SUM(amount), 0) FROM ledger WHERE ledger.currency = matches.currency)
            WHERE state = 'entered' AND fee > 0
                AND NOT EXISTS (SELECT 1 FROM ledger WHERE ledger.match_id = matches.id AND ledger.reason = 'entry_fee');
            """;
        command.Parameters.AddWithValue("$now", now);
        var closed = command.ExecuteNonQuery();
        if (closed > 0) Debug.Log("ArenaStore.Open() - " + closed + " recovered open matches lost their entry fee; closed without a refund");
    }

    /// <summary>The tables' rows that read, and the file's version when that reads.</summary>
    private static (List<TableRows> Tables, long? Version) Read(string damagedFile, SqliteConnection target)
    {
        // reading a file in write-ahead-log mode makes its journal files; those this read made go again, the kept file stays as found
        var made = Journals.Select(e => damagedFile + e).Where(f => !File.Exists(f)).ToList();
        try
        {
            return ReadTables(damagedFile, target);
        }
        finally
        {
            foreach (var file in made)
            {
                try { File.Delete(file); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.Log("ArenaStore.Open() - cannot remove " + file + ": " + e.Message); }
            }
        }
    }

    private static (List<TableRows> Tables, long? Version) ReadTables(string damagedFile, SqliteConnection target)
    {
        var tables = new List<TableRows>();
        long? version = null;
        try
        {
            using var source = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = damagedFile,
                Mode = SqliteOpenMode.ReadOnly,
                Pooling = false,
            }.ToString());
            source.Open();
            using (var pragma = source.CreateCommand())
            {
                pragma.CommandText = "PRAGMA user_version;";
                version = pragma.ExecuteScalar() as long?;
            }
            foreach (var table in Tables)
            {
                var theirs = ColumnsOf(source, table);
                if (theirs.Count == 0) continue;
                var columns = ColumnsOf(target, table).Where(theirs.Contains).ToList();
                tables.Add(ReadRows(source, table, columns));
            }
        }
        catch (SqliteException e)
        {
            Debug.Log("ArenaStore.Open() - nothing more can be read from " + damagedFile + ": " + e.Message);
        }
        return (tables, version);
    }

    /// <summary>A table's column names; none when the table cannot be found or read.</summary>
    private static HashSet<string> ColumnsOf(SqliteConnection connection, string table)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT name FROM pragma_table_info($table);";
            command.Parameters.AddWithValue("$table", table);
            using var reader = command.ExecuteReader();
            while (reader.Read()) names.Add(reader.GetString(0));
        }
        catch (SqliteException e)
        {
            Debug.Log("ArenaStore.Open() - the table " + table + " cannot be found in the damaged store: " + e.Message);
            names.Clear();
        }
        return names;
    }

    /// <summary>The rows in rowid order; a read that throws is stepped over, one rowid at a time.</summary>
    private static TableRows ReadRows(SqliteConnection source, string table, List<string> columns)
    {
        var rows = new List<object?[]>();
        var failed = 0;
        var streak = 0;
        long after = 0, lastFailedAfter = -1;
        var select = "SELECT rowid" + string.Concat(columns.Select(c => ", " + Quote(c))) + " FROM " + Quote(table) + " WHERE rowid > $after ORDER BY rowid;";
        while (true)
        {
            try
            {
                using var command = source.CreateCommand();
                command.CommandText = select;
                command.Parameters.AddWithValue("$after", after);
                using var reader = command.ExecuteReader();
                while (reader.Read())
                {
                    after = reader.GetInt64(0);
                    var values = new object?[columns.Count];
                    for (var i = 0; i < values.Length; i++) values[i] = reader.IsDBNull(i + 1) ? null : reader.GetValue(i + 1);
                    rows.Add(values);
                }
                break;
            }
            catch (Exception e) when (e is SqliteException or InvalidCastException or FormatException or OverflowException)
            {
                failed++;
                if (after != lastFailedAfter) streak = 0;
                streak++;
                // a broken leaf costs its own rows; past a run of failures the steps grow, to get by a broken branch of the tree
                var step = streak <= StepsOfOne ? 1L : 1L << Math.Min(streak - StepsOfOne, 40);
                if (failed >= MaxFailedReads || after > long.MaxValue - step) break;
                after += step;
                lastFailedAfter = after;
            }
        }
        return new TableRows(table, columns, rows, failed);
    }

    private static bool Insert(SqliteConnection target, SqliteTransaction transaction, TableRows table, object?[] row)
    {
        using var command = target.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "INSERT INTO " + Quote(table.Table) + " (" + string.Join(", ", table.Columns.Select(Quote)) + ") VALUES (" +
                              string.Join(", ", table.Columns.Select((_, i) => "$v" + i.ToString(CultureInfo.InvariantCulture))) + ");";
        for (var i = 0; i < row.Length; i++) command.Parameters.AddWithValue("$v" + i.ToString(CultureInfo.InvariantCulture), row[i] ?? DBNull.Value);
        try
        {
            command.ExecuteNonQuery();
            return true;
        }
        catch (SqliteException e)
        {
            // a value the new table does not take (a missing one, a duplicate key): the row is left in the kept file
            Debug.Log("ArenaStore.Open() - a row of " + table.Table + " is not recovered: " + e.Message);
            return false;
        }
    }

    private static string Quote(string name) => "\"" + name.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";

    private static void Execute(SqliteConnection connection, SqliteTransaction? transaction, string sql)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static DateTimeOffset ParseStamp(string text) =>
        DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var time) ? time : DateTimeOffset.UnixEpoch;
}
