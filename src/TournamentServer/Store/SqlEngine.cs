using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace TournamentServer.Store;

/// <summary>
/// The small seam between the two database engines: how a connection opens, the few words of DDL that differ,
/// and how a write step takes its locks: the whole store at once for the rare changes of the catalogue, or only the
/// rows it names for entries, uploads, closes and registrations. Statements themselves are shared and always take their
/// values as parameters.
/// </summary>
public abstract class SqlEngine : IDisposable
{
    public abstract string Name { get; }

    /// <summary>The column type of a generated row id.</summary>
    public abstract string IdColumn { get; }

    public abstract Task<DbConnection> OpenAsync(CancellationToken cancel);

    /// <summary>Starts a transaction that holds the store's write lock until it ends.</summary>
    public abstract Task<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken cancel);

    /// <summary>Starts a transaction that locks only the rows its statements select with <see cref="ForUpdate"/>.</summary>
    public abstract Task<DbTransaction> BeginRowLockedAsync(DbConnection connection, CancellationToken cancel);

    /// <summary>The clause that locks the rows a select returns until the transaction ends; empty where the transaction locks all.</summary>
    public abstract string ForUpdate { get; }

    /// <summary>Whether a failed step lost a race for its locks (a deadlock or serialisation failure) and may simply run again.</summary>
    public abstract bool IsLockConflict(Exception error);

    /// <summary>Starts the transaction of a queue claim; concurrent claims must not take the same rows.</summary>
    public abstract Task<DbTransaction> BeginClaimAsync(DbConnection connection, CancellationToken cancel);

    /// <summary>The clause that locks the rows a claim selects, passing over rows another claim holds; empty where the claim's transaction locks all.</summary>
    public abstract string SkipLockedRows(string table);

    public virtual void Dispose() => GC.SuppressFinalize(this);
}

/// <summary>The embedded default: one file in the data folder, WAL journal, every commit synced to the disk.</summary>
public sealed class SqliteEngine : SqlEngine
{
    private readonly string connectionString;

    public SqliteEngine(string file)
    {
        ArgumentException.ThrowIfNullOrEmpty(file);
        File = Path.GetFullPath(file);
        connectionString = new SqliteConnectionStringBuilder { DataSource = File, Pooling = true, DefaultTimeout = 30 }.ToString();
    }

    public string File { get; }

    public override string Name => "sqlite";

    public override string IdColumn => "INTEGER PRIMARY KEY AUTOINCREMENT";

    public override async Task<DbConnection> OpenAsync(CancellationToken cancel)
    {
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(cancel).ConfigureAwait(false);
        await using var pragma = connection.CreateCommand();
        // synchronous and busy_timeout hold per connection; the journal mode stays with the file
        pragma.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL; PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 30000;";
        await pragma.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        return connection;
    }

    // BEGIN IMMEDIATE: the write lock is taken at the start, so two steps never interleave their reads and writes
    public override Task<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken cancel) =>
        Task.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: false));

    // one writer at a time: the claim's own transaction keeps any other out
    public override Task<DbTransaction> BeginClaimAsync(DbConnection connection, CancellationToken cancel) => BeginWriteAsync(connection, cancel);

    public override string SkipLockedRows(string table) => "";

    // one writer at a time anyway: a step's rows cannot change under it
    public override Task<DbTransaction> BeginRowLockedAsync(DbConnection connection, CancellationToken cancel) => BeginWriteAsync(connection, cancel);

    public override string ForUpdate => "";

    public override bool IsLockConflict(Exception error) => false;

    public override void Dispose()
    {
        SqliteConnection.ClearAllPools();
        base.Dispose();
    }
}

/// <summary>
/// PostgreSQL through Npgsql: entries, uploads, closes and registrations lock the rows they change, always the tournament
/// (then its ready bracket) or a bracket before players and players by id, so steps of different brackets and wallets run side by side; a
/// transaction-scoped advisory lock serialises the rest.
/// </summary>
public sealed class PostgresEngine : SqlEngine
{
    private const long WriteLock = 5090_0015;
    private readonly NpgsqlDataSource source;

    /// <summary>
    /// Connections a server keeps at most unless its connection string says otherwise: several servers on one database
    /// must stay under its connection limit (100 by default).
    /// </summary>
    public const int DefaultMaxPoolSize = 20;

    public PostgresEngine(string connectionString)
    {
        ArgumentException.ThrowIfNullOrEmpty(connectionString);
        source = NpgsqlDataSource.Create(WithPoolLimit(connectionString));
    }

    /// <summary>
    /// Connections a clustered server's silo keeps at most for its membership and reminder tables, beside the store's: its
    /// providers would otherwise pool up to Npgsql's default of 100, and three servers' pools overran the database's limit
    /// (100 by default); three servers with both pools at their bounds keep 84.
    /// </summary>
    public const int SiloMaxPoolSize = 8;

    /// <summary>The connection string with <see cref="DefaultMaxPoolSize"/> when it names no pool size of its own.</summary>
    public static string WithPoolLimit(string connectionString) => WithPoolLimit(connectionString, DefaultMaxPoolSize);

    /// <summary>The connection string with a pool of <paramref name="maxPoolSize"/> when it names no pool size of its own.</summary>
    public static string WithPoolLimit(string connectionString, int maxPoolSize)
    {
        // the plain builder keeps only the keys the string names
        var named = new DbConnectionStringBuilder { ConnectionString = connectionString };
        if (PoolSizeKeys.Any(named.ContainsKey)) return connectionString;
        return new NpgsqlConnectionStringBuilder(connectionString) { MaxPoolSize = maxPoolSize }.ConnectionString;
    }

    private static readonly string[] PoolSizeKeys = ["Maximum Pool Size", "MaxPoolSize"];

    public override string Name => "postgresql";

    public override string IdColumn => "BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY";

    public override async Task<DbConnection> OpenAsync(CancellationToken cancel) => await source.OpenConnectionAsync(cancel).ConfigureAwait(false);

    public override async Task<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken cancel)
    {
        var transaction = await connection.BeginTransactionAsync(cancel).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT pg_advisory_xact_lock(@key)";
        var key = command.CreateParameter();
        key.ParameterName = "key";
        key.Value = WriteLock;
        command.Parameters.Add(key);
        await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        return transaction;
    }

    // claims lock only their rows, so servers claiming at once neither wait for each other nor for the write lock
    public override async Task<DbTransaction> BeginClaimAsync(DbConnection connection, CancellationToken cancel) =>
        await connection.BeginTransactionAsync(cancel).ConfigureAwait(false);

    public override string SkipLockedRows(string table) => " FOR UPDATE OF " + table + " SKIP LOCKED";

    public override async Task<DbTransaction> BeginRowLockedAsync(DbConnection connection, CancellationToken cancel) =>
        await connection.BeginTransactionAsync(cancel).ConfigureAwait(false);

    public override string ForUpdate => " FOR UPDATE";

    public override bool IsLockConflict(Exception error) =>
        error is PostgresException { SqlState: PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected };

    public override void Dispose()
    {
        source.Dispose();
        base.Dispose();
    }
}
