/*
 * Follows a bracket from "ready", a row no player can see, to "open", which its first entrant
 * brings about. The tests work at three levels: one server over HTTP, two stores sharing one
 * database, and three clustered servers on one PostgreSQL. The races send each player's key to two
 * stores or servers at once, then count entries, brackets and money. Since the API hides ready
 * brackets, BracketRows reads the states straight from the table.
 */
using System.Data.Common;
using System.Globalization;
using System.Net;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using TournamentServer.Play;
using TournamentServer.Store;

namespace TournamentServer.Tests;

/// <summary>
/// The tournament grain opens brackets and the matchmaker's entry goes into one that exists: a ready bracket is unseen and
/// moves no money until its first entrant, a failed entry leaves it so, and racing servers and activations ready one at most.
/// </summary>
public sealed class BracketOpeningTests
{
    /// <summary>
    /// The store takes the time as an argument, so the tests that call it directly pass this fixed
    /// moment and need no clock.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task The_tournament_grain_readies_the_bracket_a_first_entrant_opens_and_then_the_next(string engine)
    {
        await using var server = await TestServer.StartAsync(engine);
        var tokens = new List<string>();
        foreach (var name in new[] { "Alice", "Bob", "Cleo" }) tokens.Add((await server.RegisterAsync(name)).Token);

        var first = (await server.EnterAsync(tokens[0], "head-to-head")).GetProperty("bracket_id").GetInt64();
        // Read without waiting: the next bracket has to be ready by the time the entry that opened
        // the first one is answered.
        var ready = Assert.Single(await ReadyAsync(server));
        Assert.NotEqual(first, ready);
        // To players a ready bracket does not exist: asking for its id gives 404, and the
        // tournament's list leaves it out.
        Assert.Equal(HttpStatusCode.NotFound, (await server.GetAsync("/v1/brackets/" + ready)).Status);
        Assert.Equal([first], await ListedAsync(server, "head-to-head"));

        Assert.Equal(first, (await server.EnterAsync(tokens[1], "head-to-head")).GetProperty("bracket_id").GetInt64());
        // the first bracket is full: the next entrant gets the ready one, its deadline counted from their entry, not its readying
        server.Clock.Advance(TimeSpan.FromMinutes(10));
        var third = await server.EnterAsync(tokens[2], "head-to-head");
        Assert.Equal(ready, third.GetProperty("bracket_id").GetInt64());
        // The bracket was readied ten minutes before this entry. A deadline counted from then
        // would leave 20 minutes here instead of 30.
        Assert.Equal(server.Clock.GetUtcNow() + TimeSpan.FromMinutes(30), DateTimeOffset.Parse(third.GetProperty("deadline").GetString()!, CultureInfo.InvariantCulture));
        // The first bracket is full but still listed, because nobody has played in it and it stays
        // open until it closes.
        Assert.Equal([first, ready], await ListedAsync(server, "head-to-head"));
        // The ready bracket was used up by this entry, so a different one must have taken its
        // place.
        Assert.NotEqual(ready, Assert.Single(await ReadyAsync(server)));
        Assert.Equal(1000 - 250, await server.BalanceAsync(tokens[2]));
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task An_entry_that_fails_after_a_bracket_was_readied_leaves_nothing_seen_and_no_money_moved(string engine)
    {
        await using var db = await SharedDatabase.CreateAsync(engine, 2);
        var store = db.Stores[0];
        var paid = (await store.OpenBracketAsync("quick-fire", 5, Now, default))!.Value;
        var free = (await store.OpenBracketAsync("practice", 6, Now, default))!.Value;
        // The empty list leaves this player without the points for the quick-fire fee, unlike
        // those made by PlayerAsync, who start with 1000.
        var broke = (await store.CreatePlayerAsync("Broke", "BROKE", "hash-broke", Now, [], default))!.Id;

        Assert.Equal(EnterStatus.InsufficientFunds, (await store.EnterAsync(broke, "quick-fire", "k", Now, new BracketPlacement(), default)).Status);
        // no such player: the entry's own write fails after the ready bracket was locked and opened for it
        await Assert.ThrowsAnyAsync<DbException>(() => store.EnterAsync(987_654, "practice", "k", Now, new BracketPlacement(), default));

        // Checked through the second store, which sees only what reached the database and nothing
        // the first store may hold in memory.
        Assert.Empty(await db.Stores[1].OpenBracketsAsync(default));
        Assert.Null(await db.Stores[1].BracketAsync(paid, default));
        Assert.Null(await db.Stores[1].BracketAsync(free, default));
        Assert.Equal(0, await db.FeeCountAsync());
        // Sorted by id, so the bracket readied first is expected first. Both rows are back to
        // "ready", which shows that the failed entries' opening was undone.
        Assert.Equal([(paid, "ready"), (free, "ready")], (await db.BracketsAsync()).Order());
        // asked again, the tournaments have the same ones ready, and the next entrants open them
        Assert.Equal(paid, await db.Stores[1].OpenBracketAsync("quick-fire", 7, Now, default));
        var rich = await db.PlayerAsync("Rich");
        // The bracket was readied through one store and is opened through the other, so a ready
        // bracket belongs to the database and not to the store that made it.
        Assert.Equal(paid, (await db.Stores[1].EnterAsync(rich, "quick-fire", "k", Now, new BracketPlacement(), default)).Ticket!.BracketId);
        Assert.Equal(900, (await store.WalletAsync(rich, default)).Single().Amount);
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task Entries_and_openings_racing_on_two_stores_open_no_extra_bracket_and_move_each_coin_once(string engine)
    {
        await using var db = await SharedDatabase.CreateAsync(engine, 2);
        var players = await Task.WhenAll(Enumerable.Range(0, 12).Select(i => db.PlayerAsync("p" + i)));
        // each player's one key goes to both stores; both stores' tournament grains (two activations) ready brackets meanwhile
        var entries = players.SelectMany(p => db.Stores.Select(s => Task.Run(() =>
            s.EnterAsync(p, "quick-fire", "key-" + p, Now, new BracketPlacement(), () => (ulong)p, default))));
        var openings = db.Stores.SelectMany(s => Enumerable.Range(0, 6).Select(k => Task.Run(() => s.OpenBracketAsync("quick-fire", (ulong)k, Now, default))));
        // Both sequences are lazy, and WhenAll is what starts their tasks. The openings start here
        // and are awaited only after the entries; awaiting them at once would end the race before
        // it began.
        var opened = Task.WhenAll(openings);
        var outcomes = await Task.WhenAll(entries);
        await opened;

        Assert.All(outcomes, o => Assert.Equal(EnterStatus.Entered, o.Status));
        // Both stores must answer a player's key with the same entry id, so 24 outcomes come down
        // to 12 tickets.
        var tickets = outcomes.Select(o => o.Ticket!).DistinctBy(t => t.EntryId).ToList();
        Assert.Equal(players.Length, tickets.Count);
        // one band, so brackets fill in turn: 5, 5 and 2, and one bracket at most waits ready
        Assert.Equal([5, 5, 2], tickets.GroupBy(t => t.BracketId).OrderBy(g => g.Key).Select(g => g.Count()));
        var brackets = await db.BracketsAsync();
        // The two full brackets count as open too, since no results have come in to close them.
        Assert.Equal(3, brackets.Count(b => b.State == "open"));
        // Zero or one, depending on how the race ends: an opening that runs after the third
        // bracket was taken leaves a ready one, otherwise there is none.
        Assert.InRange(brackets.Count(b => b.State == "ready"), 0, 1);
        Assert.Equal(players.Length, await db.FeeCountAsync());
        foreach (var p in players) Assert.Equal(1000 - 100, (await db.Stores[1].WalletAsync(p, default)).Single().Amount);
    }

    [SkippableTheory]
    [InlineData(1)]
    [InlineData(3)]
    public async Task Entries_racing_over_three_clustered_servers_open_no_extra_bracket_and_pay_once(int matchmakersPerBand)
    {
        await using var database = await Postgres.CreateAsync();
        // One clock for the three servers, so that they agree on every deadline.
        var clock = new ManualClock();
        var nodes = new List<TestServer>();
        try
        {
            for (var i = 0; i < 3; i++)
                nodes.Add(await TestServer.StartAsync(change: o => o with { Database = database.ConnectionString, Silo = new Cluster.SiloOptions { Cluster = true, MatchmakersPerBand = matchmakersPerBand } },
                    clock: clock));
            // Each server must count all three silos first, or the race could run on a cluster
            // that is still forming.
            foreach (var node in nodes) await SilosAsync(node, nodes.Count);
            // Players are spread by index: number 4 registers at node 1, and their key then goes
            // to nodes 1 and 2.
            var tokens = await Task.WhenAll(Enumerable.Range(0, 9).Select(async i => (await nodes[i % 3].RegisterAsync("Racer" + i)).Token));
            // each player's key goes to two servers at once
            var tickets = await Task.WhenAll(tokens.SelectMany((token, i) => new[] { nodes[i % 3], nodes[(i + 1) % 3] }.Select(node =>
                node.EnterAsync(token, "quick-fire", "race-" + i))));
            // Eighteen answers hold nine different pairs of entry and bracket. A key answered with
            // two entries, or with one entry in two brackets, would add a pair.
            var entries = tickets.Select(t => (Entry: t.GetProperty("entry_id").GetInt64(), Bracket: t.GetProperty("bracket_id").GetInt64())).Distinct().ToList();
            Assert.Equal(tokens.Length, entries.Count);
            Assert.Equal([5, 4], entries.GroupBy(e => e.Bracket).OrderBy(g => g.Key).Select(g => g.Count()));
            var brackets = await BracketRows.ReadAsync(database.ConnectionString, "");
            Assert.Equal(2, brackets.Count(b => b.State == "open"));
            Assert.InRange(brackets.Count(b => b.State == "ready"), 0, 1);
            foreach (var token in tokens) Assert.Equal(1000 - 100, await nodes[0].BalanceAsync(token));
            // each bracket's grain heard of its entrants: its standings show them all, and its deadline is on the cluster's reminders
            foreach (var bracket in entries.GroupBy(e => e.Bracket))
                Assert.Equal(bracket.Count(), (await nodes[2].GetAsync("/v1/brackets/" + bracket.Key)).Body.GetProperty("entries").GetArrayLength());
            // One deadline reminder for each of the two open brackets. A ready bracket has none,
            // as its deadline starts with its first entrant.
            Assert.Equal(2, await RemindersAsync(database.ConnectionString));
        }
        finally
        {
            // Runs before the database is disposed, so no server loses its database while it is
            // still up. If a start failed midway, the servers already in the list are stopped too.
            foreach (var node in nodes) await node.DisposeAsync();
        }
    }

    /// <summary>
    /// COUNT(*) is a bigint in PostgreSQL, so the boxed result unboxes to long; a cast to int would
    /// throw.
    /// </summary>
    private static async Task<long> RemindersAsync(string connectionString)
    {
        await using var connection = new Npgsql.NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new Npgsql.NpgsqlCommand("SELECT COUNT(*) FROM cluster_reminders WHERE reminder_name = 'deadline'", connection);
        return (long)(await command.ExecuteScalarAsync())!;
    }

    /// <summary>
    /// Waits in real time, as silos find each other at their own pace and the manual clock does not
    /// move by itself. The count has to match exactly, so a surplus silo also ends in failure.
    /// </summary>
    private static async Task SilosAsync(TestServer node, int expected)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (DateTime.UtcNow < until)
        {
            if ((await node.GetAsync("/v1/health")).Body.GetProperty("silos").GetInt32() == expected) return;
            await Task.Delay(200);
        }
        Assert.Fail(node.Host.Address + " never counted " + expected + " silos");
    }

    /// <summary>
    /// Ids are sorted so that tests can compare them with a fixed list. Single throws if the
    /// tournament is missing or listed twice.
    /// </summary>
    private static async Task<List<long>> ListedAsync(TestServer server, string tournament)
    {
        var (_, body) = await server.GetAsync("/v1/tournaments");
        var listed = body.GetProperty("tournaments").EnumerateArray().Single(t => t.GetProperty("id").GetString() == tournament);
        return [.. listed.GetProperty("open_brackets").EnumerateArray().Select(b => b.GetProperty("bracket_id").GetInt64()).Order()];
    }

    private static async Task<List<long>> ReadyAsync(TestServer server)
    {
        // The server's own options tell which engine it runs on: with no connection string set,
        // the rows come from the SQLite file in its data folder.
        var options = server.Host.Services.GetRequiredService<ServerOptions>();
        var rows = await BracketRows.ReadAsync(options.Database, Path.Combine(server.DataFolder, "tournaments.db"));
        return [.. rows.Where(r => r.State == "ready").Select(r => r.Id)];
    }
}

/// <summary>Every bracket's id and state, read from the tables themselves.</summary>
internal static class BracketRows
{
    /// <summary>
    /// A null connection string selects SQLite. Otherwise the file name is ignored, so callers on
    /// PostgreSQL can pass an empty one.
    /// </summary>
    public static async Task<List<(long Id, string State)>> ReadAsync(string? postgres, string sqliteFile)
    {
        await using var connection = postgres != null
            ? (DbConnection)new Npgsql.NpgsqlConnection(postgres)
            : new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + sqliteFile);
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT id, state FROM brackets ORDER BY id";
        await using var reader = await command.ExecuteReaderAsync();
        // The id is read as a plain value and converted, so it does not matter which integer type
        // the provider returns.
        var rows = new List<(long, string)>();
        while (await reader.ReadAsync()) rows.Add((Convert.ToInt64(reader.GetValue(0), CultureInfo.InvariantCulture), reader.GetString(1)));
        return rows;
    }
}
