using System.Text.Json;
using TournamentServer.Verification;

namespace TournamentServer.Tests;

/// <summary>
/// Stands in for the replay workers: it checks the header against the issued match as the worker does, sums
/// the daubs' points as the replayed score, counts the steps to the last event and takes the reaction times
/// from the log. Faults can be queued.
/// </summary>
public sealed class FakeVerifier : IRoundVerifier
{
    public const double SuperhumanMedianMs = 150;
    private int faultsLeft;

    /// <summary>The next calls fail as a crashed worker would.</summary>
    public void FailNext(int calls) => Interlocked.Exchange(ref faultsLeft, calls);

    public int Calls { get; private set; }

    /// <summary>While set, replays wait for it, as a slow worker does.</summary>
    public TaskCompletionSource? Hold { get; set; }

    /// <summary>A hung worker: the hold does not end when the replay is cancelled.</summary>
    public bool IgnoresCancellation { get; set; }

    public async Task<RoundVerdict> VerifyAsync(RoundSubmission submission, CancellationToken cancel)
    {
        Calls++;
        if (Hold is { } hold) await (IgnoresCancellation ? hold.Task : hold.Task.WaitAsync(cancel));
        return Replay(submission);
    }

    private RoundVerdict Replay(RoundSubmission submission)
    {
        if (Interlocked.Decrement(ref faultsLeft) >= 0) return RoundVerdict.Fault("worker crashed");
        var lines = submission.InputLog.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        using var header = JsonDocument.Parse(lines[0]);
        if (header.RootElement.GetProperty("seed").GetUInt64() != submission.Seed)
            return new RoundVerdict(false, null, null, 0, "the log is of another match", false, 0, null);
        int score = 0, steps = 0;
        int? claimed = null;
        var reactions = new List<double>();
        foreach (var line in lines.Skip(1))
        {
            using var json = JsonDocument.Parse(line);
            var e = json.RootElement;
            if (e.TryGetProperty("end", out _))
            {
                claimed = e.GetProperty("claimed").GetInt32();
                continue;
            }
            steps = Math.Max(steps, e.GetProperty("s").GetInt32() + 1);
            if (!e.TryGetProperty("pts", out var points)) continue;
            score += points.GetInt32();
            reactions.Add(e.GetProperty("react_ms").GetDouble());
        }
        reactions.Sort();
        var median = reactions.Count == 0 ? 0 : reactions[reactions.Count / 2];
        var reaction = new ReactionFigures(reactions.Count, median, reactions.FirstOrDefault(), reactions.Count > 0 && median < SuperhumanMedianMs);
        var verified = claimed == score;
        return new RoundVerdict(verified, claimed, score, steps, verified ? null : "the replay does not reach the claimed score", false,
            steps * TestLog.Step, reaction);
    }
}
