using System.Globalization;
using System.Text.RegularExpressions;

namespace Bingo.Commands;

/// <summary>The same figures from an older build, run as a child in this run, so each speed target is a ratio on one machine at one time.</summary>
public static partial class BaselineBench
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(10);

    public static void CompareRounds(string baseline, int rounds, double oursMs, double oursBestMs, TextWriter stdout)
    {
        if (!File.Exists(baseline))
        {
            stdout.WriteLine("baseline: no such file " + baseline);
            return;
        }
        var cost = ChildMeasure.Run(baseline, ["bench", "--rounds", rounds.ToString(CultureInfo.InvariantCulture)], Limit);
        var match = MedianLine().Match(cost.Output);
        if (!match.Success)
        {
            stdout.WriteLine("baseline: its bench printed no round time");
            return;
        }
        var theirs = double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
        var theirBest = double.Parse(match.Groups[2].Value, CultureInfo.InvariantCulture);
        stdout.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "perfect-bot round: ours {0:0.0} ms, baseline {1:0.0} ms, {2:0.00}x faster (target: at least 3x)", oursMs, theirs, theirs / oursMs));
        // on a shared machine the quickest round of each is the one least slowed by the others' work
        stdout.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "perfect-bot round, quickest of each: ours {0:0.0} ms, baseline {1:0.0} ms, {2:0.00}x faster", oursBestMs, theirBest, theirBest / oursBestMs));
    }

    [GeneratedRegex(@"perfect-bot round wall time: median ([0-9.]+) ms, best ([0-9.]+) ms")]
    private static partial Regex MedianLine();
}
