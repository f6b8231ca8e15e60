/*
 * Uploads logs to a running server and follows each to its end: refused at the door, rejected,
 * held or verified. Most tests register players, enter them in a bracket, move the clock past the
 * round and upload, then poll for the state, since replays run after the upload has been answered.
 * TestLog writes the log and FakeVerifier replays it, and through it tests can stall or fail a
 * replay. The head-to-head tests need both entries decided before the bracket closes and money
 * moves.
 */
using System.Net;
using System.Text;
using TournamentServer.Verification;

namespace TournamentServer.Tests;

/// <summary>Each check on an uploaded log: tampered uploads are rejected or held with their reason, and bad bodies change nothing.</summary>
public sealed class UploadTests
{
    [Theory]
    [InlineData("foreign seed", UploadChecks.ForeignSeed)]
    [InlineData("other parameters", UploadChecks.OtherParameters)]
    [InlineData("other cards", UploadChecks.OtherCards)]
    [InlineData("raised claim", VerdictPolicy.ClaimNotReached)]
    [InlineData("cut log", UploadChecks.CutOff)]
    [InlineData("too early", UploadChecks.TooEarly)]
    [InlineData("too late", UploadChecks.TooLate)]
    [InlineData("past the round", VerdictPolicy.TooLong)]
    [InlineData("shortened end line", UploadChecks.TooEarly)]
    public async Task A_tampered_upload_is_rejected_with_its_reason(string tampering, string reason)
    {
        await using var server = await TestServer.StartAsync();
        var (_, alice) = await server.RegisterAsync("Alice");
        var ticket = await server.EnterAsync(alice, "quick-fire");
        var log = TestLog.For(ticket);
        // Each arm spoils one thing in an otherwise honest log. "too early" and "too late" fall to
        // the last arm, as their fault lies in the clock and not in the text.
        log = tampering switch
        {
            "foreign seed" => log with { Seed = log.Seed + 1 },
            "other parameters" => log with { Parameters = new Dictionary<string, string>(log.Parameters) { ["score_speed"] = "1000" } },
            "other cards" => log with { Cards = 3 },
            "raised claim" => log with { Claimed = log.TrueScore + 500 },
            "cut log" => log with { Cut = true },
            "past the round" => log with { Steps = 60 * 60 * 5 },
            // the end line claims two seconds of play; the replay finds the whole minute
            "shortened end line" => log with { EndSteps = 120 },
            _ => log,
        };
        // Moves by the time the end line claims. For the shortened one that is 120 steps, 2
        // seconds, plus 1: enough for the claim but not for the 60 seconds the replay finds.
        if (tampering != "too early") server.Clock.Advance(TimeSpan.FromSeconds(log.PlayedSeconds + 1));
        // Comes on top of the 61 seconds already passed.
        if (tampering == "too late") server.Clock.Advance(TimeSpan.FromMinutes(31));

        var (status, body) = await server.UploadAsync(alice, ticket.GetProperty("entry_id").GetInt64(), log.Text());
        // A tampered log is still accepted as an upload; the rejection shows in the result's state
        // and not in the HTTP status.
        Assert.Equal(HttpStatusCode.Accepted, status);
        var result = await server.SettledAsync(alice, body.GetProperty("result_id").GetInt64());
        Assert.Equal(("rejected", reason), (result.GetProperty("state").GetString(), result.GetProperty("reason").GetString()));
    }

    [Fact]
    public async Task An_entry_takes_one_result_and_a_repeated_upload_gets_the_same_answer()
    {
        await using var server = await TestServer.StartAsync();
        var (_, alice) = await server.RegisterAsync("Alice");
        var (_, bob) = await server.RegisterAsync("Bob");
        var ticket = await server.EnterAsync(alice, "quick-fire");
        var entry = ticket.GetProperty("entry_id").GetInt64();
        var log = TestLog.For(ticket);
        // Two minutes cover the 60 seconds the log says were played.
        server.Clock.Advance(TimeSpan.FromMinutes(2));

        // Bob's attempt is refused and must not use up the entry, as Alice's first upload comes
        // after it.
        var (bobStatus, bobBody) = await server.UploadAsync(bob, entry, log.Text());
        Assert.Equal((HttpStatusCode.Forbidden, "forbidden"), (bobStatus, bobBody.GetProperty("error").GetString()));

        var (first, firstBody) = await server.UploadAsync(alice, entry, log.Text());
        // The same log, now packed. It has to be recognised by its unpacked text, since the bytes
        // sent differ.
        var (again, againBody) = await server.UploadAsync(alice, entry, log.Text(), gzip: true);
        Assert.Equal(HttpStatusCode.Accepted, first);
        Assert.Equal(HttpStatusCode.Accepted, again);
        Assert.Equal(firstBody.GetProperty("result_id").GetInt64(), againBody.GetProperty("result_id").GetInt64());

        // One changed number in the end line makes it another log, and the entry already has its
        // result.
        var (other, otherBody) = await server.UploadAsync(alice, entry, (log with { Claimed = 1 }).Text());
        Assert.Equal((HttpStatusCode.Conflict, "result_exists"), (other, otherBody.GetProperty("error").GetString()));
        var settled = await server.SettledAsync(alice, firstBody.GetProperty("result_id").GetInt64());
        // The replay finds 300 + 200 + 100 = 600 points, the log's own sum.
        Assert.Equal(("verified", log.TrueScore), (settled.GetProperty("state").GetString(), settled.GetProperty("replayed").GetInt32()));

        // another player's result is not theirs to read; its verified log is public
        Assert.Equal(HttpStatusCode.Forbidden, (await server.GetAsync("/v1/results/" + firstBody.GetProperty("result_id").GetInt64(), bob)).Status);
    }

    [Theory]
    [InlineData("gzip bomb", HttpStatusCode.RequestEntityTooLarge)]
    [InlineData("too large", HttpStatusCode.RequestEntityTooLarge)]
    [InlineData("broken gzip", HttpStatusCode.BadRequest)]
    [InlineData("not text", HttpStatusCode.BadRequest)]
    [InlineData("not a log", HttpStatusCode.UnprocessableEntity)]
    public async Task A_bad_body_is_refused_and_changes_nothing(string body, HttpStatusCode expected)
    {
        await using var server = await TestServer.StartAsync();
        var (_, alice) = await server.RegisterAsync("Alice");
        var ticket = await server.EnterAsync(alice, "quick-fire");
        var entry = ticket.GetProperty("entry_id").GetInt64();
        // The clock is moved before the bad upload, so the honest one further down is not too
        // early.
        server.Clock.Advance(TimeSpan.FromMinutes(2));
        // The first two are refused for their size, one after unpacking and one as sent. The last
        // arm is readable JSON but no input log, hence 422 and not 400.
        HttpContent content = body switch
        {
            // 64 MB of one byte packs into some 64 KB
            "gzip bomb" => Packed(TestServer.Gzip(new byte[64 * 1024 * 1024])),
            "too large" => new ByteArrayContent(Encoding.UTF8.GetBytes(TestLog.For(ticket).Text() + new string(' ', 3 * 1024 * 1024))),
            "broken gzip" => Packed([0x1f, 0x8b, 1, 2, 3, 4]),
            "not text" => new ByteArrayContent([0xff, 0xfe, 0x00, 0xc3]),
            _ => new StringContent("{\"hello\": 1}\n"),
        };
        // Goes past UploadAsync, which can only send text or properly packed text.
        var (status, error) = await server.SendAsync(HttpMethod.Post, "/v1/entries/" + entry + "/result", alice, content: content);
        Assert.Equal(expected, status);
        Assert.True(error.TryGetProperty("error", out _), error.ToString());

        // nothing was stored: the real log is still the entry's first result
        var (after, afterBody) = await server.UploadAsync(alice, entry, TestLog.For(ticket).Text());
        Assert.Equal(HttpStatusCode.Accepted, after);
        // Reaching "verified" shows that the refused body left neither a result nor a mark on the
        // entry.
        Assert.Equal("verified", (await server.SettledAsync(alice, afterBody.GetProperty("result_id").GetInt64())).GetProperty("state").GetString());

        static HttpContent Packed(byte[] bytes)
        {
            var content = new ByteArrayContent(bytes);
            content.Headers.ContentEncoding.Add("gzip");
            return content;
        }
    }

    [Fact]
    public async Task Superhuman_daubs_are_held_pay_nothing_until_released_and_then_pay_once()
    {
        await using var server = await TestServer.StartAsync();
        var (_, bot) = await server.RegisterAsync("Quick Hands");
        var (_, casual) = await server.RegisterAsync("Steady Hands");
        var b = await server.EnterAsync(bot, "head-to-head");
        var c = await server.EnterAsync(casual, "head-to-head");
        // Three daubs of 500 points within 35 to 60 ms of their balls: a score of 1500 against the
        // other player's 600, but too quick to be believed.
        var botResult = await server.PlayAsync(bot, b, l => l with { Daubs = [(500, 40), (500, 35), (500, 60)] });
        var casualResult = await server.PlayAsync(casual, c);
        var held = await server.SettledAsync(bot, botResult);
        Assert.Equal("held", held.GetProperty("state").GetString());
        // The reason goes on after this text, so its beginning is compared.
        Assert.StartsWith(VerdictPolicy.Superhuman, held.GetProperty("reason").GetString(), StringComparison.Ordinal);
        Assert.Equal("verified", (await server.SettledAsync(casual, casualResult)).GetProperty("state").GetString());

        // A held result does not keep the bracket open. It is ranked, here in first place, but its
        // prize waits.
        var closed = await server.BracketWhenAsync(b.GetProperty("bracket_id").GetInt64(), "closed");
        Assert.Equal("Quick Hands", closed.GetProperty("entries")[0].GetProperty("player").GetString());
        // The first prize of 450 is not in the wallet yet.
        Assert.Equal(750, await server.BalanceAsync(bot));

        var (_, queue) = await server.SendAsync(HttpMethod.Get, "/v1/admin/review", adminKey: TestServer.AdminKey);
        Assert.Equal(botResult, Assert.Single(queue.GetProperty("held").EnumerateArray()).GetProperty("result_id").GetInt64());
        var (released, _) = await server.SendAsync(HttpMethod.Post, "/v1/admin/review/" + botResult + "/release", adminKey: TestServer.AdminKey);
        Assert.Equal(HttpStatusCode.OK, released);
        // The release itself pays, so the balance is right as soon as it has answered.
        Assert.Equal(750 + 450, await server.BalanceAsync(bot));
        // The result is no longer held, so a second release is a conflict and must not pay again.
        var (twice, _) = await server.SendAsync(HttpMethod.Post, "/v1/admin/review/" + botResult + "/release", adminKey: TestServer.AdminKey);
        Assert.Equal(HttpStatusCode.Conflict, twice);
        Assert.Equal(750 + 450, await server.BalanceAsync(bot));
    }

    [Fact]
    public async Task A_verified_log_stays_hidden_while_its_bracket_is_open_and_a_copy_is_rejected()
    {
        await using var server = await TestServer.StartAsync();
        var (_, alice) = await server.RegisterAsync("Alice");
        var (_, bob) = await server.RegisterAsync("Bob");
        var a = await server.EnterAsync(alice, "head-to-head");
        var b = await server.EnterAsync(bob, "head-to-head");
        var aliceResult = await server.PlayAsync(alice, a);
        Assert.Equal("verified", (await server.SettledAsync(alice, aliceResult)).GetProperty("state").GetString());
        // Bob has not played yet. A readable log would show him the rounds of his own seed.
        using (var hidden = await server.Http.GetAsync("/v1/results/" + aliceResult + "/log"))
            Assert.Equal(HttpStatusCode.NotFound, hidden.StatusCode);

        // both entrants play the same seed, so Alice's log would pass as Bob's
        var (status, copy) = await server.UploadAsync(bob, b.GetProperty("entry_id").GetInt64(), TestLog.For(a).Text());
        Assert.Equal(HttpStatusCode.Accepted, status);
        // The copy is turned down in the answer to the upload, so there is no need to poll.
        Assert.Equal(("rejected", UploadChecks.CopiedLog), (copy.GetProperty("state").GetString(), copy.GetProperty("reason").GetString()));

        // Bob's rejected result settles the last entry, which lets the bracket close.
        await server.BracketWhenAsync(a.GetProperty("bracket_id").GetInt64(), "closed");
        // Sent without a token: once the bracket is closed, a verified log is open to anyone.
        using var shown = await server.Http.GetAsync("/v1/results/" + aliceResult + "/log");
        Assert.Equal(HttpStatusCode.OK, shown.StatusCode);
    }

    [Fact]
    public async Task A_result_left_mid_replay_by_a_stopped_server_is_replayed_after_the_next_start()
    {
        // The test owns this folder, because a server removes only a folder it made itself and the
        // data must outlive the first one.
        using var data = new TempFolder();
        string token;
        long result;
        await using (var first = await TestServer.StartAsync(dataFolder: data.Path))
        {
            // Keeps the replay from finishing, so the first server stops with the result still
            // undecided.
            first.Verifier.Hold = new TaskCompletionSource();
            token = (await first.RegisterAsync("Alice")).Token;
            // The replay must have begun before the server is disposed, hence the wait on the call
            // count that follows. Otherwise the result might just be waiting in the queue.
            result = await first.PlayAsync(token, await first.EnterAsync(token, "quick-fire"));
            while (first.Verifier.Calls == 0) await Task.Delay(20);
        }
        // The new server has a verifier of its own without the hold. Player, token and result come
        // from the folder.
        await using var second = await TestServer.StartAsync(dataFolder: data.Path);
        Assert.Equal("verified", (await second.SettledAsync(token, result)).GetProperty("state").GetString());
    }

    [Theory]
    [InlineData(true, 750 + 450)]
    [InlineData(false, 750)]
    public async Task A_held_result_is_paid_only_when_released(bool release, long balance)
    {
        await using var server = await TestServer.StartAsync();
        var (_, bot) = await server.RegisterAsync("Quick Hands");
        var (_, casual) = await server.RegisterAsync("Steady Hands");
        var b = await server.EnterAsync(bot, "head-to-head");
        var botResult = await server.PlayAsync(bot, b, l => l with { Daubs = [(500, 40), (500, 35), (500, 60)] });
        // The second player fills the bracket and is waited for, so the held result is what
        // remains when it closes.
        await server.SettledAsync(casual, await server.PlayAsync(casual, await server.EnterAsync(casual, "head-to-head")));
        await server.BracketWhenAsync(b.GetProperty("bracket_id").GetInt64(), "closed");
        var (status, _) = await server.SendAsync(HttpMethod.Post, "/v1/admin/review/" + botResult + (release ? "/release" : "/reject"), adminKey: TestServer.AdminKey);
        Assert.Equal(HttpStatusCode.OK, status);
        // Polling returns at once here, as neither state is "queued".
        Assert.Equal(release ? "verified" : "rejected", (await server.SettledAsync(bot, botResult)).GetProperty("state").GetString());
        Assert.Equal(balance, await server.BalanceAsync(bot));
        using var log = await server.Http.GetAsync("/v1/results/" + botResult + "/log");
        // A rejected log stays hidden even though its bracket is closed.
        Assert.Equal(release ? HttpStatusCode.OK : HttpStatusCode.NotFound, log.StatusCode);
    }

    [Fact]
    public async Task A_replay_that_overruns_even_ignoring_its_cancellation_is_tried_once_more_then_rejected_as_a_verifier_fault()
    {
        // A short limit lets both attempts overrun well within the ten seconds SettledAsync waits.
        await using var server = await TestServer.StartAsync(change: o => o with { VerifyTimeout = TimeSpan.FromMilliseconds(200) });
        server.Verifier.Hold = new TaskCompletionSource();
        // The replay does not end when told to, so the server has to give up on it by itself and
        // go on.
        server.Verifier.IgnoresCancellation = true;
        var (_, alice) = await server.RegisterAsync("Alice");
        var result = await server.SettledAsync(alice, await server.PlayAsync(alice, await server.EnterAsync(alice, "quick-fire")));
        Assert.Equal("rejected", result.GetProperty("state").GetString());
        Assert.Contains(VerificationService.Overran, result.GetProperty("reason").GetString(), StringComparison.Ordinal);
        // The first attempt and one retry, then no more.
        Assert.Equal(2, server.Verifier.Calls);
        // Lets the stalled replays end before the server is disposed.
        server.Verifier.Hold.SetResult();
    }

    [Theory]
    [InlineData(1, "verified")]
    [InlineData(2, "rejected")]
    public async Task A_verifier_fault_is_tried_once_more_then_rejected_as_the_verifiers_fault(int faults, string state)
    {
        await using var server = await TestServer.StartAsync();
        var (_, alice) = await server.RegisterAsync("Alice");
        var ticket = await server.EnterAsync(alice, "quick-fire");
        // Set before the upload, since the replay may start as soon as the log arrives.
        server.Verifier.FailNext(faults);
        var result = await server.SettledAsync(alice, await server.PlayAsync(alice, ticket));
        Assert.Equal(state, result.GetProperty("state").GetString());
        // Two calls either way: with one fault the second call verifies, with two the second fails
        // as well and ends it.
        Assert.Equal(2, server.Verifier.Calls);
        if (state == "rejected") Assert.StartsWith(VerdictPolicy.VerifierFault, result.GetProperty("reason").GetString(), StringComparison.Ordinal);
    }
}
