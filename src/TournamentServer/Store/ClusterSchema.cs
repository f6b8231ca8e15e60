/*
 * Prepares a PostgreSQL database for Orleans clustering and reminders. EnsureAsync takes a lock,
 * creates what is missing from Tables and then writes each entry of Queries into OrleansQuery, in
 * one transaction; it has to finish before a silo's providers look their queries up. The
 * membership queries guard against stale writers: an insert or update goes through only if the
 * caller's version is still current, and raises it by one. A silo that read version 7 after
 * another moved it to 8 changes no row and gets false back.
 */
using Npgsql;

namespace TournamentServer.Store;

/// <summary>
/// The tables and stored queries Orleans' ADO.NET clustering and reminder providers read and write, on PostgreSQL.
/// The providers load every query by its key from OrleansQuery and bind values by name; rows come back by column name.
/// Run at every clustered start: each statement is idempotent and the query texts are replaced, so an older text never lingers.
/// </summary>
internal static class ClusterSchema
{
    // one lock apart from the store's write lock: servers starting together create the tables once
    private const long SchemaLock = 5090_0016;

    /// <summary>
    /// Brings the database to the state this class describes, or leaves it as it was: PostgreSQL
    /// rolls back table creation like any other change, so a failure or cancellation before the
    /// commit undoes the tables and the query texts together. Running it again on a prepared
    /// database creates nothing and writes the same texts once more.
    /// </summary>
    public static async Task EnsureAsync(string connectionString, CancellationToken cancel)
    {
        // This data source serves this one call and is disposed with it, after the transaction and
        // the connection, which are released first because disposal runs in reverse order.
        await using var source = NpgsqlDataSource.Create(connectionString);
        await using var connection = await source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(cancel).ConfigureAwait(false);
        // Has to come first. A second server waits here until the first one's transaction ends,
        // then finds the tables in place; without the lock, two sessions running CREATE TABLE IF
        // NOT EXISTS at once can still collide and one fails. The lock belongs to the transaction,
        // so commit or rollback releases it and no unlock call is needed.
        await Sql.ExecuteAsync(connection, transaction, "SELECT pg_advisory_xact_lock(@key)", cancel, ("key", SchemaLock)).ConfigureAwait(false);
        // Runs in array order and before the queries are written, since OrleansQuery itself is the
        // first table made here.
        foreach (var statement in Tables) await Sql.ExecuteAsync(connection, transaction, statement, cancel).ConfigureAwait(false);
        foreach (var (key, text) in Queries)
            await Sql.ExecuteAsync(connection, transaction, """
                INSERT INTO OrleansQuery (QueryKey, QueryText) VALUES (@k, @t)
                ON CONFLICT (QueryKey) DO UPDATE SET QueryText = EXCLUDED.QueryText
                """, cancel, ("k", key), ("t", text)).ConfigureAwait(false);
        // Makes tables and texts visible to other sessions in one step and lets the next waiting
        // server past the lock.
        await transaction.CommitAsync(cancel).ConfigureAwait(false);
    }

    /// <summary>
    /// Order matters: the reminder table has to precede its index. IF NOT EXISTS leaves an existing
    /// table exactly as it is, so editing a column here does not reach a database already set up;
    /// that takes a further statement that can also be repeated at every start. The generation is
    /// part of the silo key, so a silo restarted on the same address and port gets a new row beside
    /// its old one. A new silo row has a null suspect_times, which is why the clean-up queries wrap
    /// that column in COALESCE.
    /// </summary>
    private static readonly string[] Tables =
    [
        "CREATE TABLE IF NOT EXISTS OrleansQuery (QueryKey TEXT PRIMARY KEY, QueryText TEXT NOT NULL)",
        // one row per cluster: the version every membership change moves on, so two silos never write over each other's view
        "CREATE TABLE IF NOT EXISTS cluster_versions (deployment_id TEXT PRIMARY KEY, version INTEGER NOT NULL DEFAULT 0, changed_at TIMESTAMPTZ NOT NULL DEFAULT now())",
        """
        CREATE TABLE IF NOT EXISTS cluster_silos (
            deployment_id TEXT NOT NULL,
            address TEXT NOT NULL, port INTEGER NOT NULL, generation INTEGER NOT NULL,
            silo_name TEXT NOT NULL, host_name TEXT NOT NULL, status INTEGER NOT NULL, proxy_port INTEGER,
            suspect_times TEXT, start_time TIMESTAMPTZ NOT NULL, i_am_alive_time TIMESTAMPTZ NOT NULL,
            PRIMARY KEY (deployment_id, address, port, generation))
        """,
        """
        CREATE TABLE IF NOT EXISTS cluster_reminders (
            service_id TEXT NOT NULL, grain_id TEXT NOT NULL, reminder_name TEXT NOT NULL,
            start_time TIMESTAMPTZ NOT NULL, period BIGINT NOT NULL, grain_hash INTEGER NOT NULL, version INTEGER NOT NULL,
            PRIMARY KEY (service_id, grain_id, reminder_name))
        """,
        "CREATE INDEX IF NOT EXISTS cluster_reminders_by_hash ON cluster_reminders (service_id, grain_hash)",
    ];

    /// <summary>
    /// Needs the aliases s for cluster_silos and v for cluster_versions in the query around it. The
    /// names are quoted because PostgreSQL folds unquoted ones to lower case. Both reads start from
    /// cluster_versions and left join the silos, so a cluster at version 3 without a matching silo
    /// still gives one row, with Version 3 and nulls elsewhere; an inner join would lose the
    /// version.
    /// </summary>
    private const string SiloColumns = """
        s.address AS "Address", s.port AS "Port", s.generation AS "Generation", s.silo_name AS "SiloName", s.host_name AS "HostName",
        s.status AS "Status", s.proxy_port AS "ProxyPort", s.suspect_times AS "SuspectTimes", s.start_time AS "StartTime",
        s.i_am_alive_time AS "IAmAliveTime", v.version AS "Version"
        """;

    /// <summary>
    /// The version starts at 0 and rises by one with each overwrite; a delete carrying an older one
    /// removes nothing. The two range queries exclude the begin and include the end: from 10 to 20
    /// takes 11 to 20, while the wrapping form from 100 to -100 takes 150 and -200 but not 0.
    /// </summary>
    private const string ReminderColumns = """
        grain_id AS "GrainId", reminder_name AS "ReminderName", start_time AS "StartTime", period AS "Period", version AS "Version"
        """;

    // hashes arrive as signed 32-bit values and the provider picks the query by comparing them signed, so they are compared signed here too
    private static readonly (string Key, string Text)[] Queries =
    [
        ("GatewaysQueryKey", """
            SELECT address AS "Address", proxy_port AS "ProxyPort", generation AS "Generation" FROM cluster_silos
            WHERE deployment_id = @DeploymentId AND status = @Status AND proxy_port > 0
            """),
        ("MembershipReadRowKey", $"""
            SELECT {SiloColumns} FROM cluster_versions v
            LEFT JOIN cluster_silos s ON s.deployment_id = v.deployment_id AND s.address = @Address AND s.port = @Port AND s.generation = @Generation
            WHERE v.deployment_id = @DeploymentId
            """),
        ("MembershipReadAllKey", $"""
            SELECT {SiloColumns} FROM cluster_versions v LEFT JOIN cluster_silos s ON s.deployment_id = v.deployment_id
            WHERE v.deployment_id = @DeploymentId
            """),
        ("InsertMembershipVersionKey", """
            WITH added AS (INSERT INTO cluster_versions (deployment_id) VALUES (@DeploymentId) ON CONFLICT DO NOTHING RETURNING 1)
            SELECT COUNT(*) > 0 FROM added
            """),
        ("UpdateIAmAlivetimeKey", """
            UPDATE cluster_silos SET i_am_alive_time = GREATEST(i_am_alive_time, @IAmAliveTime)
            WHERE deployment_id = @DeploymentId AND address = @Address AND port = @Port AND generation = @Generation
            """),
        // the version moves only when it is still the one the silo read, and the row goes in only with it
        ("InsertMembershipKey", """
            WITH moved AS (
                UPDATE cluster_versions SET version = version + 1, changed_at = now()
                WHERE deployment_id = @DeploymentId AND version = @Version
                  AND NOT EXISTS (SELECT 1 FROM cluster_silos WHERE deployment_id = @DeploymentId AND address = @Address AND port = @Port
                      AND generation = @Generation)
                RETURNING deployment_id),
            added AS (
                INSERT INTO cluster_silos (deployment_id, address, port, generation, silo_name, host_name, status, proxy_port, start_time, i_am_alive_time)
                SELECT deployment_id, @Address, @Port, @Generation, @SiloName, @HostName, @Status, @ProxyPort, @StartTime, @IAmAliveTime FROM moved
                RETURNING 1)
            SELECT COUNT(*) > 0 FROM added
            """),
        ("UpdateMembershipKey", """
            WITH moved AS (
                UPDATE cluster_versions SET version = version + 1, changed_at = now()
                WHERE deployment_id = @DeploymentId AND version = @Version
                  AND EXISTS (SELECT 1 FROM cluster_silos WHERE deployment_id = @DeploymentId AND address = @Address AND port = @Port
                      AND generation = @Generation)
                RETURNING deployment_id),
            changed AS (
                UPDATE cluster_silos s SET status = @Status, suspect_times = @SuspectTimes, i_am_alive_time = GREATEST(s.i_am_alive_time, @IAmAliveTime)
                FROM moved WHERE s.deployment_id = moved.deployment_id AND s.address = @Address AND s.port = @Port AND s.generation = @Generation
                RETURNING 1)
            SELECT COUNT(*) > 0 FROM changed
            """),
        ("DeleteMembershipTableEntriesKey", """
            WITH gone AS (DELETE FROM cluster_silos WHERE deployment_id = @DeploymentId RETURNING 1)
            DELETE FROM cluster_versions WHERE deployment_id = @DeploymentId
            """),
        // dead silos (status 6) quiet since before the cut-off
        ("CleanupDefunctSiloEntriesKey", """
            DELETE FROM cluster_silos WHERE deployment_id = @DeploymentId AND status = 6
              AND i_am_alive_time < @IAmAliveTime AND start_time < @IAmAliveTime AND COALESCE(suspect_times, '') = ''
            """),
        ("CleanupDefunctSiloEntryKey", """
            DELETE FROM cluster_silos WHERE deployment_id = @DeploymentId AND status = 6
              AND address = @Address AND port = @Port AND generation = @Generation
              AND i_am_alive_time = @IAmAliveTime AND start_time = @StartTime AND COALESCE(suspect_times, '') = COALESCE(@SuspectTimes, '')
            """),
        ("ReadReminderRowsKey", $"""
            SELECT {ReminderColumns} FROM cluster_reminders WHERE service_id = @ServiceId AND grain_id = @GrainId
            """),
        ("ReadReminderRowKey", $"""
            SELECT {ReminderColumns} FROM cluster_reminders WHERE service_id = @ServiceId AND grain_id = @GrainId AND reminder_name = @ReminderName
            """),
        ("ReadRangeRows1Key", $"""
            SELECT {ReminderColumns} FROM cluster_reminders WHERE service_id = @ServiceId AND grain_hash > @BeginHash AND grain_hash <= @EndHash
            """),
        ("ReadRangeRows2Key", $"""
            SELECT {ReminderColumns} FROM cluster_reminders WHERE service_id = @ServiceId AND (grain_hash > @BeginHash OR grain_hash <= @EndHash)
            """),
        ("UpsertReminderRowKey", """
            INSERT INTO cluster_reminders (service_id, grain_id, reminder_name, start_time, period, grain_hash, version)
            VALUES (@ServiceId, @GrainId, @ReminderName, @StartTime, @Period, @GrainHash, 0)
            ON CONFLICT (service_id, grain_id, reminder_name) DO UPDATE
                SET start_time = EXCLUDED.start_time, period = EXCLUDED.period, grain_hash = EXCLUDED.grain_hash, version = cluster_reminders.version + 1
            RETURNING version AS "Version"
            """),
        ("DeleteReminderRowKey", """
            WITH gone AS (DELETE FROM cluster_reminders WHERE service_id = @ServiceId AND grain_id = @GrainId AND reminder_name = @ReminderName
                AND version = @Version RETURNING 1)
            SELECT COUNT(*) > 0 FROM gone
            """),
        ("DeleteReminderRowsKey", "DELETE FROM cluster_reminders WHERE service_id = @ServiceId"),
    ];
}
