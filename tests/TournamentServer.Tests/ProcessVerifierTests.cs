/*
 * Tests how a replay's output becomes a verdict and how a verdict becomes a decision, without
 * starting a process. ProcessVerifier is given a delegate in place of the process run, which
 * records the arguments and returns chosen output. ReactionLimitTests then feeds hand-made
 * verdicts to VerdictPolicy to see which are held.
 */
using TournamentServer.Verification;

namespace TournamentServer.Tests;

/// <summary>The fallback verifier: the replay's command line carries the issued match, and its answer becomes the verdict.</summary>
public sealed class ProcessVerifierTests
{
    /// <summary>
    /// The log and the submission list the parameters in opposite orders; the command line is
    /// expected to have them sorted by key.
    /// </summary>
    private static readonly RoundSubmission Submission = new(new TestLog(42, new Dictionary<string, string> { ["ball_count"] = "24", ["card_count"] = "2" }, 2).Text(),
        42, new Dictionary<string, string> { ["card_count"] = "2", ["ball_count"] = "24" }, 2);

    [Fact]
    public async Task The_replay_gets_the_issued_seed_cards_and_parameters_and_its_answer_is_read()
    {
        IReadOnlyList<string>? seen = null;
        string? logText = null;
        var verifier = new ProcessVerifier((arguments, _, _) =>
        {
            seen = arguments;
            // The last argument is the path of the log file. It has to be read inside the call,
            // since the file is gone once VerifyAsync returns.
            logText = File.ReadAllText(arguments[^1]);
            return Task.FromResult<string?>("{\"seed\":42,\"claimed\":600,\"replayed\":600,\"verified\":true,\"steps\":3600," +
                                            "\"reaction\":{\"daubs\":3,\"median_ms\":90,\"fastest_ms\":40,\"superhuman\":true}}\n");
        }, TimeSpan.FromSeconds(5));
        var verdict = await verifier.VerifyAsync(Submission, default);
        Assert.Equal(["replay", "--seed", "42", "--cards", "2", "--param", "ball_count=24", "--param", "card_count=2"], seen!.Take(seen!.Count - 1));
        Assert.Equal(Submission.InputLog, logText);
        Assert.False(File.Exists(seen[^1]));
        Assert.Equal((true, 600, 3600, false), (verdict.Verified, verdict.Replayed, verdict.Steps, verdict.VerifierFault));
        // 3600 steps make 60 seconds, so a step is a sixtieth of a second.
        Assert.Equal(60, verdict.PlayedSeconds, 0.001);
        Assert.Equal(new ReactionFigures(3, 90, 40, true), verdict.Reaction);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("replay: crashed")]
    [InlineData("{not json")]
    public async Task A_replay_that_fails_or_answers_nothing_readable_is_a_verifier_fault(string? output)
    {
        // The delegate returns normally even for null, so the fault has to come from reading the
        // output, not from an exception.
        var verifier = new ProcessVerifier((_, _, _) => Task.FromResult(output), TimeSpan.FromSeconds(5));
        Assert.True((await verifier.VerifyAsync(Submission, default)).VerifierFault);
    }
}

/// <summary>The server's own bar for human reactions, beside the replay's flag.</summary>
public sealed class ReactionLimitTests
{
    /// <summary>
    /// Six daubs at 200 ms are held by the server's own limit, and six at 700 ms only when the
    /// replay flagged them. Three at 100 ms are too few to judge.
    /// </summary>
    [Theory]
    [InlineData(6, 200, false, true)]
    [InlineData(6, 700, false, false)]
    [InlineData(6, 700, true, true)]
    [InlineData(3, 100, false, false)]
    public void Daubs_steadily_faster_than_a_person_are_held_even_when_the_replay_did_not_flag_them(int daubs, double medianMs, bool flagged, bool held)
    {
        var log = LogSummary.Read(new TestLog(1, new Dictionary<string, string>(), 1).Text(), out _)!;
        // Steps and played time are taken from the log itself and the scores agree, which leaves
        // the reactions to decide the outcome.
        var verdict = new RoundVerdict(true, 600, 600, log.Steps!.Value, null, false, log.PlayedSeconds, new ReactionFigures(daubs, medianMs, medianMs, flagged));
        var decided = VerdictPolicy.Decide(verdict, log, 1, TimeSpan.FromMinutes(5), TimeSpan.FromMinutes(2), new ReactionLimits());
        Assert.Equal(held ? "held" : "verified", decided!.State);
    }
}
