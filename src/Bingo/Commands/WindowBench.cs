using System.Globalization;

namespace Bingo.Commands;

/// <summary>
/// The window's costs, measured on children of ours (and of a baseline build): from launch to the first
/// frame saved, and a bot's round of 900 real-time frames for the frame time, the processor share and the
/// peak resident memory.
/// </summary>
public static class WindowBench
{
    private const int Frames = 900;
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(5);

    private sealed record Figures(double StartupSeconds, double FrameMs, double? CpuCores, double? PeakMb);

    public static void Report(string? baseline, TextWriter stdout)
    {
        var ours = MeasureOrSay(typeof(WindowBench).Assembly.Location, "window (ours)", stdout);
        if (ours == null) return;
        Print("window (ours)", ours, stdout);
        if (baseline == null || !File.Exists(baseline)) return;
        var theirs = MeasureOrSay(baseline, "window (baseline)", stdout);
        if (theirs == null) return;
        Print("window (baseline)", theirs, stdout);
        stdout.WriteLine(string.Format(CultureInfo.InvariantCulture, "window start-up: {0:0.00} of the baseline's (target: at most 0.50)", ours.StartupSeconds / theirs.StartupSeconds));
        if (ours.CpuCores is { } c && theirs.CpuCores is { } tc)
            stdout.WriteLine(string.Format(CultureInfo.InvariantCulture, "window processor: {0:0.00} of the baseline's (target: at most 0.25)", c / tc));
        if (ours.PeakMb is { } m && theirs.PeakMb is { } tm)
            stdout.WriteLine(string.Format(CultureInfo.InvariantCulture, "window memory: {0:0.00} of the baseline's (target: at most 0.70)", m / tm));
    }

    // a virtual display sometimes refuses a window at once; one more try tells that apart from a real failure
    private static Figures? MeasureOrSay(string program, string what, TextWriter stdout)
    {
        string? why = null;
        for (var attempt = 0; attempt < 2; attempt++)
        {
            var figures = Measure(program, out why);
            if (figures != null) return figures;
        }
        stdout.WriteLine(what + ": could not be measured: " + why);
        return null;
    }

    private static Figures? Measure(string program, out string why)
    {
        why = "";
        var data = Path.Combine(Path.GetTempPath(), "bingo-bench-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(data, "shot.png");
        var env = new Dictionary<string, string> { ["BINGO_DATA_DIR"] = data };
        try
        {
            // the first start writes the program's generated files; it is not the one measured
            ChildMeasure.Run(program, ["--screenshot", shot, "--frames", "1"], Limit, env);
            var start = ChildMeasure.Run(program, ["--screenshot", shot, "--frames", "1"], Limit, env);
            if (start.ExitCode != 0) { why = Why(start); return null; }
            var run = ChildMeasure.Run(program, ["--seed", "5", "--autoplay", "perfect", "--screenshot", shot, "--frames", Frames.ToString(CultureInfo.InvariantCulture)], Limit, env);
            if (run.ExitCode != 0) { why = Why(run); return null; }
            var playing = run.Wall - start.Wall;
            return new Figures(start.Wall.TotalSeconds, playing.TotalMilliseconds / Frames, run.CpuShare, run.PeakResidentBytes / (1024.0 * 1024.0));
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static string Why(ChildCost cost) =>
        "exit " + cost.ExitCode + " (" + (cost.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? "no output") + ")";

    private static void Print(string what, Figures f, TextWriter stdout) =>
        stdout.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}: start-up {1:0.00} s, frame {2:0.0} ms, processor {3} cores, peak memory {4} MB",
            what, f.StartupSeconds, f.FrameMs, f.CpuCores?.ToString("0.00", CultureInfo.InvariantCulture) ?? "?", f.PeakMb?.ToString("0", CultureInfo.InvariantCulture) ?? "?"));
}
