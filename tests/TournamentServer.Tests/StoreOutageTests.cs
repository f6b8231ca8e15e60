/*
 * Checks which database failures count as an outage, how large the connection pools are, and what
 * leaves a grain when its database call fails. Exceptions are built by hand and connection strings
 * are only parsed, so no database is needed.
 */
using Microsoft.Data.Sqlite;
using Npgsql;
using TournamentServer.Store;

namespace TournamentServer.Tests;

/// <summary>A database away for a while answers 503, to be tried again; a fault in a statement stays a 500.</summary>
public sealed class StoreOutageTests
{
    /// <summary>
    /// The five-character names are SQLSTATE codes and go into a PostgresException as they stand;
    /// the others name a case in the switch below.
    /// </summary>
    public static TheoryData<string, bool> Failures => new()
    {
        { "refused", true },
        { "57P01", true },
        { "57P03", true },
        { "53300", true },
        { "08006", true },
        { "23505", false },
        { "42P01", false },
        { "sqlite-busy", true },
        { "sqlite-constraint", false },
        { "plain", false },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Only_an_unreachable_restarting_or_busy_database_is_an_outage(string failure, bool outage)
    {
        // SQLite's result code 5 is busy and passes with time; 19 is a broken constraint and would
        // fail again.
        Exception e = failure switch
        {
            "refused" => new NpgsqlException("Failed to connect", new System.Net.Sockets.SocketException(111)),
            "sqlite-busy" => new SqliteException("database is locked", 5),
            "sqlite-constraint" => new SqliteException("constraint failed", 19),
            "plain" => new InvalidOperationException("a bug"),
            _ => new PostgresException("m", "ERROR", "ERROR", failure),
        };
        Assert.Equal(outage, StoreOutage.Is(e));
        // the request pipeline may wrap it
        Assert.Equal(outage, StoreOutage.Is(new AggregateException(e)));
    }

    /// <summary>
    /// Without a size in the string the limit is 20. A size that is given wins, however its key is
    /// capitalised.
    /// </summary>
    [Theory]
    [InlineData("Host=127.0.0.1;Database=d", 20)]
    [InlineData("Host=127.0.0.1;Database=d;Maximum Pool Size=7", 7)]
    [InlineData("Host=127.0.0.1;Database=d;maximum pool size=9", 9)]
    public void A_server_keeps_few_connections_so_several_stay_under_the_databases_limit(string connectionString, int pool) =>
        Assert.Equal(pool, new Npgsql.NpgsqlConnectionStringBuilder(PostgresEngine.WithPoolLimit(connectionString)).MaxPoolSize);

    /// <summary>
    /// The silo's pool has its own default, and here too a size in the string wins.
    /// </summary>
    [Theory]
    [InlineData("Host=127.0.0.1;Database=d", PostgresEngine.SiloMaxPoolSize)]
    [InlineData("Host=127.0.0.1;Database=d;Maximum Pool Size=7", 7)]
    public void A_clustered_servers_silo_keeps_a_small_pool_of_its_own(string connectionString, int pool)
    {
        var silo = Cluster.SiloSetup.ConnectionString(new ServerOptions { Database = connectionString });
        Assert.Equal(pool, new Npgsql.NpgsqlConnectionStringBuilder(silo).MaxPoolSize);
    }

    [Theory]
    [InlineData("57P01", true)]
    [InlineData("23505", false)]
    public async Task A_grains_outage_leaves_it_as_an_exception_every_silo_can_read(string code, bool outage)
    {
        var database = new PostgresException("m", "ERROR", "ERROR", code);
        // ThrowsAny accepts derived types, as the two cases end in different exceptions.
        var thrown = await Assert.ThrowsAnyAsync<Exception>(() => Cluster.StoreOutageFilter.GuardAsync(() => throw database));
        if (outage)
        {
            // the database's own type has no codec, so nothing of it may travel inside
            var unavailable = Assert.IsType<Cluster.StoreUnavailableException>(thrown);
            Assert.Null(unavailable.InnerException);
            Assert.True(Cluster.ClusterOutage.Is(unavailable));
        }
        else
        {
            // A fault that is no outage must come through as the very same object, not wrapped.
            Assert.Same(database, thrown);
        }
    }
}
