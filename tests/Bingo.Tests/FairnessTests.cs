/*
 * Compares whole simulated rounds to show that the same settings give the same round. Rounds run
 * several to a process through PlaySession, in a separate run of the program, or singly with a
 * hook around each step that copies what was dealt. Results are compared as JSON without the wall
 * time, or number by number with what the deal verb prints. Game state is read through static
 * Instance properties, so it must be read after the round it belongs to and before another one
 * starts.
 */
using System.Text.Json;
using Bingo.Commands;

namespace Bingo.Tests;

/// <summary>Every player of a match faces the same round: whatever was played before, at any frame rate, and as dealt.</summary>
public sealed class FairnessTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    private static SimulateCommand.Settings Round(ulong seed, RoundBot.Kind bot, int cards) =>
        new(seed, new Dictionary<string, string> { ["card_count"] = cards.ToString(System.Globalization.CultureInfo.InvariantCulture) }, bot);

    /// <summary>
    /// elapsed_ms is real time and differs between two runs of the same round. Both sides pass
    /// through the same parsing and writing, so only values can make them differ.
    /// </summary>
    private static string WithoutWallTime(string line)
    {
        var doc = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(line)!;
        doc.Remove("elapsed_ms");
        return JsonSerializer.Serialize(doc);
    }

    [Fact]
    public void ARoundAfterOtherMatchesInOneProcessEqualsTheRoundOfAFreshProcess()
    {
        var target = Round(7, RoundBot.Kind.Casual, 2);
        var session = SimulateCommand.PlaySession(
        [
            Round(1, RoundBot.Kind.Perfect, 1), Round(2, RoundBot.Kind.Perfect, 3), Round(3, RoundBot.Kind.Casual, 1), target,
        ]);

        Assert.All(session, r => Assert.NotNull(r));
        // the earlier rounds moved every cyclic list on, so anything carried over would show
        Assert.NotEmpty(session.Take(3).SelectMany(r => r!.DecoysRead));
        Assert.NotEmpty(session.Take(3).SelectMany(r => r!.ChestItemsRead));
        Assert.NotEmpty(session.Take(3).SelectMany(r => r!.WheelEntriesRead));
        var last = session[^1]!;
        // A round that read none of these lists would come out equal even if their positions had
        // been carried over, and so prove nothing.
        Assert.True(last.DecoysRead.Count + last.ChestItemsRead.Count + last.WheelEntriesRead.Count > 0, "the compared round should read the cyclic lists");

        using var temp = new TempDir();
        // The same settings as target, given as arguments, with a temporary data folder, so
        // neither memory nor saved files of the session can reach this run.
        var fresh = ProgramRunner.Run(["simulate", "--seed", "7", "--bot", "casual", "--cards", "2"], Path.Combine(temp.Path, "data"), Limit);

        Assert.True(fresh.ExitCode == 0, fresh.Errors);
        Assert.Equal(WithoutWallTime(fresh.Output.Trim()), WithoutWallTime(SimulateCommand.ToJson(last)));
    }

    [Fact]
    public void ARoundPlayedAgainAfterAnotherInOneProcessGivesTheSameFramesAndScores()
    {
        // the monkey opens dialogs, pauses and bonus views the perfect round never does: whatever it leaves must not reach the repeat
        var session = SimulateCommand.PlaySession([Round(11, RoundBot.Kind.Perfect, 3), Round(12, RoundBot.Kind.Monkey, 2), Round(11, RoundBot.Kind.Perfect, 3)]);

        Assert.All(session, r => Assert.NotNull(r));
        var (first, again) = (session[0]!, session[2]!);
        // Guards the test itself: the round between has to be a different one for the repeat to
        // mean anything.
        Assert.NotEqual(first.Frames, session[1]!.Frames);
        Assert.Equal(WithoutWallTime(SimulateCommand.ToJson(first)), WithoutWallTime(SimulateCommand.ToJson(again)));
        // The logs must agree too, since equal totals alone could hide a different course of play.
        Assert.Equal(first.Log!.Write(), again.Log!.Write());
    }

    [Theory]
    [InlineData(5UL, 1, "0")]
    [InlineData(8UL, 3, "4")]
    public void TheRoundPlaysTheDealThatTheDealVerbPrints(ulong seed, int cards, string emptySpace)
    {
        var parameters = new Dictionary<string, string> { ["card_count"] = cards.ToString(System.Globalization.CultureInfo.InvariantCulture), ["empty_space"] = emptySpace };
        RoundDeal? used = null;
        List<int[]>? shownCards = null;
        List<int>? tubeItems = null;
        var result = SimulateCommand.Play(new SimulateCommand.Settings(seed, parameters, RoundBot.Kind.Idle)
        {
            StepWrapper = step =>
            {
                // The step runs first, so a deal made during it is seen in this same call.
                step();
                // Copies once, after the first step that leaves a deal in place. Later steps
                // return here, so the lists keep the start of the round and not what play has done
                // to them since.
                if (used != null || BingoGameManager.Instance?.Deal is not { } deal) return;
                used = deal;
                shownCards = BingoCardManager.Instance!.bingoCards.Select(c => c.balls.Select(b => b.number).ToArray()).ToList();
                tubeItems = BonusTube.Instance!.randomList.Select(r => r.number).ToList();
            },
        });
        Assert.NotNull(result);
        Assert.NotNull(used);
        // Read after Play has returned, so the test relies on the pool outliving its round.
        var pool = BallManager.Instance;
        var drawn = pool.usedBalls.Select(b => b.number).ToArray();

        var stdout = new StringWriter();
        // The deal verb gets the same seed and parameters as name=value text, and its result is
        // worked out separately from the round played above.
        Assert.Equal(0, DealCommand.Run(seed, parameters.Select(p => p.Key + "=" + p.Value).ToArray(), stdout, new StringWriter()));
        var printed = JsonDocument.Parse(stdout.ToString()).RootElement;
        int[] Ints(JsonElement e) => e.EnumerateArray().Select(v => v.GetInt32()).ToArray();

        Assert.Equal(Ints(printed.GetProperty("cards")[0].GetProperty("numbers")), shownCards![0]);
        Assert.Equal(printed.GetProperty("cards").EnumerateArray().Select(c => Ints(c.GetProperty("numbers"))), shownCards);
        // The cell orders are compared with the deal's own description, because the cards copied
        // above hold only their numbers.
        Assert.Equal(printed.GetProperty("cards").EnumerateArray().Select(c => Ints(c.GetProperty("cell_order"))), used!.Described.Cards.Select(c => c.CellOrder.ToArray()));
        // The round may end before the whole order is drawn, so only as much of the printed order
        // is compared as was really used.
        Assert.Equal(Ints(printed.GetProperty("draw_order")).Take(drawn.Length), drawn);
        Assert.Equal(Ints(printed.GetProperty("bonus_balls")), pool.bonusBalls.Select(b => b.number));
        Assert.Equal(Ints(printed.GetProperty("chest_items")), pool.randChestItems);
        Assert.Equal(Ints(printed.GetProperty("fortune_wheels")), pool.randFortuneWheel);
        Assert.Equal(Ints(printed.GetProperty("items")), tubeItems);
        Assert.Equal(printed.GetProperty("ball_theme").GetInt32(), used.BallTheme);
        Assert.Equal(printed.GetProperty("draws").GetInt64(), used.Described.Draws);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void AnIdleRoundIsTheSameAtAnyStepRate(int fps)
    {
        var stdout = new StringWriter();
        Assert.Equal(0, SimulateCommand.Run(4, null, [], "idle", stdout, new StringWriter(), fps));
        var json = JsonDocument.Parse(stdout.ToString()).RootElement;

        Assert.Equal(35, json.GetProperty("balls_drawn").GetInt32());
        // Time moves in whole steps, so a round of 120 seconds may end up to one step early or
        // late: about 0.033 s at 30 steps a second, 0.007 s at 144. The 1e-6 leaves room for
        // rounding.
        Assert.InRange(json.GetProperty("play_seconds").GetDouble(), 120 - 1.0 / fps - 1e-6, 120 + 1.0 / fps + 1e-6);
    }
}
