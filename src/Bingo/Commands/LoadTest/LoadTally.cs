using System.Text.Json;

namespace Bingo.Commands.LoadTest;

/// <summary>What came of a result the load test uploaded, against what it was made to give.</summary>
public enum UploadOutcome { Verified, RejectedAsMeant, HeldAsMeant, FalseAccept, FalseReject }

/// <summary>What a log was made to be: a true casual round, one with a tampered claim, or a true one too quick for a person.</summary>
public enum LogKind { True, Tampered, Superhuman }

/// <summary>What a recorded log is for the verdict it must get.</summary>
public static class LogKinds
{
    /// <summary>
    /// A perfect bot's round that the reaction bar cannot judge (too few daubs for it) is a person's by that bar, and must
    /// verify like a true one; every other log stays what it was made to be.
    /// </summary>
    public static LogKind Settle(LogKind made, ReactionTimes? recorded) =>
        made == LogKind.Superhuman && recorded is { Superhuman: false } ? LogKind.True : made;
}

/// <summary>The load test's counts and upload-to-verdict times, kept by many players at once.</summary>
public sealed class LoadTally
{
    private readonly Lock gate = new();
    private readonly List<double> latencies = [];
    private int verified, rejectedAsMeant, heldAsMeant, falseAccepts, falseRejects, errors;

    public string? FirstError { get; private set; }

    public int Verified { get { lock (gate) return verified; } }
    public int FalseAccepts { get { lock (gate) return falseAccepts; } }
    public int FalseRejects { get { lock (gate) return falseRejects; } }
    public int Errors { get { lock (gate) return errors; } }

    /// <summary>
    /// A tampered log must not count; a superhuman one must be held (ranked, never paid); a true casual one must verify,
    /// as casual rounds pass the reaction check.
    /// </summary>
    public static UploadOutcome Judge(LogKind kind, string state) => (kind, state) switch
    {
        (LogKind.Tampered, "rejected") => UploadOutcome.RejectedAsMeant,
        (LogKind.Tampered, _) => UploadOutcome.FalseAccept,
        (LogKind.Superhuman, "held") => UploadOutcome.HeldAsMeant,
        (LogKind.Superhuman, "verified") => UploadOutcome.FalseAccept,
        (LogKind.True, "verified") => UploadOutcome.Verified,
        _ => UploadOutcome.FalseReject,
    };

    public void Add(UploadOutcome outcome, double milliseconds)
    {
        lock (gate)
        {
            latencies.Add(milliseconds);
            switch (outcome)
            {
                case UploadOutcome.Verified: verified++; break;
                case UploadOutcome.RejectedAsMeant: rejectedAsMeant++; break;
                case UploadOutcome.HeldAsMeant: heldAsMeant++; break;
                case UploadOutcome.FalseAccept: falseAccepts++; break;
                default: falseRejects++; break;
            }
        }
    }

    public void Fail(string what)
    {
        lock (gate)
        {
            errors++;
            FirstError ??= what;
        }
    }

    /// <summary>The nearest-rank percentile of the upload-to-verdict times; 0 with none.</summary>
    public double Percentile(double p)
    {
        lock (gate) return PercentileLocked(p);
    }

    /// <summary>Every verdict, whatever it was.</summary>
    public int Verdicts { get { lock (gate) return latencies.Count; } }

    /// <summary>
    /// The figures of a stretch of the run: verdicts and verified results per second, processor seconds per verdict
    /// (null where the servers do not tell), upload-to-verdict times and the false verdicts.
    /// </summary>
    public void WriteFigures(Utf8JsonWriter w, double seconds, double? cpuSeconds)
    {
        ArgumentNullException.ThrowIfNull(w);
        lock (gate)
        {
            w.WriteNumber("verified", verified);
            w.WriteNumber("verdicts", latencies.Count);
            w.WriteNumber("seconds", Math.Round(seconds, 3));
            w.WriteNumber("verified_per_second", seconds > 0 ? Math.Round(verified / seconds, 2) : 0);
            w.WriteNumber("verdicts_per_second", seconds > 0 ? Math.Round(latencies.Count / seconds, 2) : 0);
            if (cpuSeconds is { } cpu && latencies.Count > 0) w.WriteNumber("cpu_seconds_per_result", Math.Round(cpu / latencies.Count, 4));
            else w.WriteNull("cpu_seconds_per_result");
            w.WriteNumber("p50_ms", Math.Round(PercentileLocked(50), 1));
            w.WriteNumber("p99_ms", Math.Round(PercentileLocked(99), 1));
            w.WriteNumber("false_accepts", falseAccepts);
            w.WriteNumber("false_rejects", falseRejects);
            w.WriteNumber("tampered_rejected", rejectedAsMeant);
            w.WriteNumber("superhuman_held", heldAsMeant);
            w.WriteNumber("errors", errors);
        }
    }

    private double PercentileLocked(double p)
    {
        if (latencies.Count == 0) return 0;
        var sorted = latencies.Order().ToList();
        var rank = (int)Math.Ceiling(p / 100 * sorted.Count);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Count - 1)];
    }
}
