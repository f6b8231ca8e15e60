using System.Globalization;
using TournamentServer.Store;

namespace TournamentServer.Verification;

/// <summary>
/// The server's own bar for human daubs, beside the replay's judgement: a median time from ball to daub below
/// <see cref="MinHumanMedianMs"/> over at least <see cref="MinDaubs"/> daubs is held. Finding a number on a card
/// and reaching it takes a person well over a quarter of a second.
/// </summary>
public sealed record ReactionLimits(double MinHumanMedianMs = 250, int MinDaubs = 5)
{
    public bool Superhuman(ReactionFigures r) => r.Superhuman || (r.Daubs >= MinDaubs && r.MedianMs < MinHumanMedianMs);
}

/// <summary>
/// Turns a replay's verdict into the result's state: verified only when the replay reaches the claim within the
/// round's length; held when the daubs came faster than a person reacts; a verifier fault is tried once more.
/// </summary>
public static class VerdictPolicy
{
    public const int Attempts = 2;
    public const string VerifierFault = "verifier fault: the replay could not be run";
    public const string ClaimNotReached = "the replay does not reach the claimed score";
    public const string TooLong = "the log's steps run past the round's length";
    public const string Superhuman = "held for review: daubs faster than a person reacts";

    /// <summary>The state to record; null when the result goes back to the queue for another try.</summary>
    public static VerdictRecord? Decide(RoundVerdict verdict, LogSummary log, int attempt, TimeSpan maxRound, TimeSpan entryToUpload,
        ReactionLimits limits)
    {
        ArgumentNullException.ThrowIfNull(limits);
        ArgumentNullException.ThrowIfNull(verdict);
        ArgumentNullException.ThrowIfNull(log);
        if (verdict.VerifierFault)
            return attempt < Attempts ? null : new VerdictRecord(ResultStates.Rejected, Detail(VerifierFault, verdict.Reason), null, 0, null);
        if (!verdict.Verified) return Rejected(verdict.Reason ?? ClaimNotReached, verdict);
        if (verdict.Replayed == null || verdict.Replayed != log.Claimed) return Rejected(ClaimNotReached, verdict);
        var played = verdict.Steps * log.StepSeconds;
        if (played > maxRound.TotalSeconds) return Rejected(TooLong, verdict);
        // the end line's step count is the uploader's word; the replay's is not
        if (played > entryToUpload.TotalSeconds) return Rejected(UploadChecks.TooEarly, verdict);
        if (verdict.Reaction is { } r && limits.Superhuman(r))
            return new VerdictRecord(ResultStates.Held, Superhuman + " (median " + Ms(r.MedianMs) + " ms, fastest " + Ms(r.FastestMs) + " ms)",
                verdict.Replayed, verdict.Steps, r);
        return new VerdictRecord(ResultStates.Verified, null, verdict.Replayed, verdict.Steps, verdict.Reaction);
    }

    private static VerdictRecord Rejected(string reason, RoundVerdict v) => new(ResultStates.Rejected, reason, v.Replayed, v.Steps, v.Reaction);

    private static string Detail(string reason, string? detail) => string.IsNullOrWhiteSpace(detail) ? reason : reason + " (" + detail + ")";

    private static string Ms(double ms) => Math.Round(ms).ToString(CultureInfo.InvariantCulture);
}
