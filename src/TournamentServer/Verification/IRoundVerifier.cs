namespace TournamentServer.Verification;

/// <summary>A round to replay: the uploaded log and the match the server issued for its entry.</summary>
public sealed record RoundSubmission(string InputLog, ulong Seed, IReadOnlyDictionary<string, string> Parameters, int Cards);

/// <summary>How quickly the round's daubs followed their balls' arrival.</summary>
public sealed record ReactionFigures(int Daubs, double MedianMs, double FastestMs, bool Superhuman);

/// <summary>
/// What a replay found. <see cref="VerifierFault"/> says the verifier itself failed (a crash, an overrun):
/// nothing is known about the round then.
/// </summary>
public sealed record RoundVerdict(
    bool Verified, int? Claimed, int? Replayed, int Steps, string? Reason, bool VerifierFault, double PlayedSeconds, ReactionFigures? Reaction)
{
    public static RoundVerdict Fault(string reason) => new(false, null, null, 0, reason, true, 0, null);
}

/// <summary>Replays a round's log under the issued match; called off the request thread by the verification service.</summary>
public interface IRoundVerifier
{
    Task<RoundVerdict> VerifyAsync(RoundSubmission submission, CancellationToken cancel);
}
