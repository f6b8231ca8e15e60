namespace TournamentServer.Verification;

/// <summary>The issued match and times an upload is held against.</summary>
public sealed record IssuedEntry(ulong Seed, IReadOnlyDictionary<string, string> Parameters, int Cards, DateTimeOffset EnteredAt, DateTimeOffset Deadline);

/// <summary>
/// The checks the server makes itself before any replay: the log plays the issued match, is whole, claims a
/// score, took at least as long to arrive as the round takes to play, and came before the deadline.
/// Each failure gives its reason; null means the log goes on to the replay.
/// </summary>
public static class UploadChecks
{
    public const string ForeignSeed = "the log plays another seed than the one issued for this entry";
    public const string OtherParameters = "the log plays other match parameters than the ones issued";
    public const string OtherCards = "the log plays another number of cards than the one issued";
    public const string CutOff = "the log is cut off: it has no end line";
    public const string NoClaim = "the log claims no final score";
    public const string TooEarly = "uploaded sooner after entering than the round takes to play";
    public const string TooLate = "arrived after the bracket's deadline";
    public const string CopiedLog = "the log is the same as another entrant's of this bracket";

    public static string? Check(LogSummary log, IssuedEntry issued, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(issued);
        if (now >= issued.Deadline) return TooLate;
        if (log.Seed != issued.Seed) return ForeignSeed;
        if (!SameTable(log.Parameters, issued.Parameters)) return OtherParameters;
        if (log.Cards != issued.Cards) return OtherCards;
        if (!log.HasEnd) return CutOff;
        if (log.Claimed == null) return NoClaim;
        if ((now - issued.EnteredAt).TotalSeconds < log.PlayedSeconds) return TooEarly;
        return null;
    }

    private static bool SameTable(IReadOnlyDictionary<string, string> a, IReadOnlyDictionary<string, string> b) =>
        a.Count == b.Count && a.All(p => b.TryGetValue(p.Key, out var v) && v == p.Value);
}
