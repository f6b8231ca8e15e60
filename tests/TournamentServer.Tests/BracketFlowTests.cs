/*
 * Runs a test server on SQLite or PostgreSQL and takes players through a bracket over HTTP:
 * register, enter, play, wait for the verdict, wait for the close. Most tests then compare wallet
 * balances with a starting 1000 points, so a fee or prize booked twice shows up as a wrong sum.
 * The server's clock moves only when told to, so a deadline is reached by advancing it, while
 * verdicts and closings are awaited through helpers. Store methods are called directly where HTTP
 * has no equivalent, such as a repeated close or a second migration.
 */
using System.Net;

namespace TournamentServer.Tests;

/// <summary>Entering, playing, verifying and closing a bracket end to end, on both store engines.</summary>
public sealed class BracketFlowTests
{
    /// <summary>
    /// SkippableTheory lets code called by the test skip a case at run time, which a plain Theory
    /// would report as a failure.
    /// </summary>
    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task A_full_bracket_closes_ranks_pays_once_and_moves_ratings(string engine)
    {
        await using var server = await TestServer.StartAsync(engine);
        var (aliceId, alice) = await server.RegisterAsync("Alice");
        var (_, bob) = await server.RegisterAsync("Bob");
        var a = await server.EnterAsync(alice, "head-to-head");
        var b = await server.EnterAsync(bob, "head-to-head");

        // one bracket, one seed for both; the fee is booked
        Assert.Equal(a.GetProperty("bracket_id").GetInt64(), b.GetProperty("bracket_id").GetInt64());
        Assert.Equal(a.GetProperty("seed").GetString(), b.GetProperty("seed").GetString());
        Assert.Equal(2, a.GetProperty("cards").GetInt32());
        Assert.Equal(1000 - 250, await server.BalanceAsync(alice));
        var bracket = a.GetProperty("bracket_id").GetInt64();
        var (_, open) = await server.GetAsync("/v1/brackets/" + bracket);
        // While the bracket is open its public view gives null for the seed, though both entrants
        // already hold it in their tickets. After the close the same view has to show that very
        // seed.
        Assert.Equal(System.Text.Json.JsonValueKind.Null, open.GetProperty("seed").ValueKind);

        // Alice's changed daubs score 900, which has to beat Bob's unchanged round for the ranks
        // and prizes below to hold.
        var aliceResult = await server.PlayAsync(alice, a, l => l with { Daubs = [(500, 700), (400, 600)] });
        var bobResult = await server.PlayAsync(bob, b);
        Assert.Equal("verified", (await server.SettledAsync(alice, aliceResult)).GetProperty("state").GetString());
        Assert.Equal("verified", (await server.SettledAsync(bob, bobResult)).GetProperty("state").GetString());

        // The test does not advance the clock to the deadline: the bracket closes because it is
        // full and both results are settled.
        var closed = await server.BracketWhenAsync(bracket, "closed");
        Assert.Equal(a.GetProperty("seed").GetString(), closed.GetProperty("seed").GetString());
        // Entries come in rank order, so index 0 is the winner. Two fees of 250 make 500, and
        // first place is paid 450 of it.
        var first = closed.GetProperty("entries")[0];
        Assert.Equal(("Alice", 900, 1, 450L), (first.GetProperty("player").GetString(), first.GetProperty("score").GetInt32(),
            first.GetProperty("rank").GetInt32(), first.GetProperty("prize").GetInt64()));
        Assert.Equal(1000 - 250 + 450, await server.BalanceAsync(alice));
        Assert.Equal(1000 - 250, await server.BalanceAsync(bob));

        // closing again pays nothing more
        Assert.False(await server.Store.CloseIfDueAsync(bracket, server.Clock.GetUtcNow(), default));
        Assert.Equal(1000 - 250 + 450, await server.BalanceAsync(alice));
        // Only the direction is checked: the winner's rating must end above 1500, whatever the
        // exact gain.
        Assert.True((await server.Store.RatingAsync(aliceId, default)).Value > 1500);

        var (_, mine) = await server.GetAsync("/v1/me/entries", alice);
        var entry = Assert.Single(mine.GetProperty("entries").EnumerateArray());
        Assert.Equal(("closed", "verified", 1), (entry.GetProperty("bracket_state").GetString(), entry.GetProperty("result_state").GetString(),
            entry.GetProperty("rank").GetInt32()));
        var (logStatus, _) = await server.GetAsync("/v1/results/" + aliceResult, alice);
        Assert.Equal(HttpStatusCode.OK, logStatus);
        // Fetched as a raw response because the content type and the text are checked here, not a
        // parsed JSON body.
        using var log = await server.Http.GetAsync("/v1/results/" + aliceResult + "/log");
        Assert.Equal("application/x-ndjson", log.Content.Headers.ContentType?.MediaType);
        Assert.Contains("tavrin-bingo-input", await log.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task The_same_idempotency_key_enters_once_and_debits_once_even_at_the_same_time(string engine)
    {
        await using var server = await TestServer.StartAsync(engine);
        var (_, alice) = await server.RegisterAsync("Alice");
        // Eight simultaneous requests carry one key. Each has to succeed and return the same entry
        // id, so a repeat is answered with the first entry and not with an error.
        var tries = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => server.EnterAsync(alice, "quick-fire", "one-key")));
        Assert.Single(tries.Select(t => t.GetProperty("entry_id").GetInt64()).Distinct());
        Assert.Equal(1000 - 100, await server.BalanceAsync(alice));

        // a key is for one tournament
        var (status, body) = await server.SendAsync(HttpMethod.Post, "/v1/tournaments/power-surge/entries", alice, new { idempotency_key = "one-key" });
        Assert.Equal((HttpStatusCode.Conflict, "key_reused"), (status, body.GetProperty("error").GetString()));
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task Entries_racing_for_the_last_fee_never_overdraw_the_wallet(string engine)
    {
        await using var server = await TestServer.StartAsync(engine);
        var (_, alice) = await server.RegisterAsync("Alice");
        // 1000 points pay four entries of 250 and not a fifth
        var answers = await Task.WhenAll(Enumerable.Range(0, 6).Select(i =>
            server.SendAsync(HttpMethod.Post, "/v1/tournaments/head-to-head/entries", alice, new { idempotency_key = "k" + i })));
        // The keys k0 to k5 differ, so these are six separate entries and not repeats of one. Four
        // fees of 250 use up the 1000 points exactly, and the other two requests must be refused
        // for lack of funds.
        Assert.Equal(4, answers.Count(a => a.Status == HttpStatusCode.Created));
        Assert.All(answers.Where(a => a.Status != HttpStatusCode.Created), a => Assert.Equal("insufficient_funds", a.Body.GetProperty("error").GetString()));
        Assert.Equal(0, await server.BalanceAsync(alice));
        // and never twice in one bracket: four brackets for one player
        Assert.Equal(4, answers.Where(a => a.Status == HttpStatusCode.Created).Select(a => a.Body.GetProperty("bracket_id").GetInt64()).Distinct().Count());
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task At_the_deadline_a_bracket_closes_and_an_entrant_without_a_result_ranks_last(string engine)
    {
        await using var server = await TestServer.StartAsync(engine);
        var (_, alice) = await server.RegisterAsync("Alice");
        var (_, bob) = await server.RegisterAsync("Bob");
        var (_, cleo) = await server.RegisterAsync("Cleo");
        var a = await server.EnterAsync(alice, "quick-fire");
        var b = await server.EnterAsync(bob, "quick-fire");
        await server.EnterAsync(cleo, "quick-fire");
        var bracket = a.GetProperty("bracket_id").GetInt64();
        // Waiting for the verdict matters: if the clock passed the deadline with a result still
        // pending, the ranks below could differ.
        await server.SettledAsync(alice, await server.PlayAsync(alice, a));
        // a round of his own with the same score
        await server.SettledAsync(bob, await server.PlayAsync(bob, b, l => l with { Daubs = [(100, 900), (500, 750)] }));
        var (_, still) = await server.GetAsync("/v1/brackets/" + bracket);
        // A quick-fire bracket takes five players and only three have entered, so two verdicts do
        // not close it.
        Assert.Equal("open", still.GetProperty("state").GetString());

        server.Clock.Advance(TimeSpan.FromMinutes(31));
        var closed = await server.BracketWhenAsync(bracket, "closed");
        var entries = closed.GetProperty("entries").EnumerateArray().ToList();
        // Alice and Bob tie at 600: they share rank 1 and split 250 + 125; Cleo has no result and ranks last with nothing
        Assert.Equal([(1, 187L), (1, 187L), (3, 0L)], entries.Select(e => (e.GetProperty("rank").GetInt32(), e.GetProperty("prize").GetInt64())));
        Assert.Equal("no_result", entries[2].GetProperty("state").GetString());
        Assert.Equal(1000 - 100 + 187, await server.BalanceAsync(alice));
        Assert.Equal(1000 - 100, await server.BalanceAsync(cleo));
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgresql")]
    public async Task Starting_again_keeps_the_data_and_the_schema_version(string engine)
    {
        await using var server = await TestServer.StartAsync(engine);
        var (_, alice) = await server.RegisterAsync("Alice");
        await server.EnterAsync(alice, "quick-fire");
        // a second start on the same store migrates nothing and seeds nothing
        await server.Store.MigrateAsync(default);
        // An empty list must not remove tournaments either: the six seeded at the first start are
        // still counted below.
        await server.Store.SeedTournamentsAsync([], default);
        // Exact numbers on purpose: a new schema step changes the 3, and a new built-in tournament
        // changes the 6.
        Assert.Equal(3, await server.Store.SchemaVersionAsync(default));
        Assert.Equal(6, (await server.Store.TournamentsAsync(default)).Count);
        Assert.Equal(900, await server.BalanceAsync(alice));
    }
}
