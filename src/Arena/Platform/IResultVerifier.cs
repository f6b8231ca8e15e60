namespace Arena;

/// <summary>
/// What replaying a result found: the score the replay reached and whether the result counts. A result that
/// does not count says why in <see cref="Reason"/> (another match's log, a score the replay does not reach, a
/// log that runs past the round).
/// </summary>
public sealed record ReplayVerdict(int? Replayed, bool Verified, string? Reason = null)
{
    public static ReplayVerdict Rejected(string reason, int? replayed = null) => new(replayed, false, reason);
}

/// <summary>Plays a round's input log again under the match the platform issued and tells whether the claim stands.</summary>
public interface IResultVerifier
{
    /// <summary>The verdict; null when the verifier itself could not run (the platform's failure, not the player's).</summary>
    Task<ReplayVerdict?> VerifyAsync(string inputLog, Match issued, CancellationToken cancel);
}
