/*
 * Starts the given build as a child process, picks its read and write figures out of the printed
 * output, and writes one line for each beside the figures passed in. A missing file or figure is
 * reported as text and does not throw.
 */
using System.Globalization;

namespace Bingo.Commands;

/// <summary>The JSON figures of an older build, measured by its own bench in a child run after ours.</summary>
public static class JsonBaseline
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(10);

    public static void Compare(string baseline, JsonFigure read, JsonFigure write, TextWriter stdout)
    {
        if (!File.Exists(baseline))
        {
            stdout.WriteLine("json baseline: no such file " + baseline);
            return;
        }
        var cost = ChildMeasure.Run(baseline, ["bench", "--rounds", "1"], Limit);
        foreach (var (what, ours) in new[] { ("read", read), ("write", write) })
        {
            // A figure that cannot be parsed skips only its own line; the other is still compared.
            if (JsonFigure.TryParse(cost.Output, what) is not { } theirs)
            {
                stdout.WriteLine($"json {what} against the baseline: its bench printed no {what} figure");
                continue;
            }
            // The last ratio divides our speed by the baseline's, so 150 against 120 MB/s prints
            // 1.25x and above 1 means ours is faster.
            stdout.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "json {0} against the baseline: ours/JsonNode {1:0.00} here, {2:0.00} in the baseline's own run; ours {3:0} MB/s, the baseline's {4:0} MB/s, {5:0.00}x (target: ours/JsonNode at least {6:0.00})",
                what, ours.Share, theirs.Share, ours.OursMBps, theirs.OursMBps, ours.OursMBps / theirs.OursMBps, JsonBench.Target));
        }
    }
}
