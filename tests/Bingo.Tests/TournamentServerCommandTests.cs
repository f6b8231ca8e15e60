/*
 * Calls TournamentServerCommand.Run in process on a temporary data folder, with string writers in
 * place of the console. A refused start returns on its own with exit code 2 and a message. The
 * serving test starts the verb without awaiting it, polls its output for the address, asks the
 * health endpoint over HTTP, then cancels and awaits exit code 0.
 */
using System.Net.Http.Json;
using System.Text.RegularExpressions;
using Bingo.Commands;

namespace Bingo.Tests;

/// <summary>The `tournament-server` verb: it refuses a bad admin key or worker count, and otherwise serves until cancelled.</summary>
public sealed partial class TournamentServerCommandTests
{
    [Theory]
    [InlineData("missing", 2, "cannot read the admin key file")]
    [InlineData("short", 2, "no key of at least 16")]
    [InlineData("workers", 2, "--workers must be 1 to 64")]
    public async Task Bad_options_stop_the_verb_with_a_clear_line(string fault, int exit, string message)
    {
        using var data = new TempDir();
        // Only the "short" case writes this file, with 8 characters where 16 are needed; "missing"
        // passes the path of a file that is not there. "workers" passes no key file at all, so the
        // count of 0 is the only fault.
        var keyFile = Path.Combine(data.Path, "admin.key");
        if (fault == "short") await File.WriteAllTextAsync(keyFile, "tooshort\n");
        var errors = new StringWriter();
        var code = await TournamentServerCommand.Run("http://127.0.0.1:0", null, data.Path, fault == "workers" ? null : keyFile, fault == "workers" ? 0 : 2,
            TextWriter.Null, errors, CancellationToken.None);
        Assert.Equal(exit, code);
        Assert.Contains(message, errors.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("cluster-on-sqlite", "--cluster needs the PostgreSQL store")]
    [InlineData("not a connection string", "cannot open the database")]
    [InlineData("Host=127.0.0.1;Port=1;Username=nobody;Password=none;Database=none;Timeout=5", "cannot open the database")]
    public async Task A_server_without_a_usable_database_stops_with_one_line(string database, string message)
    {
        using var data = new TempDir();
        var errors = new StringWriter();
        // This row's text is a marker, not a database: it becomes a null connection string with
        // clustering switched on, the pair that must be refused.
        var cluster = database == "cluster-on-sqlite";
        var code = await TournamentServerCommand.Run("http://127.0.0.1:0", cluster ? null : database, data.Path, null, 1, TextWriter.Null, errors,
            CancellationToken.None, silo: new TournamentServer.Cluster.SiloOptions { Cluster = cluster });
        Assert.Equal(2, code);
        // Single fails on a second line, so a stack trace in the errors would not pass.
        var line = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(message, line, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_verb_serves_on_the_address_it_prints_until_cancelled()
    {
        using var data = new TempDir();
        var keyFile = Path.Combine(data.Path, "admin.key");
        await File.WriteAllTextAsync(keyFile, "an-admin-key-of-some-length\n");
        var buffer = new StringWriter();
        // the writer's methods lock on the writer itself, so reading under that lock sees whole lines
        var output = TextWriter.Synchronized(buffer);
        // The one-minute limit is a backstop: a verb that hangs is cancelled instead of holding up
        // the test run.
        using var stop = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        var errorBuffer = new StringWriter();
        var errors = TextWriter.Synchronized(errorBuffer);
        // Port 0 lets the system pick a free port, so the real address is known only from the
        // verb's output.
        var run = TournamentServerCommand.Run("http://127.0.0.1:0", null, data.Path, keyFile, 1, output, errors, stop.Token);
        string? address = null;
        // Up to 300 tries 50 ms apart give the server about 15 s. The loop also stops once the
        // verb has returned, as no address can follow.
        for (var i = 0; i < 300 && address == null && !run.IsCompleted; i++)
        {
            address = Listening().Match(Text(output, buffer)) is { Success: true } m ? m.Groups[1].Value : null;
            if (address == null) await Task.Delay(50);
        }
        Assert.True(address != null, Text(output, buffer) + Text(errors, errorBuffer));
        using var http = new HttpClient { BaseAddress = new Uri(address) };
        var health = await http.GetFromJsonAsync<System.Text.Json.JsonElement>("/v1/health");
        Assert.Equal(("ok", 1), (health.GetProperty("status").GetString(), health.GetProperty("workers").GetInt32()));
        // the embedded server is a cluster of its own silo
        Assert.Equal(1, health.GetProperty("silos").GetInt32());
        Assert.True(File.Exists(Path.Combine(data.Path, "tournaments.db")));
        // Cancelling is the normal way to stop, so the awaited task must return 0 and not throw.
        await stop.CancelAsync();
        Assert.Equal(0, await run);
    }

    private static string Text(TextWriter writer, StringWriter buffer)
    {
        lock (writer) return buffer.ToString();
    }

    /// <summary>
    /// The space after the address must be there too, so an address that is only partly written
    /// does not match.
    /// </summary>
    [GeneratedRegex(@"listening on (\S+) ")]
    private static partial Regex Listening();
}
