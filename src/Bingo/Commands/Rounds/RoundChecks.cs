using System.Globalization;
using Arena;
using Engine;
using Tavrin.Game.Utility;

namespace Bingo.Commands.Rounds;

/// <summary>
/// What must hold in every round, whatever the input: nothing is logged as an error, the total never goes
/// below 0, no more balls are drawn than the pool holds, and the final score is reported exactly once. The
/// first thing that goes wrong is kept as one line.
/// </summary>
public sealed class RoundChecks : SimulateCommand.IRoundWatch
{
    /// <summary>Numbers in the ball pool.</summary>
    public const int PoolSize = 75;

    private readonly int maxFrames;
    private int finalReports;

    public RoundChecks(int maxFrames) => this.maxFrames = maxFrames;

    /// <summary>The first fault seen, as one line; null while the round is sound.</summary>
    public string? Failure { get; private set; }

    public void Begin()
    {
        Debug.MessageLogged += OnLogged;
        ArenaPlatform.CurrentScoreReported += OnLiveScore;
        ArenaPlatform.FinalScoreReported += OnFinalScore;
    }

    public void AfterStep(int frame)
    {
        if (Failure != null) return;
        var total = GameScoreUtility.Score;
        if (total < 0) Fail("the total fell to " + Number(total) + " at frame " + Number(frame));
        else if (BingoGameManager.Instance is { BallsDrawn: > PoolSize } gm)
            Fail(Number(gm.BallsDrawn) + " balls drawn from a pool of " + PoolSize + " at frame " + Number(frame));
    }

    public void End(SimulateCommand.Result? result)
    {
        Debug.MessageLogged -= OnLogged;
        ArenaPlatform.CurrentScoreReported -= OnLiveScore;
        ArenaPlatform.FinalScoreReported -= OnFinalScore;
        if (result == null) Fail("no final score within " + Number(maxFrames) + " frames");
        else if (finalReports != 1) Fail("the final score was reported " + Number(finalReports) + " times");
        else if (result.FinalScore < 0) Fail("the final score is " + Number(result.FinalScore));
    }

    /// <summary>A fault found outside the round's own steps (an exception that escaped, a second play that differs).</summary>
    public void Fail(string what) => Failure ??= FirstLine(what);

    private void OnLogged(LogType type, string text)
    {
        if (type == LogType.Error) Fail("error logged: " + text);
    }

    private void OnLiveScore(int score)
    {
        if (score < 0) Fail("a live score of " + Number(score) + " was reported");
    }

    private void OnFinalScore(int score) => finalReports++;

    public static string FirstLine(string text)
    {
        var line = text.AsSpan();
        var end = line.IndexOfAny('\r', '\n');
        return (end >= 0 ? line[..end] : line).Trim().ToString();
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
