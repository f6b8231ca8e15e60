using Npgsql;

namespace TournamentServer.Tests;

/// <summary>
/// A throwaway database on the PostgreSQL that BINGO_TEST_PG names (.ci/run starts one); tests on it skip
/// with the reason when there is none.
/// </summary>
public sealed class Postgres : IAsyncDisposable
{
    public const string Variable = "BINGO_TEST_PG";
    private readonly string admin;
    private readonly string name;

    private Postgres(string admin, string name, string connectionString)
    {
        this.admin = admin;
        this.name = name;
        ConnectionString = connectionString;
    }

    public string ConnectionString { get; }

    public static string? Server => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } s ? s : null;

    /// <summary>Why PostgreSQL tests cannot run here; null when they can.</summary>
    public static string? Missing => Server != null
        ? null
        : Directory.Exists("/usr/lib/postgresql")
            ? Variable + " is not set: .ci/run starts a throwaway PostgreSQL cluster and sets it"
            : "no PostgreSQL is installed (.ci/run installs Debian's postgresql and sets " + Variable + ")";

    public static async Task<Postgres> CreateAsync()
    {
        Skip.If(Missing != null, Missing);
        var admin = Server!;
        var name = "bingo_test_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(admin))
        {
            await connection.OpenAsync();
            // an identifier cannot be a parameter; this one is made of hex digits only
            await using var create = new NpgsqlCommand("CREATE DATABASE " + name, connection);
            await create.ExecuteNonQueryAsync();
        }
        return new Postgres(admin, name, new NpgsqlConnectionStringBuilder(admin) { Database = name, Pooling = false }.ToString());
    }

    public async ValueTask DisposeAsync()
    {
        await using var connection = new NpgsqlConnection(admin);
        await connection.OpenAsync();
        await using var drop = new NpgsqlCommand("DROP DATABASE IF EXISTS " + name + " WITH (FORCE)", connection);
        await drop.ExecuteNonQueryAsync();
    }
}
