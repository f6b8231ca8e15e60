/*
 * Keeps uploads in a SQLite table so that they outlive the process. Open lets the store prepare
 * the database file, then holds one connection of its own until Dispose. A caller stores a log,
 * sends it, and reports the outcome through one of the Mark methods; Pending returns what still
 * waits for a server. Rows are tied to a server by the text Key makes from its address, so writing
 * and looking up must both go through Key.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Arena.Remote;

/// <summary>One input log on its way to a tournament server.</summary>
public sealed record OutboxItem(long Id, string Server, long EntryId, string Log, DateTimeOffset Deadline, string State, int Tries, long? ResultId, string? LastError);

/// <summary>Where an outbox item stands: waiting, taken by the server, refused by it, or too late to send.</summary>
public static class OutboxStates
{
    /// <summary>
    /// The SQL in UploadOutbox spells these values out as literals, and existing rows hold them
    /// too, so changing one here means changing the queries and the stored data with it.
    /// </summary>
    public const string Pending = "pending";
    public const string Sent = "sent";
    public const string Refused = "refused";
    public const string Expired = "expired";
}

/// <summary>
/// The uploads waiting in arena.db. A log is stored (and committed) before it is first sent, so a kill or a lost
/// connection between the round and the upload leaves it here for the next start.
/// </summary>
public sealed class UploadOutbox : IDisposable
{
    private readonly SqliteConnection connection;

    private UploadOutbox(SqliteConnection connection) => this.connection = connection;

    /// <summary>The outbox of the store in <paramref name="folder"/>, brought up to date first.</summary>
    public static UploadOutbox Open(string folder, ArenaStoreOptions? options = null)
    {
        string path;
        // Opening the store first brings the file up to date; it is disposed before the outbox
        // connects. A store without a file path ends here with an IOException, since an outbox
        // that cannot write could not keep its promise.
        using (var store = ArenaStore.Open(folder, options))
            path = store.FilePath ?? throw new IOException("the store in " + folder + " cannot be written: " + store.Problem?.Detail);
        // ReadWrite does not create a missing file, so a wrong path fails instead of yielding an
        // empty database. Without pooling, Dispose really closes the file. The timeout is in
        // seconds and covers waiting on a lock held by another connection.
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWrite,
            Pooling = false,
            DefaultTimeout = 10,
        }.ToString());
        connection.Open();
        return new UploadOutbox(connection);
    }

    /// <summary>Keeps a log for <paramref name="server"/>'s entry; storing the same entry twice keeps the first.</summary>
    public OutboxItem Store(Uri server, long entryId, string log, DateTimeOffset deadline, DateTimeOffset now)
    {
        // No transaction is opened, so SQLite commits the insert before Execute returns; only
        // after that may the log be sent.
        Execute("""
            INSERT OR IGNORE INTO upload_outbox (server, entry_id, log, deadline, state, stored_at)
            VALUES ($server, $entry, $log, $deadline, 'pending', $now);
            """, ("$server", Key(server)), ("$entry", entryId), ("$log", log), ("$deadline", Time(deadline)), ("$now", Time(now)));
        // Reads the row back instead of building it from the arguments: on a repeated call the
        // caller gets the first log and deadline, with the state and tries reached since.
        return Find(server, entryId)!;
    }

    public OutboxItem? Find(Uri server, long entryId) =>
        Read("SELECT * FROM upload_outbox WHERE server = $server AND entry_id = $entry;", ("$server", Key(server)), ("$entry", entryId)).FirstOrDefault();

    /// <summary>
    /// Lists rows in id order. Deadlines are not checked here, so a row past its deadline is still
    /// returned until MarkExpired is called. The list is complete before it is returned, so rows
    /// may be marked while looping over it.
    /// </summary>
    public IReadOnlyList<OutboxItem> Pending(Uri server) =>
        Read("SELECT * FROM upload_outbox WHERE server = $server AND state = 'pending' ORDER BY id;", ("$server", Key(server)));

    public void MarkSent(long id, long resultId) =>
        Execute("UPDATE upload_outbox SET state = 'sent', result_id = $result, tries = tries + 1 WHERE id = $id;", ("$id", id), ("$result", resultId));

    /// <summary>
    /// Leaves the state alone, so a pending item stays in Pending and can be tried again;
    /// MarkRefused takes it out for good.
    /// </summary>
    public void MarkFailed(long id, string error) =>
        Execute("UPDATE upload_outbox SET tries = tries + 1, last_error = $error WHERE id = $id;", ("$id", id), ("$error", error));

    public void MarkRefused(long id, string error) =>
        Execute("UPDATE upload_outbox SET state = 'refused', tries = tries + 1, last_error = $error WHERE id = $id;", ("$id", id), ("$error", error));

    /// <summary>
    /// Does not count a try, because expiring is not a send.
    /// </summary>
    public void MarkExpired(long id) => Execute("UPDATE upload_outbox SET state = 'expired' WHERE id = $id;", ("$id", id));

    /// <summary>
    /// Keeps scheme, host and any non-default port, in lower case, and drops the path, so two
    /// addresses differing only in path share their rows. A relative Uri throws.
    /// </summary>
    internal static string Key(Uri server) => server.GetLeftPart(UriPartial.Authority).ToLowerInvariant();

    /// <summary>
    /// Converts to UTC in a fixed-width form, so text order is time order: 14:00 at +02:00 is
    /// stored as 12:00 with a trailing Z.
    /// </summary>
    private static string Time(DateTimeOffset t) => t.UtcDateTime.ToString("O", CultureInfo.InvariantCulture);

    private void Execute(string sql, params (string Name, object Value)[] parameters)
    {
        using var command = Command(sql, parameters);
        command.ExecuteNonQuery();
    }

    private List<OutboxItem> Read(string sql, params (string Name, object Value)[] parameters)
    {
        using var command = Command(sql, parameters);
        using var reader = command.ExecuteReader();
        var items = new List<OutboxItem>();
        // Columns are found by name, so their order in the table is free, but a query passed here
        // must return all those read below.
        while (reader.Read())
        {
            items.Add(new OutboxItem(
                reader.GetInt64(reader.GetOrdinal("id")),
                reader.GetString(reader.GetOrdinal("server")),
                reader.GetInt64(reader.GetOrdinal("entry_id")),
                reader.GetString(reader.GetOrdinal("log")),
                DateTimeOffset.Parse(reader.GetString(reader.GetOrdinal("deadline")), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal),
                reader.GetString(reader.GetOrdinal("state")),
                reader.GetInt32(reader.GetOrdinal("tries")),
                reader.IsDBNull(reader.GetOrdinal("result_id")) ? null : reader.GetInt64(reader.GetOrdinal("result_id")),
                reader.IsDBNull(reader.GetOrdinal("last_error")) ? null : reader.GetString(reader.GetOrdinal("last_error"))));
        }
        return items;
    }

    private SqliteCommand Command(string sql, (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
        return command;
    }

    public void Dispose() => connection.Dispose();
}
