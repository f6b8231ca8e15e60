using System.Globalization;
using System.Text.RegularExpressions;

namespace Bingo.Commands;

/// <summary>
/// One JSON speed figure: our and JsonNode's median speed, and the share of JsonNode's speed ours keeps,
/// as the median of the runs' own shares with the lowest and highest (each run times both in turn, so a
/// busy machine slows the pair alike), and the share between the two fastest runs, the least disturbed.
/// </summary>
public sealed partial record JsonFigure(double OursMBps, double NodeMBps, double Share, double LowShare, double HighShare, double BestShare)
{
    private const double MB = 1024 * 1024;

    public static JsonFigure Of(int bytes, IReadOnlyList<double> oursSeconds, IReadOnlyList<double> nodeSeconds)
    {
        var shares = oursSeconds.Zip(nodeSeconds, (ours, node) => node / ours).ToList();
        return new JsonFigure(bytes / MB / Median(oursSeconds), bytes / MB / Median(nodeSeconds), Median(shares), shares.Min(), shares.Max(),
            nodeSeconds.Min() / oursSeconds.Min());
    }

    /// <summary>The printed line; its start is what <see cref="TryParse"/> reads back from another build's bench.</summary>
    public string Line(string what, double target) => string.Format(CultureInfo.InvariantCulture,
        "json {0}: ours {1:0} MB/s, JsonNode {2:0} MB/s, ours/JsonNode {3:0.00} (runs {4:0.00} to {5:0.00}, fastest runs {6:0.00}; target: at least {7:0.00})",
        what, OursMBps, NodeMBps, Share, LowShare, HighShare, BestShare, target);

    /// <summary>The figure a bench printed for <paramref name="what"/> (read or write), this build's or an older one's.</summary>
    public static JsonFigure? TryParse(string benchOutput, string what)
    {
        foreach (Match match in FigureLine().Matches(benchOutput))
        {
            if (match.Groups[1].Value != what)
                continue;
            var inv = CultureInfo.InvariantCulture;
            var share = double.Parse(match.Groups[4].Value, inv);
            return new JsonFigure(double.Parse(match.Groups[2].Value, inv), double.Parse(match.Groups[3].Value, inv), share, share, share, share);
        }
        return null;
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    [GeneratedRegex(@"^json (read|write): ours ([0-9.]+) MB/s, JsonNode ([0-9.]+) MB/s, ours/JsonNode ([0-9.]+)", RegexOptions.Multiline)]
    private static partial Regex FigureLine();
}
