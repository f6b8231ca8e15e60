using System.Globalization;

namespace Bingo.Commands;

/// <summary>
/// The window's costs, measured on children of ours (and of a baseline build) under the same data folder each:
/// from launch to the first frame saved, and a bot's 600 real-time frames for the frame time, the processor time
/// and the peak resident memory. Each figure is the median of a few runs, ours and the baseline's taking turns,
/// so a machine that gets busier or quieter meanwhile weighs on both alike.
/// </summary>
public static class WindowBench
{
    private const int Frames = 600;
    private const int Runs = 3;
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(5);

    private sealed record Figures(double StartupSeconds, double FrameMs, double? CpuSeconds, double? CpuCores, double? PeakMb);

    public static void Report(string? baseline, TextWriter stdout)
    {
        var withBaseline = baseline != null && File.Exists(baseline);
        using var ours = new Subject(typeof(WindowBench).Assembly.Location);
        using var theirs = withBaseline ? new Subject(baseline!) : null;
        for (var run = 0; run < Runs; run++)
        {
            if (!ours.Sample(stdout, "window (ours)")) return;
            if (theirs != null && !theirs.Sample(stdout, "window (baseline)")) return;
        }
        var o = ours.Median();
        Print("window (ours)", o, stdout);
        if (theirs == null) return;
        var t = theirs.Median();
        Print("window (baseline)", t, stdout);
        Ratio(stdout, "window first frame", o.StartupSeconds, t.StartupSeconds, 0.70);
        if (o.CpuSeconds is { } c && t.CpuSeconds is { } tc) Ratio(stdout, "window processor over " + Frames + " frames", c, tc, 0.50);
        if (o.PeakMb is { } m && t.PeakMb is { } tm) Ratio(stdout, "window peak memory", m, tm, 0.85);
    }

    private static void Ratio(TextWriter stdout, string what, double ours, double theirs, double target) =>
        stdout.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}: {1:0.00} of the baseline's (target: at most {2:0.00}){3}",
            what, ours / theirs, target, ours / theirs <= target ? "" : " MISSED"));

    /// <summary>One program measured again and again in a data folder of its own.</summary>
    private sealed class Subject(string program) : IDisposable
    {
        private readonly string data = Path.Combine(Path.GetTempPath(), "bingo-bench-" + Guid.NewGuid().ToString("N"));
        private readonly List<Figures> samples = new();
        private bool prepared;

        public bool Sample(TextWriter stdout, string what)
        {
            string? why = null;
            // a virtual display sometimes refuses a window at once; one more try tells that apart from a real failure
            for (var attempt = 0; attempt < 2; attempt++)
            {
                if (Measure(out why) is { } f)
                {
                    samples.Add(f);
                    return true;
                }
            }
            stdout.WriteLine(what + ": could not be measured: " + why);
            return false;
        }

        public Figures Median()
        {
            static double M(IEnumerable<double> v) { var s = v.Order().ToList(); return s[s.Count / 2]; }
            static double? N(IEnumerable<double?> v) => v.All(x => x.HasValue) ? M(v.Select(x => x!.Value)) : null;
            return new Figures(M(samples.Select(s => s.StartupSeconds)), M(samples.Select(s => s.FrameMs)), N(samples.Select(s => s.CpuSeconds)),
                N(samples.Select(s => s.CpuCores)), N(samples.Select(s => s.PeakMb)));
        }

        private Figures? Measure(out string why)
        {
            why = "";
            var shot = Path.Combine(data, "shot.png");
            var env = new Dictionary<string, string> { ["BINGO_DATA_DIR"] = data };
            // the first start writes the program's generated files (and a player's first settings); it is not measured
            if (!prepared)
            {
                ChildMeasure.Run(program, ["--screenshot", shot, "--frames", "1"], Limit, env);
                prepared = true;
            }
            var start = ChildMeasure.Run(program, ["--screenshot", shot, "--frames", "1"], Limit, env);
            if (start.ExitCode != 0) { why = Why(start); return null; }
            var run = ChildMeasure.Run(program, ["--seed", "5", "--autoplay", "perfect", "--screenshot", shot, "--frames", Frames.ToString(CultureInfo.InvariantCulture)], Limit, env);
            if (run.ExitCode != 0) { why = Why(run); return null; }
            var playing = run.Wall - start.Wall;
            return new Figures(start.Wall.TotalSeconds, playing.TotalMilliseconds / Frames, run.Cpu?.TotalSeconds, run.CpuShare, run.PeakResidentBytes / (1024.0 * 1024.0));
        }

        public void Dispose()
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static string Why(ChildCost cost) =>
        "exit " + cost.ExitCode + " (" + (cost.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? "no output") + ")";

    private static void Print(string what, Figures f, TextWriter stdout) =>
        stdout.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}: first frame {1:0.00} s, frame {2:0.0} ms, processor {3} s over {4} frames ({5} cores), peak memory {6} MB",
            what, f.StartupSeconds, f.FrameMs, f.CpuSeconds?.ToString("0.00", CultureInfo.InvariantCulture) ?? "?", Frames,
            f.CpuCores?.ToString("0.00", CultureInfo.InvariantCulture) ?? "?", f.PeakMb?.ToString("0", CultureInfo.InvariantCulture) ?? "?"));
}
