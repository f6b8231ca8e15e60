/*
 * Checks that what the bracket and player grains keep in memory stays equal to the store. Tests
 * change things either through the server, which must refresh the grain, or directly in the store,
 * which the grain must not notice until something tells it or makes it look. GrainStandings and
 * GrainEntries do the comparing: they poll until grain and store agree, because verdicts and
 * closes arrive in the background. A test of kept state has to read once before the hidden change,
 * or the grain would have nothing old to answer with.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using TournamentServer.Api;
using TournamentServer.Cluster;
using TournamentServer.Store;
using TournamentServer.Verification;

namespace TournamentServer.Tests;

/// <summary>
/// The bracket grain keeps its standings and the player grain the player's entries: each answers as the store does after
/// every change, and between changes answers from what it keeps.
/// </summary>
public sealed class GrainStateTests
{
    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task The_bracket_answer_is_the_stores_after_each_entry_verdict_and_the_close(string engine)
    {
        await using var server = await TestServer.StartAsync(engine);
        var (_, alice) = await server.RegisterAsync("Alice");
        var (_, bob) = await server.RegisterAsync("Bob");
        var a = await server.EnterAsync(alice, "head-to-head");
        var bracket = a.GetProperty("bracket_id").GetInt64();
        // Reading now makes the grain keep standings with one entry, so the next match proves that
        // Bob's entry refreshed them.
        await GrainStandings.MatchStoreAsync(server, server.Store, bracket);
        var b = await server.EnterAsync(bob, "head-to-head");
        await GrainStandings.MatchStoreAsync(server, server.Store, bracket, body => body.GetProperty("entries").GetArrayLength() == 2);

        // Alice's daubs are worth 500 + 400 = 900 points, which has to beat Bob's default log for
        // the first rank asserted at the end.
        await server.SettledAsync(alice, await server.PlayAsync(alice, a, l => l with { Daubs = [(500, 700), (400, 600)] }));
        await GrainStandings.MatchStoreAsync(server, server.Store, bracket, body => Entry(body, "Alice").GetProperty("state").GetString() == "verified");
        await server.SettledAsync(bob, await server.PlayAsync(bob, b));
        var closed = await GrainStandings.MatchStoreAsync(server, server.Store, bracket, body => body.GetProperty("state").GetString() == "closed");
        Assert.Equal((1, 450L), (Entry(closed, "Alice").GetProperty("rank").GetInt32(), Entry(closed, "Alice").GetProperty("prize").GetInt64()));
    }

    [Fact]
    public async Task Between_changes_the_bracket_answers_from_its_grain_and_a_told_change_is_read_again()
    {
        await using var server = await TestServer.StartAsync();
        var (_, alice) = await server.RegisterAsync("Alice");
        var ticket = await server.EnterAsync(alice, "head-to-head");
        var bracket = ticket.GetProperty("bracket_id").GetInt64();
        var entry = ticket.GetProperty("entry_id").GetInt64();
        // Fills the grain before the store is changed behind it; without this the next request
        // could load the rejected result at once.
        await GrainStandings.MatchStoreAsync(server, server.Store, bracket);

        // a result written behind the grain's back is not seen until the writer tells the grain (refused, so no replay tells it)
        var log = TestLog.For(ticket).Text();
        await server.Store.AddResultAsync(new NewResult(entry, "hash", log, server.Clock.GetUtcNow(), ResultStates.Rejected, "refused", 900, 10), default);
        var (_, before) = await server.GetAsync("/v1/brackets/" + bracket);
        Assert.Equal("playing", before.GetProperty("entries")[0].GetProperty("state").GetString());
        await server.Host.Services.GetRequiredService<BracketCloser>().ResultChangedAsync(bracket, entry, default);
        var (_, after) = await server.GetAsync("/v1/brackets/" + bracket);
        Assert.Equal("rejected", after.GetProperty("entries")[0].GetProperty("state").GetString());
    }

    [Fact]
    public async Task A_bracket_closed_by_another_activation_is_seen_closed_when_its_grain_next_tries_to_close_it()
    {
        await using var server = await TestServer.StartAsync();
        var (_, alice) = await server.RegisterAsync("Alice");
        var (_, bob) = await server.RegisterAsync("Bob");
        var a = await server.EnterAsync(alice, "head-to-head");
        var b = await server.EnterAsync(bob, "head-to-head");
        var bracket = a.GetProperty("bracket_id").GetInt64();
        await server.SettledAsync(alice, await server.PlayAsync(alice, a));
        await GrainStandings.MatchStoreAsync(server, server.Store, bracket, body => body.GetProperty("entries")[0].GetProperty("state").GetString() == "verified");

        // Bob's refused result and the close are written as by another activation: this one is told of neither
        var bobEntry = b.GetProperty("entry_id").GetInt64();
        await server.Store.AddResultAsync(new NewResult(bobEntry, "other", TestLog.For(b).Text(), server.Clock.GetUtcNow(), ResultStates.Rejected, "refused",
            900, 10), default);
        // Both entries have a result by now, so the close is due before the clock moves. True
        // shows that this call did the closing, not the grain.
        Assert.True(await server.Store.CloseIfDueAsync(bracket, server.Clock.GetUtcNow(), default));
        // The jump gives the grain a reason to try the close itself. It finds the work already
        // done and must still drop its open standings.
        server.Clock.Advance(TimeSpan.FromMinutes(31));
        await GrainStandings.MatchStoreAsync(server, server.Store, bracket, body => body.GetProperty("state").GetString() == "closed");
    }

    [Fact]
    public async Task A_players_entries_are_dropped_when_they_enter_upload_and_when_a_bracket_of_theirs_closes()
    {
        await using var server = await TestServer.StartAsync();
        var (aliceId, alice) = await server.RegisterAsync("Alice");
        var first = await server.EnterAsync(alice, "quick-fire");
        // Besides checking the count, this reading fills the player grain, on which the unseen
        // entry below depends.
        Assert.Single((await MyEntriesAsync(server, alice)).EnumerateArray());

        // an entry made behind the grains' back stays unseen: the answer is the player grain's
        await server.Store.EnterAsync(aliceId, "power-surge", "behind", server.Clock.GetUtcNow(), new Play.BracketPlacement(), () => 7, default);
        Assert.Single((await MyEntriesAsync(server, alice)).EnumerateArray());

        await server.EnterAsync(alice, "head-to-head");
        // Three, not two: entering through the server drops the kept list, so the next reading
        // also brings in the power-surge entry that was hidden until now.
        Assert.Equal(3, (await MyEntriesAsync(server, alice)).GetArrayLength());
        await GrainEntries.MatchStoreAsync(server, server.Store, aliceId);

        var result = await server.PlayAsync(alice, first);
        // Checked before waiting for the verdict, so the upload alone must have dropped the kept
        // entries.
        Assert.Contains((await MyEntriesAsync(server, alice)).EnumerateArray(), e => e.GetProperty("result_id").ValueKind == JsonValueKind.Number);
        await server.SettledAsync(alice, result);

        server.Clock.Advance(TimeSpan.FromMinutes(31));
        await server.BracketWhenAsync(first.GetProperty("bracket_id").GetInt64(), "closed");
        // Picked by entry id because Alice has three entries by now. Nobody else entered her
        // quick-fire bracket, so its close places her first.
        var closed = (await MyEntriesAsync(server, alice)).EnumerateArray().Single(e => e.GetProperty("entry_id").GetInt64() == first.GetProperty("entry_id").GetInt64());
        Assert.Equal(("closed", 1), (closed.GetProperty("bracket_state").GetString(), closed.GetProperty("rank").GetInt32()));
        await GrainEntries.MatchStoreAsync(server, server.Store, aliceId);
    }

    private static async Task<JsonElement> MyEntriesAsync(TestServer server, string token) =>
        (await server.GetAsync("/v1/me/entries", token)).Body.GetProperty("entries");

    /// <summary>
    /// Single throws when the name is missing or appears twice, so players in one bracket need
    /// different names here.
    /// </summary>
    private static JsonElement Entry(JsonElement bracket, string player) =>
        bracket.GetProperty("entries").EnumerateArray().Single(e => e.GetProperty("player").GetString() == player);
}

/// <summary>Waits for a node's bracket answer and its grain's standings to be the store's.</summary>
internal static class GrainStandings
{
    /// <summary>
    /// Measured in real time: the server's clock moves only when a test advances it, so a wait on
    /// that clock would not run out.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>The answer once it equals the store's and passes <paramref name="reached"/>.</summary>
    public static async Task<JsonElement> MatchStoreAsync(TestServer node, ITournamentStore store, long bracket, Func<JsonElement, bool>? reached = null)
    {
        var until = DateTime.UtcNow + Patience;
        string answer = "", truth = "";
        // The answer, the store and the grain are read one after another, not as one snapshot. A
        // change landing between the reads makes them differ for one round, and the next round
        // settles it.
        while (DateTime.UtcNow < until)
        {
            var (_, body) = await node.GetAsync("/v1/brackets/" + bracket);
            answer = body.GetRawText();
            // The store's bracket is put into the same wire form as the grain's standings below,
            // so that a difference between the two texts is one of data.
            truth = JsonSerializer.Serialize(Wire.Bracket(BracketStandings.From((await store.BracketAsync(bracket, default))!)), Wire.Json);
            var grain = await node.Host.Services.GetRequiredService<IGrainFactory>().GetGrain<IBracketGrain>(bracket).StandingsAsync();
            var kept = JsonSerializer.Serialize(Wire.Bracket(grain!), Wire.Json);
            // The HTTP answer is compared as a JSON tree, where spacing and property order do not
            // count. The other two come from the same serializer options, so plain text equality
            // will do. The caller's condition is asked last, and only of a body already equal to
            // the store's.
            if (JsonNode.DeepEquals(JsonNode.Parse(answer), JsonNode.Parse(truth)) && kept == truth && (reached == null || reached(body))) return body;
            await Task.Delay(50);
        }
        // Shows the last pair read. When both texts are the same, the grain's own standings
        // differed or the caller's condition was not met.
        throw new Xunit.Sdk.XunitException("bracket " + bracket + " on " + node.Host.Address + " answered\n" + answer + "\nwhere the store has\n" + truth);
    }
}

/// <summary>Waits for a player grain's entries to be the store's (a bracket closing meanwhile moves both).</summary>
internal static class GrainEntries
{
    public static async Task MatchStoreAsync(TestServer node, ITournamentStore store, long player)
    {
        var grain = node.Host.Services.GetRequiredService<IGrainFactory>().GetGrain<IPlayerGrain>(player);
        MyEntry[] kept = [], truth = [];
        // A hundred tries 50 ms apart give the grain at least five seconds to catch up.
        for (var i = 0; i < 100; i++)
        {
            kept = [.. await grain.EntriesAsync()];
            truth = [.. await store.EntriesOfAsync(player, default)];
            // Order counts as well as content: the same entries in another order are no match.
            if (kept.SequenceEqual(truth)) return;
            await Task.Delay(50);
        }
        // Reached only when no try matched; comparing the last pair once more makes the failure
        // show where they differ.
        Assert.Equal(truth, kept);
    }
}
