/*
 * Tests the soak run and the checks it puts on a round. One test runs the command itself and reads
 * its JSON summary. The round tests go through Checked, which plays one seeded session with a
 * RoundChecks watching it and returns the result beside the failure text. The seed-list tests
 * cover the text form that RoundWorker parses and writes.
 */
using System.Text.Json;
using Bingo.Commands;
using Bingo.Commands.Rounds;
using Tavrin.Game.Utility;

namespace Bingo.Tests;

public sealed class SoakTests
{
    [Fact]
    public void TwoHundredMonkeyRounds_PassEveryCheck()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        var code = SoakCommand.Run(new SoakCommand.Options(200, "monkey", null, null), stdout, stderr);

        var json = JsonDocument.Parse(stdout.ToString()).RootElement;
        // Both streams make up the message, so a non-zero exit shows the command's own report.
        Assert.True(code == 0, stdout.ToString() + stderr);
        Assert.Equal(200, json.GetProperty("rounds").GetInt32());
        Assert.Equal(200, json.GetProperty("played").GetInt32());
        Assert.Equal(0, json.GetProperty("failed").GetInt32());
        Assert.True(json.GetProperty("rounds_per_second").GetDouble() > 0);
    }

    private static (SimulateCommand.Result? result, string? failure) Checked(ulong seed, RoundBot.Kind bot, int? maxFrames = null, Action? everyStep = null)
    {
        var checks = new RoundChecks(maxFrames ?? RoundWorker.CheckedMaxFrames);
        // The wrapper runs the step first and the hook after it, so a hook sees the state that
        // step left.
        var settings = new SimulateCommand.Settings(seed, new Dictionary<string, string>(), bot)
        {
            MaxFrames = maxFrames,
            Watch = checks,
            StepsAfterFinal = 10,
            StepWrapper = step => { step(); everyStep?.Invoke(); },
        };
        var result = SimulateCommand.PlaySession([settings])[0];
        return (result, checks.Failure);
    }

    [Fact]
    public void ASoundRound_HasNoFailure()
    {
        var (result, failure) = Checked(3, RoundBot.Kind.Casual);
        Assert.NotNull(result);
        Assert.Null(failure);
    }

    [Fact]
    public void ARoundThatDoesNotEndInItsBound_Fails()
    {
        // The idle round of seed 3 is still running at frame 600, so there is no result and the
        // failure names the bound.
        var (result, failure) = Checked(3, RoundBot.Kind.Idle, maxFrames: 600);
        Assert.Null(result);
        Assert.Equal("no final score within 600 frames", failure);
    }

    [Fact]
    public void AnErrorInTheLog_FailsTheRound_WithItsFirstLine()
    {
        var logged = false;
        var (_, failure) = Checked(3, RoundBot.Kind.Idle, everyStep: () =>
        {
            // The flag limits the hook to one error, logged from frame 100 on. Its message has two
            // lines, and the expected failure holds only the text before the line break.
            if (logged || Engine.Time.frameCount < 100) return;
            logged = true;
            Engine.Debug.LogError("Something - went wrong\nat a place");
        });
        Assert.Equal("error logged: Something - went wrong", failure);
    }

    [Fact]
    public void ATotalBelowZero_FailsTheRound()
    {
        // The floor is static and normally keeps a total from going below zero. Lowering it lets
        // the check see a negative total, and the finally block puts it back for the tests that
        // follow.
        var floor = GameScoreUtility.MinValue;
        GameScoreUtility.MinValue = int.MinValue;
        try
        {
            // the idle round pays for every drawn number of its card at the end
            var (_, failure) = Checked(4, RoundBot.Kind.Idle);
            // the live report comes in the same step as the change
            Assert.Matches("^(the total fell to|a live score of) -[0-9]+", failure);
        }
        finally
        {
            GameScoreUtility.MinValue = floor;
        }
    }

    /// <summary>
    /// "1-5,9" is five seeds and one more, so 6. "9,1,2,3" comes back sorted with its run joined,
    /// as "1-3,9".
    /// </summary>
    [Theory]
    [InlineData("1-5,9", "1-5,9", 6)]
    [InlineData("9,1,2,3", "1-3,9", 4)]
    [InlineData("7", "7", 1)]
    public void SeedListsReadAndWriteAsRanges(string text, string written, int count)
    {
        Assert.True(RoundWorker.TryParseSeeds(text, out var seeds));
        Assert.Equal(count, seeds.Count);
        Assert.Equal(written, RoundWorker.FormatSeeds(seeds));
    }

    [Theory]
    [InlineData("")]
    [InlineData("5-1")]
    [InlineData("a-b")]
    [InlineData("-3")]
    public void BadSeedLists_AreRefused(string text) => Assert.False(RoundWorker.TryParseSeeds(text, out _));
}
