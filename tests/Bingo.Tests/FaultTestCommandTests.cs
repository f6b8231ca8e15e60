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
            : null;

    // the run restarts its PostgreSQL, so it gets a cluster of its own, not the one other tests are using meanwhile
    [SkippableFact]
    public async Task Killed_servers_and_a_restarted_database_lose_double_and_delay_nothing()
    {
        Skip.If(Missing != null, Missing);
        // the three servers are one Orleans cluster: a silo and a gateway port each, the same across a server's restarts
        var (silo, gateway) = (FreePortTriple(), FreePortTriple());
        var program = Platform.SelfLauncher.Start(["faulttest", "--seconds", "30", "--kills", "2", "--rate", "3", "--workers", "1", "--clock-scale", "120",
            "--server-args", "--cluster --silo-port " + silo + "{n} --gateway-port " + gateway + "{n}"]);
        var start = new System.Diagnostics.ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(RepositoryRoot(), ".ci", "with-postgres"));
        start.ArgumentList.Add(program.FileName);
        foreach (var a in program.ArgumentList) start.ArgumentList.Add(a);
        // PostgreSQL runs as its own user, who may not enter the test's folder
        start.WorkingDirectory = Path.GetTempPath();
        // its parent is the script, not this process
        start.Environment.Remove(Platform.ParentWatch.Variable);
        using var run = System.Diagnostics.Process.Start(start)!;
        var output = run.StandardOutput.ReadToEndAsync();
        var errors = run.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(5));
        try { await run.WaitForExitAsync(limit.Token); }
        catch (OperationCanceledException) { run.Kill(entireProcessTree: true); }
        var said = await output;
        Assert.True(run.ExitCode == 0, said + await errors);
        var checks = said.Split('\n').Where(l => l.StartsWith("check ", StringComparison.Ordinal)).ToList();
        Assert.Equal(7, checks.Count);
        Assert.All(checks, c => Assert.Contains(": ok (", c, StringComparison.Ordinal));
        Assert.Contains("restarted PostgreSQL at", said, StringComparison.Ordinal);
        Assert.Equal(2, said.Split('\n').Count(l => l.StartsWith("killed server", StringComparison.Ordinal)));
    }

    /// <summary>A port prefix P whose ports P0, P1 and P2 are free now.</summary>
    private static int FreePortTriple()
    {
        for (var tries = 0; tries < 100; tries++)
        {
            // below Linux's ephemeral range (32768 on): a port there that is free now can be taken by any outgoing
            // connection of the tests running beside this one before the server binds it
            var prefix = Random.Shared.Next(2000, 3276);
            if (Enumerable.Range(0, 3).All(n => IsFree(prefix * 10 + n))) return prefix;
        }
        throw new InvalidOperationException("no three free ports in a row");
    }

    private static bool IsFree(int port)
    {
        try
        {
            using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, port);
            probe.Start();
            return true;
        }
        catch (System.Net.Sockets.SocketException)
        {
            return false;
        }
    }

    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Bingo.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("no Bingo.slnx above " + AppContext.BaseDirectory);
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
