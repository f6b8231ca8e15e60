/*
 * Sends requests to a tournament server and checks the status, the error code and that refused
 * requests leave nothing behind. A test starts its own server through TestServer.StartAsync, so
 * players, balances and request counts do not carry over from another test. Where a case needs a
 * low limit or no admin key, the change argument alters the server's options before it starts.
 * RegisterAsync supplies the player tokens, and the send helpers return the status together with
 * the parsed JSON body.
 */
using System.Net;
using Microsoft.Data.Sqlite;

namespace TournamentServer.Tests;

/// <summary>Bad requests get a JSON error with the right status and change nothing; nothing internal reaches a client.</summary>
public sealed class ApiErrorTests
{
    /// <summary>
    /// The rows separate kinds of refusal: a body that is not JSON or lacks a member gets 400,
    /// while a present but unacceptable value gets 422. So an entry with no idempotency key is
    /// bad_request, and one with an empty key is bad_key. Leaderboard rows without a token get 400
    /// for a wrong period or limit, but 401 for around=me, which needs to know the caller.
    /// </summary>
    [Theory]
    [InlineData("POST", "/v1/players", false, "not json", HttpStatusCode.BadRequest, "bad_json")]
    [InlineData("POST", "/v1/players", false, "{\"nom\": \"x\"}", HttpStatusCode.BadRequest, "bad_request")]
    [InlineData("POST", "/v1/players", false, "{\"name\": \"al\"}", HttpStatusCode.UnprocessableEntity, "bad_name")]
    [InlineData("POST", "/v1/players", false, "{\"name\": \"alice\"}", HttpStatusCode.Conflict, "name_taken")]
    [InlineData("GET", "/v1/me/wallet", false, null, HttpStatusCode.Unauthorized, "unauthorized")]
    [InlineData("POST", "/v1/tournaments/quick-fire/entries", false, "{\"idempotency_key\": \"k\"}", HttpStatusCode.Unauthorized, "unauthorized")]
    [InlineData("POST", "/v1/tournaments/no-such/entries", true, "{\"idempotency_key\": \"k\"}", HttpStatusCode.NotFound, "not_found")]
    [InlineData("POST", "/v1/tournaments/quick-fire/entries", true, "{}", HttpStatusCode.BadRequest, "bad_request")]
    [InlineData("POST", "/v1/tournaments/quick-fire/entries", true, "{\"idempotency_key\": \"\"}", HttpStatusCode.UnprocessableEntity, "bad_key")]
    [InlineData("GET", "/v1/results/999", true, null, HttpStatusCode.NotFound, "not_found")]
    [InlineData("GET", "/v1/results/999/log", false, null, HttpStatusCode.NotFound, "not_found")]
    [InlineData("GET", "/v1/brackets/999", false, null, HttpStatusCode.NotFound, "not_found")]
    [InlineData("GET", "/v1/leaderboards/quick-fire?period=year", false, null, HttpStatusCode.BadRequest, "bad_request")]
    [InlineData("GET", "/v1/leaderboards/quick-fire?limit=0", false, null, HttpStatusCode.BadRequest, "bad_request")]
    [InlineData("GET", "/v1/leaderboards/quick-fire?around=me", false, null, HttpStatusCode.Unauthorized, "unauthorized")]
    [InlineData("GET", "/v1/admin/review", false, null, HttpStatusCode.Unauthorized, "unauthorized")]
    [InlineData("GET", "/v1/nothing-here", false, null, HttpStatusCode.NotFound, "not_found")]
    public async Task A_bad_request_gets_its_status_and_a_json_error(string method, string path, bool signedIn, string? body, HttpStatusCode status, string code)
    {
        await using var server = await TestServer.StartAsync();
        // Needed in the rows without a token too: the name "alice" is taken only because Alice
        // exists, which also shows that names are compared without regard to case.
        var (_, alice) = await server.RegisterAsync("Alice");
        var (got, error) = await server.SendAsync(new HttpMethod(method), path, signedIn ? alice : null,
            content: body == null ? null : new StringContent(body, System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal((status, code), (got, error.GetProperty("error").GetString()));
        // Alice starts with 1000, so a refused entry that had still charged its fee would show
        // here.
        Assert.Equal(1000, await server.BalanceAsync(alice));
    }

    /// <summary>
    /// No key gives 401, a wrong key 403 and the right one 200, so a client can tell a missing key
    /// from a refused one.
    /// </summary>
    [Theory]
    [InlineData(null, HttpStatusCode.Unauthorized)]
    [InlineData("wrong-key-wrong-key-wrong", HttpStatusCode.Forbidden)]
    [InlineData(TestServer.AdminKey, HttpStatusCode.OK)]
    public async Task The_admin_api_takes_only_the_admin_key(string? key, HttpStatusCode expected)
    {
        await using var server = await TestServer.StartAsync();
        var (_, alice) = await server.RegisterAsync("Alice");
        // The member names become the JSON names, which is why they are in snake case; the @ only
        // lets the C# keyword params serve as a name.
        var definition = new
        {
            name = "Night Owl",
            fee = new { amount = 50, currency = "points" },
            field_size = 3,
            prizes = new[] { 100 },
            @params = new Dictionary<string, string> { ["match_duration"] = "90" },
            bracket_open_minutes = 20,
        };
        var (status, _) = await server.SendAsync(HttpMethod.Put, "/v1/admin/tournaments/night-owl", json: definition, adminKey: key);
        Assert.Equal(expected, status);
        // a player's token is no admin key
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.SendAsync(HttpMethod.Get, "/v1/admin/review", alice)).Status);
        // The public list shows whether the definition was stored: a refused PUT must leave no
        // tournament behind, whatever status it returned.
        var (_, list) = await server.GetAsync("/v1/tournaments");
        var listed = list.GetProperty("tournaments").EnumerateArray().Any(t => t.GetProperty("id").GetString() == "night-owl");
        Assert.Equal(expected == HttpStatusCode.OK, listed);
        // The refused cases end here, as the steps below need the tournament to exist.
        if (!listed) return;

        // The parameters issued with an entry must come from the definition, here the match
        // duration of 90 set above.
        var entry = await server.EnterAsync(alice, "night-owl");
        Assert.Equal("90", entry.GetProperty("params").GetProperty("match_duration").GetString());
        // Deleting closes the tournament to new entries: the next attempt gets 404, although Alice
        // has already entered it once.
        Assert.Equal(HttpStatusCode.NoContent, (await server.SendAsync(HttpMethod.Delete, "/v1/admin/tournaments/night-owl", adminKey: key)).Status);
        var (gone, _) = await server.SendAsync(HttpMethod.Post, "/v1/tournaments/night-owl/entries", alice, new { idempotency_key = "again" });
        Assert.Equal(HttpStatusCode.NotFound, gone);
    }

    [Fact]
    public async Task A_bad_definition_is_refused_with_what_is_wrong()
    {
        await using var server = await TestServer.StartAsync();
        // Three prizes are offered to a field of two. The message has to name the prizes, so that
        // whoever sent the definition knows which part to correct.
        var bad = new { name = "Broken", fee = new { amount = 10, currency = "points" }, field_size = 2, prizes = new[] { 1, 2, 3 }, bracket_open_minutes = 5 };
        var (status, body) = await server.SendAsync(HttpMethod.Put, "/v1/admin/tournaments/broken", json: bad, adminKey: TestServer.AdminKey);
        Assert.Equal((HttpStatusCode.UnprocessableEntity, "bad_definition"), (status, body.GetProperty("error").GetString()));
        Assert.Contains("prizes", body.GetProperty("message").GetString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Without_an_admin_key_file_the_admin_api_is_closed()
    {
        // With no key configured the admin API must close, not open: even the key that works in
        // the other tests gets 403, with a code of its own that tells this case from a wrong key.
        await using var server = await TestServer.StartAsync(change: o => o with { AdminKey = null });
        var (status, body) = await server.SendAsync(HttpMethod.Get, "/v1/admin/review", adminKey: TestServer.AdminKey);
        Assert.Equal((HttpStatusCode.Forbidden, "admin_closed"), (status, body.GetProperty("error").GetString()));
    }

    [Fact]
    public async Task Requests_past_the_limit_of_a_token_get_429()
    {
        // Registering sends no token, so it takes nothing from Alice's five requests; the count of
        // exactly five successes below depends on that.
        await using var server = await TestServer.StartAsync(change: o => o with { RequestsPerMinutePerToken = 5 });
        var (_, alice) = await server.RegisterAsync("Alice");
        var (_, bob) = await server.RegisterAsync("Bob");
        var statuses = new List<HttpStatusCode>();
        // Eight requests against a limit of five give five successes and three refusals. One more
        // request is then sent to read the error body.
        for (var i = 0; i < 8; i++) statuses.Add((await server.GetAsync("/v1/me/wallet", alice)).Status);
        Assert.Equal(5, statuses.Count(s => s == HttpStatusCode.OK));
        var (limited, body) = await server.GetAsync("/v1/me/wallet", alice);
        Assert.Equal((HttpStatusCode.TooManyRequests, "rate_limited"), (limited, body.GetProperty("error").GetString()));
        // another token from the same address still gets through
        Assert.Equal(HttpStatusCode.OK, (await server.GetAsync("/v1/me/wallet", bob)).Status);
    }

    [Fact]
    public async Task Requests_past_the_limit_of_an_address_get_429()
    {
        // The health check needs no token, so only the limit per address can refuse it.
        await using var server = await TestServer.StartAsync(change: o => o with { RequestsPerMinutePerAddress = 4 });
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 6; i++) statuses.Add((await server.GetAsync("/v1/health")).Status);
        // The whole sequence is compared, not just a count: the first four requests pass and the
        // refusals come only after them.
        Assert.Equal([.. Enumerable.Repeat(HttpStatusCode.OK, 4), HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], statuses);
    }

    [Fact]
    public async Task A_store_failure_answers_500_without_statement_or_stack()
    {
        await using var server = await TestServer.StartAsync();
        // break the store underneath the server
        await using (var raw = new SqliteConnection("Data Source=" + Path.Combine(server.DataFolder, "tournaments.db") + ";Pooling=False"))
        {
            // Pooling is off in the connection string, so disposing this connection really closes
            // the file instead of keeping it open in a pool beside the server's own use.
            raw.Open();
            using var drop = raw.CreateCommand();
            // Renaming the table leaves the database file intact but makes the server's next
            // statement on players fail, which is an error inside the store and not a bad request.
            drop.CommandText = "ALTER TABLE players RENAME TO players_gone";
            drop.ExecuteNonQuery();
        }
        // Sent through the plain HTTP client because the check below needs the body as raw text,
        // not as parsed JSON.
        using var answer = await server.Http.PostAsync("/v1/players", new StringContent("{\"name\": \"Alice\"}", System.Text.Encoding.UTF8, "application/json"));
        var text = await answer.Content.ReadAsStringAsync();
        Assert.Equal(HttpStatusCode.InternalServerError, answer.StatusCode);
        // Compared in full, so a table name, statement or stack trace added anywhere in the answer
        // fails the test.
        Assert.Equal("{\"error\":\"internal\",\"message\":\"the request failed\"}", text);
    }
}
