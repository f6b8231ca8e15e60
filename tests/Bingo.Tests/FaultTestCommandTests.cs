using Bingo.Commands.LoadTest;

namespace Bingo.Tests;

/// <summary>
/// The `faulttest` verb: a short run of three servers on one PostgreSQL, servers killed and PostgreSQL restarted under
/// load, every invariant holding after; and the harness stays on this machine.
/// </summary>
public sealed class FaultTestCommandTests
{
    private static string? Missing =>
        Environment.GetEnvironmentVariable("BINGO_TEST_PG") is not { Length: > 0 }
            ? "BINGO_TEST_PG is not set: .ci/with-postgres starts a throwaway PostgreSQL cluster and sets it"
            : Environment.GetEnvironmentVariable("BINGO_TEST_PG_DATA") is not { Length: > 0 }
                ? "BINGO_TEST_PG_DATA is not set: .ci/with-postgres sets it, so the run can restart the cluster"
                : null;

    [SkippableFact]
    public async Task Killed_servers_and_a_restarted_database_lose_double_and_delay_nothing()
    {
        Skip.If(Missing != null, Missing);
        var buffer = new StringWriter();
        var output = TextWriter.Synchronized(buffer);
        var errors = new StringWriter();
        using var stop = new CancellationTokenSource(TimeSpan.FromMinutes(4));
        var plan = new FaultTestCommand.Plan(Environment.GetEnvironmentVariable("BINGO_TEST_PG")!, Environment.GetEnvironmentVariable("BINGO_TEST_PG_DATA"),
            Environment.GetEnvironmentVariable("BINGO_TEST_PG_BIN"))
        { Seconds = 30, Kills = 2, Rate = 3, Workers = 1, ClockScale = 120 };
        var code = await FaultTestCommand.RunAsync(plan, output, errors, stop.Token);
        var said = buffer.ToString();
        Assert.True(code == 0, said + errors);
        var checks = said.Split('\n').Where(l => l.StartsWith("check ", StringComparison.Ordinal)).ToList();
        Assert.Equal(7, checks.Count);
        Assert.All(checks, c => Assert.Contains(": ok (", c, StringComparison.Ordinal));
        Assert.Contains("restarted PostgreSQL at", said, StringComparison.Ordinal);
        Assert.Equal(2, said.Split('\n').Count(l => l.StartsWith("killed server", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("Host=10.0.0.5;Database=x", "on this machine")]
    [InlineData("Host=db.example.com;Database=x", "on this machine")]
    [InlineData("not a connection string", "on this machine")]
    public async Task A_database_off_this_machine_is_refused_with_one_line(string database, string message)
    {
        var errors = new StringWriter();
        var code = await FaultTestCommand.RunAsync(new FaultTestCommand.Plan(database, null, null), TextWriter.Null, errors, CancellationToken.None);
        Assert.Equal(2, code);
        Assert.Contains(message, errors.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(2, null, "needs --db")]
    [InlineData(0, null, "--spawn must be")]
    [InlineData(2, "Host=192.168.1.9;Database=x", "on this machine")]
    [InlineData(1, null, null)]
    [InlineData(3, "Host=127.0.0.1;Port=5432;Database=x", null)]
    public void Spawned_servers_share_one_database_on_this_machine(int count, string? database, string? problem)
    {
        var said = SpawnedRun.Problem(new LocalServerSpec(database, 2, 60, []), count);
        if (problem == null) Assert.Null(said);
        else Assert.Contains(problem, said, StringComparison.Ordinal);
    }
}
