/*
 * Starts several servers on one PostgreSQL database and checks that they act as one: requests of
 * the same player go to different servers and must give the same answers. ClusterAsync brings the
 * servers up in turn and returns once each of them counts all silos, so tests begin with a
 * complete cluster. From then on the test owns the servers and disposes them in its finally block,
 * before the database goes. Other tests cover what the cluster relies on: closings that race,
 * deadlines that outlive a restart, a schema step that can be repeated and a clear error for a
 * failed login.
 */
using System.Net;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using TournamentServer.Cluster;
using TournamentServer.LoadTesting;

namespace TournamentServer.Tests;

/// <summary>
/// Servers on one PostgreSQL form one Orleans cluster: each counts every silo, any of them answers any call, and a
/// bracket whose silo stops closes at its deadline on another.
/// </summary>
public sealed class ClusterTests
{
    /// <summary>
    /// Real time, not server time: it limits the wait for silos to find each other and for a
    /// bracket to close.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    /// <summary>
    /// The test's own change is applied last, on top of the database and cluster settings, so it
    /// could override those as well. Without one the options stay as set here.
    /// </summary>
    private static Task<TestServer> NodeAsync(Postgres database, ManualClock? clock = null, Func<ServerOptions, ServerOptions>? change = null) =>
        TestServer.StartAsync(change: o => (change ?? (x => x))(o with { Database = database.ConnectionString, Silo = new SiloOptions { Cluster = true } }),
            clock: clock);

    private static async Task<List<TestServer>> ClusterAsync(Postgres database, int count, ManualClock? clock = null,
        Func<ServerOptions, ServerOptions>? change = null)
    {
        var nodes = new List<TestServer>();
        try
        {
            // one at a time, as servers usually come up; each joins the ones before it
            for (var i = 0; i < count; i++) nodes.Add(await NodeAsync(database, clock, change));
            // The last server to start sees the others at once, but the earlier ones still have to
            // notice it, so each is asked.
            foreach (var node in nodes) await SilosAsync(node, count);
            return nodes;
        }
        catch
        {
            // The caller never receives the list when a start or a wait fails, so the servers
            // already running have to be stopped here.
            foreach (var node in nodes) await node.DisposeAsync();
            throw;
        }
    }

    private static async Task SilosAsync(TestServer node, int expected)
    {
        var until = DateTime.UtcNow + Patience;
        var seen = -1;
        while (DateTime.UtcNow < until)
        {
            var (status, health) = await node.GetAsync("/v1/health");
            Assert.Equal(HttpStatusCode.OK, status);
            // Kept outside the loop so that the failure message can tell the last count seen.
            seen = health.GetProperty("silos").GetInt32();
            if (seen == expected) return;
            await Task.Delay(200);
        }
        Assert.Fail(node.Host.Address + " counts " + seen + " silos, not " + expected);
    }

    [SkippableFact]
    public async Task Three_servers_form_one_cluster_and_a_player_moves_between_them()
    {
        await using var database = await Postgres.CreateAsync();
        var clock = new ManualClock();
        var nodes = await ClusterAsync(database, 3, clock);
        try
        {
            var (first, second, third) = (nodes[0], nodes[1], nodes[2]);
            // The player registers on the first server, enters on the second and plays on the
            // third, all with one token, so no step may depend on what a single server remembers.
            var (_, token) = await first.RegisterAsync("Wanderer");
            var ticket = await second.EnterAsync(token, "practice");
            var result = await third.PlayAsync(token, ticket);
            var settled = await third.SettledAsync(token, result);
            Assert.Equal("verified", settled.GetProperty("state").GetString());
            var (_, entries) = await first.GetAsync("/v1/me/entries", token);
            Assert.Equal(ticket.GetProperty("entry_id").GetInt64(), entries.GetProperty("entries")[0].GetProperty("entry_id").GetInt64());
        }
        finally
        {
            foreach (var node in nodes) await node.DisposeAsync();
        }
    }

    [SkippableFact]
    public async Task Every_server_answers_the_bracket_and_the_entries_as_the_store_has_them_after_verdicts_and_close()
    {
        await using var database = await Postgres.CreateAsync();
        var nodes = await ClusterAsync(database, 3, new ManualClock());
        try
        {
            var (aliceId, alice) = await nodes[0].RegisterAsync("Alice");
            var (_, bob) = await nodes[1].RegisterAsync("Bob");
            var a = await nodes[1].EnterAsync(alice, "head-to-head");
            var bracket = a.GetProperty("bracket_id").GetInt64();
            // Read before anything is played. The same server is asked again at the end and must
            // then answer closed and rank 1, so anything it kept from this first read has to have
            // been updated.
            Assert.Single((await nodes[2].GetAsync("/v1/me/entries", alice)).Body.GetProperty("entries").EnumerateArray());
            var b = await nodes[2].EnterAsync(bob, "head-to-head");
            // The condition names the stage to compare at: both entered here, then one verdict,
            // then closed. Every server is checked at each stage, whichever of them took the
            // request.
            foreach (var node in nodes) await GrainStandings.MatchStoreAsync(node, node.Store, bracket, j => j.GetProperty("entries").GetArrayLength() == 2);

            // the servers share one clock: each upload moves it for all
            var aliceResult = await nodes[0].PlayAsync(alice, a, l => l with { Daubs = [(500, 700), (400, 600)] });
            await nodes[0].SettledAsync(alice, aliceResult);
            // Bob has not uploaded yet, so exactly one entry is verified and the bracket is still
            // open.
            foreach (var node in nodes) await GrainStandings.MatchStoreAsync(node, node.Store, bracket, Verified(1));
            await nodes[1].SettledAsync(bob, await nodes[1].PlayAsync(bob, b));
            foreach (var node in nodes) await GrainStandings.MatchStoreAsync(node, node.Store, bracket, j => j.GetProperty("state").GetString() == "closed");

            var (_, entries) = await nodes[2].GetAsync("/v1/me/entries", alice);
            Assert.Equal(("closed", 1), (entries.GetProperty("entries")[0].GetProperty("bracket_state").GetString(),
                entries.GetProperty("entries")[0].GetProperty("rank").GetInt32()));
            await GrainEntries.MatchStoreAsync(nodes[1], nodes[1].Store, aliceId);
        }
        finally
        {
            foreach (var node in nodes) await node.DisposeAsync();
        }
    }

    private static Func<JsonElement, bool> Verified(int count) =>
        j => j.GetProperty("entries").EnumerateArray().Count(e => e.GetProperty("state").GetString() == "verified") == count;

    [SkippableFact]
    public async Task A_bracket_whose_silo_stops_closes_at_its_deadline_on_another()
    {
        await using var database = await Postgres.CreateAsync();
        // practice brackets stay open 30 minutes: 12 seconds at this scale
        const double scale = 150;
        // A running clock, not a manual one: the close has to come from a timer or reminder on a
        // surviving server, without the test pushing time forward.
        var fast = new ScaledClock(scale);
        var nodes = await ClusterAsync(database, 3, change: o => o with { Clock = fast, TestClockScale = scale });
        try
        {
            var (_, token) = await nodes[0].RegisterAsync("Lonely");
            var ticket = await nodes[0].EnterAsync(token, "practice");
            var bracket = ticket.GetProperty("bracket_id").GetInt64();
            var deadline = DateTimeOffset.Parse(ticket.GetProperty("deadline").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
            var grains = nodes[0].Host.Services.GetRequiredService<IGrainFactory>();
            // Asks the bracket's grain where it is running. The answer contains the silo's
            // endpoint, which must match exactly one of the servers.
            var silo = await grains.GetGrain<IBracketGrain>(bracket).SiloAsync();
            var owner = Assert.Single(nodes, n => silo.Contains(n.Host.SiloEndpoint, StringComparison.Ordinal));
            // On a very slow machine the bracket could close before its silo stops, and the test
            // would then pass without showing a takeover.
            Assert.True(fast.GetUtcNow() < deadline, "the bracket's deadline passed before its silo could be stopped");
            // Taken out of the list first, so that the finally block does not dispose it again and
            // nodes[0] below is a server still running.
            nodes.Remove(owner);
            await owner.DisposeAsync();

            var closed = await BracketClosedAsync(nodes[0], bracket);
            Assert.Equal("no_result", closed.GetProperty("entries")[0].GetProperty("state").GetString());
            // on time: within a few seconds of real time after the deadline, not at the reminder's next minute
            Assert.True(fast.GetUtcNow() - deadline < TimeSpan.FromSeconds(10 * scale), "closed " + (fast.GetUtcNow() - deadline) + " of server time late");
        }
        finally
        {
            foreach (var node in nodes) await node.DisposeAsync();
        }
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task Closings_racing_as_from_two_activations_pay_once(string engine)
    {
        await using var server = await TestServer.StartAsync(engine);
        var (_, alice) = await server.RegisterAsync("Alice");
        var (_, bob) = await server.RegisterAsync("Bob");
        var a = await server.EnterAsync(alice, "head-to-head");
        await server.EnterAsync(bob, "head-to-head");
        // Only Alice plays. Bob's missing result keeps the bracket open, so that its closing is
        // left to the deadline.
        Assert.Equal("verified", (await server.SettledAsync(alice, await server.PlayAsync(alice, a))).GetProperty("state").GetString());
        var bracket = a.GetProperty("bracket_id").GetInt64();

        // past the deadline the bracket grain's timer closes it, and so would a second activation left over from a membership change
        server.Clock.Advance(TimeSpan.FromMinutes(31));
        var closings = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => server.Store.CloseIfDueAsync(bracket, server.Clock.GetUtcNow(), default)));
        // At most one, not exactly one: the grain's own timer may close the bracket first, and
        // then all four calls return false.
        Assert.True(closings.Count(c => c) <= 1);
        await server.BracketWhenAsync(bracket, "closed");
        // One prize gives 1200 points; a second payment would make it 1650.
        Assert.Equal(1000 - 250 + 450, await server.BalanceAsync(alice));
    }

    [Fact]
    public async Task A_bracket_left_open_by_a_restart_still_closes_at_its_deadline()
    {
        // the embedded silo keeps its reminders in memory: the next start has to set them again
        using var data = new TempFolder();
        long bracket;
        // The block stops the first server before the second starts on the same folder. The folder
        // is declared outside, so the data outlives the first server.
        await using (var before = await TestServer.StartAsync(dataFolder: data.Path))
        {
            var (_, token) = await before.RegisterAsync("Patient");
            bracket = (await before.EnterAsync(token, "practice")).GetProperty("bracket_id").GetInt64();
        }
        await using var after = await TestServer.StartAsync(dataFolder: data.Path);
        // Practice brackets stay open for 30 minutes, so 31 is just past the deadline. No request
        // touches the bracket in between, so the new start itself must have picked it up.
        after.Clock.Advance(TimeSpan.FromMinutes(31));
        await after.BracketWhenAsync(bracket, "closed");
    }

    [SkippableFact]
    public async Task The_cluster_schema_step_runs_again_without_change()
    {
        await using var database = await Postgres.CreateAsync();
        await Store.ClusterSchema.EnsureAsync(database.ConnectionString, default);
        await Store.ClusterSchema.EnsureAsync(database.ConnectionString, default);
        await using var connection = new Npgsql.NpgsqlConnection(database.ConnectionString);
        await connection.OpenAsync();
        await using var count = new Npgsql.NpgsqlCommand("SELECT COUNT(*), COUNT(DISTINCT QueryKey) FROM OrleansQuery", connection);
        await using var reader = await count.ExecuteReaderAsync();
        Assert.True(await reader.ReadAsync());
        // Total and distinct counts together show that the second run added no rows: 17 queries
        // inserted twice would count 34 with 17 keys. A change to the set of queries changes this
        // number.
        Assert.Equal((17L, 17L), (reader.GetInt64(0), reader.GetInt64(1)));
    }

    [SkippableFact]
    public async Task A_wrong_password_is_one_line_naming_the_database_fault()
    {
        await using var database = await Postgres.CreateAsync();
        // Only the password differs from a working connection string, so the server is reachable
        // and the login is what fails.
        var wrong = new Npgsql.NpgsqlConnectionStringBuilder(database.ConnectionString) { Password = "not-the-password" }.ToString();
        using var folder = new TempFolder();
        // The host is started directly, as the fault has to come out of StartAsync itself. Port 0
        // lets the system pick a free port.
        var fault = await Assert.ThrowsAsync<Store.DatabaseUnavailableException>(() => TournamentServerHost.StartAsync(
            new ServerOptions { Urls = "http://127.0.0.1:0", Database = wrong, DataFolder = folder.Path, Silo = new SiloOptions { Cluster = true } },
            new FakeVerifier()));
        Assert.DoesNotContain('\n', fault.Message);
        Assert.Contains("password", fault.Message, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Polls over HTTP, so the answer comes from a surviving server as a player would see it.
    /// Returns the body that first says closed, and throws once the real-time limit has passed.
    /// </summary>
    private static async Task<JsonElement> BracketClosedAsync(TestServer node, long bracket)
    {
        var until = DateTime.UtcNow + Patience;
        while (DateTime.UtcNow < until)
        {
            var (_, body) = await node.GetAsync("/v1/brackets/" + bracket);
            if (body.GetProperty("state").GetString() == "closed") return body;
            await Task.Delay(200);
        }
        throw new TimeoutException("bracket " + bracket + " never closed");
    }
}
