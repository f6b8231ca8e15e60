using System.Globalization;

/// <summary>What replaying a log under its issued match found, and why a result does not count when it does not.</summary>
public sealed record ReplayReport(bool Verified, int? Claimed, int? Replayed, int Steps, string? Reason, double PlayedSeconds, ReactionTimes Reaction)
{
    public static ReplayReport Rejected(InputLog log, string reason) => new(false, log.Claimed, null, 0, reason, 0, ReactionTimes.None);
}

/// <summary>Checks a round's input log: recorded under the issued match, replaying within the round's length to the score it claims.</summary>
public static class ReplayVerification
{
    /// <summary>The verdict on the log; without an issued match it is checked against the match its own header names.</summary>
    public static ReplayReport Verify(InputLog log, IssuedMatch? issued = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        var match = issued ?? IssuedMatch.Claimed(log);
        if (match.Mismatch(log) is { } mismatch) return ReplayReport.Rejected(log, mismatch);
        if (log.Claimed == null) return ReplayReport.Rejected(log, "the log claims no final score");

        var outcome = RoundReplay.Play(log, match);
        var played = Math.Round(outcome.Steps * (double)log.StepSeconds, 3);
        string? reason = null;
        if (outcome.PastRound)
            reason = "not verifiable: the log claims " + log.Steps.ToString(CultureInfo.InvariantCulture) + " steps, more than a round of this match can take";
        else if (outcome.FinalScore is not { } replayed)
            reason = "not verifiable: the replay does not reach the round's end";
        else if (replayed != log.Claimed)
            reason = "the replay reaches " + replayed.ToString(CultureInfo.InvariantCulture) + ", not the claimed " + log.Claimed.Value.ToString(CultureInfo.InvariantCulture);
        return new ReplayReport(reason == null, log.Claimed, outcome.FinalScore, outcome.Steps, reason, played, outcome.Reaction);
    }
}
