using System.Diagnostics;

namespace Bingo.Commands.Fuzz;

/// <summary>
/// Runs broken inputs through a target's reader: case n is the mutation of a good input drawn from the
/// generator seeded with (seed, n), so any case is made again from its number. A case fails when an
/// exception other than the format's documented error escapes, or when it takes longer than the limit.
/// </summary>
public static class FuzzRunner
{
    public sealed record Fault(long Case, string What, byte[] Input);

    /// <summary>A run's figures; <see cref="Faults"/> holds the first case of each kind of fault, <see cref="FaultCases"/> counts them all.</summary>
    public sealed record Report(string Target, long Cases, IReadOnlyList<Fault> Faults, long FaultCases, long Documented, TimeSpan Elapsed, TimeSpan Slowest, long SlowestCase);

    public static Report Run(FuzzTarget target, long cases, int seed, TimeSpan limit, int keepFaults = 20) => Run(target, 0, cases, seed, limit, keepFaults, exactly: false);

    /// <summary>The cases first to first + cases − 1, so a long run can be shared among processes.</summary>
    /// <param name="exactly">Runs the target's first input as it is, unbroken (a kept input run again).</param>
    public static Report Run(FuzzTarget target, long first, long cases, int seed, TimeSpan limit, int keepFaults = 20, bool exactly = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var faults = new List<Fault>();
        var kinds = new HashSet<string>(StringComparer.Ordinal);
        long documented = 0, slowestCase = -1, faultCases = 0;
        var slowest = TimeSpan.Zero;
        var total = Stopwatch.StartNew();
        var quiet = Engine.Debug.ConsoleEnabled;
        Engine.Debug.ConsoleEnabled = false;
        try
        {
            for (var n = first; n < first + cases; n++)
            {
                var input = exactly ? target.Seeds[0] : Input(target, seed, n);
                var watch = Stopwatch.StartNew();
                string? fault = null;
                try { target.Read(input); }
                catch (Exception e) when (target.IsDocumented(e)) { documented++; }
                catch (Exception e) { fault = e.GetType().Name + ": " + Rounds.RoundChecks.FirstLine(e.Message) + " at " + Where(e); }
                watch.Stop();
                if (watch.Elapsed > slowest) (slowest, slowestCase) = (watch.Elapsed, n);
                if (fault == null && watch.Elapsed > limit) fault = "took " + watch.Elapsed.TotalMilliseconds.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " ms";
                if (fault == null) continue;
                faultCases++;
                // one of each kind is enough to see: the same fault a thousand times says nothing more
                if (faults.Count < keepFaults && kinds.Add(fault)) faults.Add(new Fault(n, fault, input));
            }
        }
        finally
        {
            Engine.Debug.ConsoleEnabled = quiet;
        }
        return new Report(target.Name, cases, faults, faultCases, documented, total.Elapsed, slowest, slowestCase);
    }

    /// <summary>The input of a case: a good one as it is now and then, else a mutation of one.</summary>
    public static byte[] Input(FuzzTarget target, int seed, long n)
    {
        ArgumentNullException.ThrowIfNull(target);
        var random = new Random(HashCode.Combine(seed, n));
        var start = target.Seeds[random.Next(target.Seeds.Count)];
        return random.Next(50) == 0 ? start : Mutator.Mutate(start, random, target.Seeds);
    }

    /// <summary>The first method of ours on the exception's way out, where the fault is to be looked for.</summary>
    private static string Where(Exception e)
    {
        var frames = new StackTrace(e, fNeedFileInfo: false).GetFrames();
        var ours = frames.Select(f => f.GetMethod()).FirstOrDefault(m => m?.DeclaringType?.Namespace is not { } ns || !(ns.StartsWith("System", StringComparison.Ordinal) || ns.StartsWith("Microsoft", StringComparison.Ordinal)));
        var method = ours ?? frames.FirstOrDefault()?.GetMethod();
        return method == null ? "?" : method.DeclaringType?.Name + "." + method.Name;
    }
}
