/*
 * Plays whole rounds through the simulate command in this process and checks the JSON line it
 * prints. Run captures exit code, output and errors, and Json parses the output for the tests to
 * read. They cover repeatability, the score timeline and how the opponent reader takes it, the
 * idle and perfect bots' accounts, and the refusal of bad arguments.
 */
using System.Text.Json;
using Bingo.Commands;

namespace Bingo.Tests;

public sealed class SimulateCommandTests
{
    /// <summary>
    /// Leaving cards null passes no count on, so the command settles it itself.
    /// </summary>
    private static (int code, string stdout, string stderr) Run(ulong seed, string bot, int? cards = null, params string[] parameters)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = SimulateCommand.Run(seed, cards, parameters, bot, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    private static JsonElement Json(string line) => JsonDocument.Parse(line).RootElement;

    /// <summary>
    /// Elapsed time differs between runs of the same round, so it is taken out before two outputs
    /// are compared as text.
    /// </summary>
    private static string WithoutWallTime(string line)
    {
        var doc = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(line)!;
        doc.Remove("elapsed_ms");
        return JsonSerializer.Serialize(doc);
    }

    [Theory]
    [InlineData("perfect", 1)]
    [InlineData("casual", 2)]
    public void SameSeedAndBot_GiveTheSameRound(string bot, int cards)
    {
        var first = Run(21, bot, cards);
        var second = Run(21, bot, cards);
        Assert.Equal(0, first.code);
        Assert.Equal(WithoutWallTime(first.stdout), WithoutWallTime(second.stdout));
        var json = Json(first.stdout);
        Assert.Equal(cards, json.GetProperty("cards").GetInt32());
        var sum = json.GetProperty("scores").EnumerateObject().Sum(p => p.Value.GetInt32());
        // The final score is the sum of the parts but not below zero: parts of 100 and -140 give
        // 0, not -40.
        Assert.Equal(Math.Max(0, sum), json.GetProperty("final_score").GetInt32());
    }

    [Fact]
    public void TheScoreTimeline_RunsThroughTheRoundToTheFinalScore_AndReadsBackAsAnOpponentsRun()
    {
        var output = Run(9, "casual", 1).stdout;
        var json = Json(output);
        var points = json.GetProperty("score_timeline").EnumerateArray().Select(p => (p[0].GetDouble(), p[1].GetInt32())).ToList();
        var final = json.GetProperty("final_score").GetInt32();
        Assert.True(points.Count > 10, "a casual round scores many times");
        // Sorting by time must change nothing, so the points already come in time order.
        Assert.Equal(points.OrderBy(p => p.Item1), points);
        // the last change comes about the clock's end (the missed numbers), on the same round clock as play_seconds
        var played = json.GetProperty("play_seconds").GetDouble();
        Assert.InRange(points[^1].Item1, played - 1, played + 1);

        // The reader has to find the result behind an ordinary log line that comes before it.
        var run = Bingo.Platform.ChildProcessOpponents.ReadOutcome("a line of log\n" + output);
        Assert.NotNull(run?.Timeline);
        Assert.Equal(final, run.Score);
        // Second 1000 lies past the last point, where the final score goes on holding.
        Assert.Equal(final, run.Timeline.ScoreAt(1000));
        Assert.Equal(0, run.Timeline.ScoreAt(0));
        // A point taken from the middle shows that a score counts from its own second on.
        var (midSeconds, midScore) = points[points.Count / 2];
        Assert.Equal(midScore, run.Timeline.ScoreAt(midSeconds));

        // a timeline that does not read costs only itself: the final score still counts
        var broken = output.Replace("\"score_timeline\":[[", "\"score_timeline\":[[\"x\",", StringComparison.Ordinal);
        Assert.Equal((final, null), (ChildProcessOpponentsOutcome(broken)?.Score, ChildProcessOpponentsOutcome(broken)?.Timeline));
        // Without a final score there is no outcome at all.
        Assert.Null(ChildProcessOpponentsOutcome("{\"seed\":1}"));
    }

    private static Arena.OpponentOutcome? ChildProcessOpponentsOutcome(string output) => Bingo.Platform.ChildProcessOpponents.ReadOutcome(output);

    [Fact]
    public void IdleBot_ScoresNothing_AndPaysForEveryDrawnNumberOfItsCard()
    {
        var json = Json(Run(4, "idle").stdout);
        Assert.Equal(0, json.GetProperty("final_score").GetInt32());
        Assert.Equal(35, json.GetProperty("balls_drawn").GetInt32());
        var missed = json.GetProperty("scores").GetProperty("missed").GetInt32();
        // The missed numbers cost points in steps of ten, though the final score above stops at
        // zero.
        Assert.True(missed < 0 && missed % 10 == 0);
        Assert.Empty(json.GetProperty("items_used").EnumerateObject());
    }

    [Fact]
    public void PerfectBot_UsesEveryKindOfItemOverAHandfulOfSeeds_NeverMoreThanItReceived()
    {
        // Collected over all six seeds, since the claim is about the rounds together and not about
        // each one.
        var used = new HashSet<string>();
        var picked = 0;
        for (ulong seed = 1; seed <= 6; seed++)
        {
            var json = Json(Run(seed, "perfect").stdout);
            var received = json.GetProperty("items_received");
            foreach (var item in json.GetProperty("items_used").EnumerateObject())
            {
                used.Add(item.Name);
                // an item used from the tube was received into it first; chest picks are counted on their own
                Assert.True(received.TryGetProperty(item.Name, out var got) && item.Value.GetInt32() <= got.GetInt32(),
                    $"seed {seed}: {item.Value} {item.Name} used, {(received.TryGetProperty(item.Name, out var r) ? r.GetInt32() : 0)} received");
            }
            foreach (var item in json.GetProperty("items_picked_in_chest").EnumerateObject()) picked += item.Value.GetInt32();
            // the perfect bot never pays for a wrong daub or a false claim
            Assert.Equal(0, json.GetProperty("scores").GetProperty("penalty").GetInt32());
        }
        string[] expected = ["Car", "Fox", "Hammer", "Time", "DoubleScore", "TwoChoice", "Anchor", "Prophecy", "Chest", "Flash", "FortuneWheel"];
        // Except keeps the expected items that no round used, so a failure lists them by name;
        // other items used do no harm.
        Assert.Empty(expected.Except(used));
        Assert.True(picked > 0, "no item was picked in a chest over these seeds");
    }

    [Theory]
    [InlineData("lazy", null, "unknown bot")]
    [InlineData("perfect", 4, "--cards")]
    public void BadArguments_GiveAClearErrorAndExitCode(string bot, int? cards, string message)
    {
        var (code, stdout, stderr) = Run(1, bot, cards);
        // A refused call ends with code 2 and prints nothing on the output, so a reader of results
        // never meets the error text there.
        Assert.Equal(2, code);
        Assert.Empty(stdout);
        Assert.Contains(message, stderr);
    }
}
