/*
 * Tests the load test from its command down to the pieces it relies on. The commands run
 * in-process with string writers, and the tests read their exit codes and JSON lines. The largest
 * test starts a tournament server on a free loopback port, learns the address from the server's
 * output, sends it a three-second load and then shuts it down. Others start a spawned server for
 * its log file, feed request lines to the recording worker, and check the rules that turn a log's
 * kind and the server's verdict into an outcome.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Bingo.Commands;
using Bingo.Commands.LoadTest;

namespace Bingo.Tests;

/// <summary>The `loadtest` verb: loopback servers only, and a small run against a real server with its warm workers and a test clock.</summary>
public sealed partial class LoadTestCommandTests
{
    /// <summary>
    /// The bad address stands second, behind a good one, so checking only the first server would
    /// not pass. The ftp row is on loopback and is refused all the same.
    /// </summary>
    [Theory]
    [InlineData("http://10.0.0.5:5090")]
    [InlineData("http://example.com:5090")]
    [InlineData("http://0.0.0.0:5090")]
    [InlineData("ftp://127.0.0.1:5090")]
    [InlineData("not a url")]
    public async Task A_server_off_this_machine_is_refused_with_one_line(string server)
    {
        var errors = new StringWriter();
        var code = await LoadTestCommand.RunAsync(new LoadTestCommand.Plan(["http://127.0.0.1:5090", server], "practice", null), TextWriter.Null, errors,
            CancellationToken.None);
        Assert.Equal(2, code);
        Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("loopback", errors.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The clock scale of 60 makes these addresses unacceptable. The second row mixes a loopback
    /// address with another, so one address off loopback is enough for a refusal.
    /// </summary>
    [Theory]
    [InlineData("http://0.0.0.0:0")]
    [InlineData("http://127.0.0.1:0;http://192.168.1.4:0")]
    public async Task The_server_refuses_a_test_clock_off_loopback(string urls)
    {
        using var data = new TempDir();
        var errors = new StringWriter();
        var code = await TournamentServerCommand.Run(urls, null, data.Path, null, 1, TextWriter.Null, errors, CancellationToken.None, testClockScale: 60);
        Assert.Equal(2, code);
        Assert.Contains("loopback", errors.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_small_run_verifies_every_true_log_rejects_every_tampered_one_and_holds_the_superhuman()
    {
        using var data = new TempDir();
        var buffer = new StringWriter();
        // The server writes from other threads while the test reads the buffer. The synchronized
        // writer locks on itself, so lock (output) below keeps writes out while buffer is read.
        var output = TextWriter.Synchronized(buffer);
        // Bounds the whole test: after three minutes the token stops both the server and the load
        // run.
        using var stop = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        var server = TournamentServerCommand.Run("http://127.0.0.1:0", null, data.Path, null, 2, output, TextWriter.Null, stop.Token, testClockScale: 60);
        try
        {
            string? address = null;
            // Port 0 lets the system choose, so the address is known only once the server prints
            // it. Waits up to 300 times 50 ms, about 15 seconds, and gives up early if the server
            // has already ended.
            for (var i = 0; i < 300 && address == null && !server.IsCompleted; i++)
            {
                lock (output) address = Listening().Match(buffer.ToString()) is { Success: true } m ? m.Groups[1].Value : null;
                if (address == null) await Task.Delay(50);
            }
            Assert.NotNull(address);
            lock (output) Assert.Contains("TEST CLOCK x60", buffer.ToString(), StringComparison.Ordinal);

            var lines = new StringWriter();
            var errors = new StringWriter();
            // 30 arrivals in one step, so the tenth upload (a perfect bot's) and the twentieth (tampered) come in it
            var plan = new LoadTestCommand.Plan([address], "practice", 3) { Rate = 10, StepSeconds = 3, Steps = 1, SeventyPercentStep = false };
            var code = await LoadTestCommand.RunAsync(plan, lines, errors, stop.Token);
            var printed = lines.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // One line for the single step, then one with the totals.
            Assert.Equal(2, printed.Length);
            using var step = JsonDocument.Parse(printed[0]);
            Assert.Equal(("0", 10), (step.RootElement.GetProperty("step").GetString(), step.RootElement.GetProperty("arrivals_per_second").GetInt32()));
            using var json = JsonDocument.Parse(printed[1]);
            var r = json.RootElement;
            var line = printed[1];
            // A figure that could not be worked out and was written as null fails here, as it is
            // not a number.
            foreach (var field in new[] { "verified", "seconds", "verified_per_second", "verdicts_per_second", "cores", "cpu_seconds_per_result", "p50_ms", "p99_ms" })
                Assert.True(r.TryGetProperty(field, out var value) && value.ValueKind == JsonValueKind.Number, field + " in " + line);
            Assert.Equal((0, 0, 0, 0), (r.GetProperty("false_accepts").GetInt32(), r.GetProperty("false_rejects").GetInt32(), r.GetProperty("errors").GetInt32(),
                r.GetProperty("unanswered").GetInt32()));
            // The floor of 27 leaves three of the 30 arrivals for logs meant to be rejected or
            // held.
            Assert.True(r.GetProperty("verified").GetInt32() >= 27, line);
            Assert.True(r.GetProperty("tampered_rejected").GetInt32() >= 1, line);
            Assert.True(r.GetProperty("superhuman_held").GetInt32() >= 1, line);
            Assert.Equal(Environment.ProcessorCount, r.GetProperty("cores").GetInt32());
            // Checked last, so that a wrong figure is reported by its own check before the bare
            // exit code.
            Assert.True(code == 0, lines + errors.ToString());
        }
        finally
        {
            // Waiting for the server after the cancel lets it finish with its data folder before
            // the folder is disposed at the end of the method.
            await stop.CancelAsync();
            await server;
        }
    }

    [Fact]
    public async Task A_spawned_servers_log_goes_to_the_folder_asked_for_even_one_not_made_yet()
    {
        using var data = new TempDir();
        var folder = Path.Combine(data.Path, "logs", "run1");
        using var stop = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        // The empty body stops the server as soon as it has started, so the log is read only after
        // its writer has gone. Neither logs nor run1 exists beforehand.
        await using (await LocalServers.StartAsync(new LocalServerSpec(null, 1, 60, []) { LogFolder = folder }, 1, stop.Token))
        {
        }
        Assert.Contains("listening on", await File.ReadAllTextAsync(Path.Combine(folder, "server0.log")), StringComparison.Ordinal);
    }

    /// <summary>
    /// Each kind has one right verdict: verified, rejected or held. A tampered log that is merely
    /// held still counts as a false accept, and a superhuman one that is rejected as a false
    /// reject.
    /// </summary>
    [Theory]
    [InlineData(LogKind.True, "verified", UploadOutcome.Verified)]
    [InlineData(LogKind.True, "held", UploadOutcome.FalseReject)]
    [InlineData(LogKind.True, "rejected", UploadOutcome.FalseReject)]
    [InlineData(LogKind.Tampered, "rejected", UploadOutcome.RejectedAsMeant)]
    [InlineData(LogKind.Tampered, "verified", UploadOutcome.FalseAccept)]
    [InlineData(LogKind.Tampered, "held", UploadOutcome.FalseAccept)]
    [InlineData(LogKind.Superhuman, "held", UploadOutcome.HeldAsMeant)]
    [InlineData(LogKind.Superhuman, "verified", UploadOutcome.FalseAccept)]
    [InlineData(LogKind.Superhuman, "rejected", UploadOutcome.FalseReject)]
    public void A_verdict_is_judged_against_what_the_log_was_made_to_be(LogKind kind, string state, UploadOutcome outcome) =>
        Assert.Equal(outcome, LoadTally.Judge(kind, state));

    /// <summary>
    /// The times are the same in each row, so only the kind, the count and the flag matter. A
    /// superhuman log with 4 daubs and no flag settles as true, so Judge then expects "verified";
    /// with 16 daubs and the flag it stays superhuman. Tampered and true logs keep their kind.
    /// </summary>
    [Theory]
    [InlineData(LogKind.Superhuman, 4, false, LogKind.True)]
    [InlineData(LogKind.Superhuman, 16, true, LogKind.Superhuman)]
    [InlineData(LogKind.Tampered, 3, false, LogKind.Tampered)]
    [InlineData(LogKind.True, 9, false, LogKind.True)]
    public void A_perfect_round_too_short_of_daubs_for_the_reaction_bar_must_verify_like_a_true_one(LogKind made, int daubs, bool superhuman, LogKind settled) =>
        Assert.Equal(settled, LogKinds.Settle(made, new ReactionTimes(daubs, 216.7, 216.7, superhuman)));

    [Fact]
    public void The_recorder_tells_the_daubs_of_its_round_as_the_replay_measures_them()
    {
        // a perfect round of this seed daubs five times, the fewest the reaction bar judges
        const string Request = "{\"id\":\"p\",\"seed\":\"9009923498374417737\",\"bot\":\"perfect\",\"bot_seed\":527104617,\"width\":1080,\"height\":1440}\n";
        var output = new StringWriter();
        Assert.Equal(0, RecordWorkerCommand.Run(new StringReader(Request), output));
        var answer = JsonDocument.Parse(output.ToString()).RootElement;
        var log = InputLog.Parse(answer.GetProperty("log").GetString()!);
        var replay = ReplayVerification.Verify(log);
        Assert.True(replay.Verified, replay.Reason);
        // The median is compared exactly, so the worker must write the number without rounding it.
        Assert.Equal((replay.Reaction.Daubs, replay.Reaction.MedianMs, replay.Reaction.Superhuman),
            (answer.GetProperty("daubs").GetInt32(), answer.GetProperty("median_ms").GetDouble(), answer.GetProperty("superhuman").GetBoolean()));
        // Pins the round itself: if a change to the game or the bot gives this seed another number
        // of daubs, the test fails here and needs a new seed at the edge of the bar.
        Assert.Equal((5, true), (replay.Reaction.Daubs, replay.Reaction.Superhuman));
    }

    /// <summary>
    /// One answer comes back per line, in the order of the requests, and bad lines neither end the
    /// worker nor change its exit code. The good request stands last to show that it still records
    /// after four failures. A line that cannot be parsed has no id to repeat, so its answer carries
    /// an empty one.
    /// </summary>
    [Fact]
    public void The_recorder_answers_every_line_a_log_for_a_good_request_and_a_reason_for_a_bad_one()
    {
        var requests = string.Join("\n",
            "not json",
            "{\"id\":\"a\",\"seed\":\"-4\"}",
            "{\"id\":\"b\",\"seed\":\"9\",\"width\":100,\"height\":100}",
            "{\"id\":\"d\",\"seed\":\"9\",\"bot\":\"monkey\"}",
            "{\"id\":\"c\",\"seed\":\"9\",\"params\":{\"card_count\":\"2\"},\"bot_seed\":5,\"width\":800,\"height\":1400}") + "\n";
        var output = new StringWriter();
        Assert.Equal(0, RecordWorkerCommand.Run(new StringReader(requests), output));
        var answers = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(["", "a", "b", "d", "c"], answers.Select(a => a.GetProperty("id").GetString()));
        Assert.All(answers.Take(4), a => Assert.True(a.TryGetProperty("error", out _)));
        var log = TournamentServer.Verification.LogSummary.Read(answers[4].GetProperty("log").GetString()!, out _);
        Assert.NotNull(log);
        // The card count was sent as the text "2" and has to arrive in the log as the number 2.
        Assert.Equal((9UL, 2, true), (log.Seed, log.Cards, log.Claimed != null && log.HasEnd));
    }

    /// <summary>
    /// The space after the group matters: the address matches only once something follows it, so a
    /// half-written one is not taken.
    /// </summary>
    [GeneratedRegex(@"listening on (\S+) ")]
    private static partial Regex Listening();
}
