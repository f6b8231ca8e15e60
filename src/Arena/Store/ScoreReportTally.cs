namespace Arena;

/// <summary>
/// Counts the score reports the game sends the platform during one match, for the match's stored result.
/// Attach it when the match begins and dispose it once the result is taken.
/// </summary>
public sealed class ScoreReportTally : IDisposable
{
    private bool attached;

    private ScoreReportTally()
    {
        ArenaPlatform.CurrentScoreReported += OnLive;
        ArenaPlatform.FinalScoreReported += OnFinal;
        attached = true;
    }

    public static ScoreReportTally Attach() => new();

    public int LiveReports { get; private set; }

    public int? LastLiveScore { get; private set; }

    public int? FinalScore { get; private set; }

    public bool ReportedFinal => FinalScore.HasValue;

    /// <summary>The reason stored when no verdict came: nothing here could replay the result.</summary>
    public const string NoVerdict = "the result could not be replayed";

    /// <summary>
    /// The result to finish the match with, as the verifier judged it (null: no verdict). The claimed score is
    /// the final report, or the last live one when the final never came; a verdict on a log that claims another
    /// score than the one reported does not make the reported one count.
    /// </summary>
    public MatchResult ToResult(string inputLog, ReplayVerdict? verdict, IReadOnlyList<OpponentScore> opponents) =>
        Judged(new MatchResult
        {
            ClaimedScore = FinalScore ?? LastLiveScore ?? 0,
            InputLog = inputLog ?? "",
            LiveReports = LiveReports,
            LastLiveScore = LastLiveScore,
            ReportedFinal = ReportedFinal,
            Opponents = opponents ?? [],
        }, verdict);

    /// <summary>The result as the verifier judged it: counted only when the verdict stands and its score is the one claimed.</summary>
    public static MatchResult Judged(MatchResult result, ReplayVerdict? verdict)
    {
        ArgumentNullException.ThrowIfNull(result);
        var reason = verdict == null ? NoVerdict
            : !verdict.Verified ? verdict.Reason ?? "the replay does not confirm the result"
            : verdict.Replayed != result.ClaimedScore ? "the log's claim is not the score reported" : null;
        return result with { VerifiedScore = verdict?.Replayed, Verified = reason == null, VerifyReason = reason };
    }

    public void Dispose()
    {
        if (!attached) return;
        attached = false;
        ArenaPlatform.CurrentScoreReported -= OnLive;
        ArenaPlatform.FinalScoreReported -= OnFinal;
    }

    private void OnLive(int score)
    {
        LiveReports++;
        LastLiveScore = score;
    }

    private void OnFinal(int score) => FinalScore ??= score;
}
