namespace ReplayWorkers;

/// <summary>A result to check: the round's whole input log and the match the platform issued for it.</summary>
public sealed record ReplayRequest(string InputLog, ulong Seed, IReadOnlyDictionary<string, string> Parameters, int Cards);

/// <summary>How fast the player daubed, from the replay: the time from each ball's call to each daub of it.</summary>
public sealed record ReactionFigures(int Daubs, double MedianMs, double FastestMs, bool Superhuman);

/// <summary>
/// A worker's answer. <see cref="VerifierFault"/> is set when no worker could give one (they crashed or overran):
/// the verifier's failure, not the player's, and never a verified result.
/// </summary>
public sealed record WorkerVerdict(bool Verified, int? Claimed, int? Replayed, int Steps, string? Reason, bool VerifierFault, double PlayedSeconds, ReactionFigures? Reaction)
{
    public static WorkerVerdict Fault(string reason) => new(false, null, null, 0, reason, true, 0, null);
}

/// <summary>How the pool runs its workers.</summary>
public sealed record ReplayPoolOptions(Func<System.Diagnostics.ProcessStartInfo> StartWorker)
{
    /// <summary>Workers running at once; each replays one log at a time.</summary>
    public int Workers { get; init; } = 2;

    /// <summary>The longest one replay may take before its worker is taken for stuck.</summary>
    public TimeSpan ReplayTimeLimit { get; init; } = TimeSpan.FromMinutes(2);
}
