/*
 * Draws two lists of final scores as bar charts in one PNG. Save first derives a common range and
 * bin width from both lists together, then has Count sort each list into those bins, and last
 * builds one plot per list with the same axis limits. Both plots must keep using the same low,
 * width and tallest values, or their shapes no longer compare.
 */
using ScottPlot;

namespace Bingo.Commands.Balance;

/// <summary>
/// The final scores of the given and of the default parameters as two histograms side by side, on the same
/// bins and the same axes so their shapes compare at a glance, each with its mean marked.
/// </summary>
public static class ScoreHistogram
{
    public const int Width = 1400;
    public const int Height = 560;
    private const int Bins = 30;

    public static void Save(string path, IReadOnlyList<int> given, IReadOnlyList<int> defaults, string givenTitle, string bot, int cards)
    {
        ArgumentNullException.ThrowIfNull(given);
        ArgumentNullException.ThrowIfNull(defaults);
        var all = given.Concat(defaults).ToList();
        // Two empty lists fall back to the range 0 to 1, as Min and Max throw on an empty list.
        double low = all.Count > 0 ? all.Min() : 0, high = all.Count > 0 ? all.Max() : 1;
        // When all scores are equal the range is stretched to 1, so the bin width is never zero.
        if (high <= low) high = low + 1;
        // Scores from 100 to 400 give 30 bins of width 10. The width is fixed here, so the small
        // addition to high below moves just the right axis limit.
        var width = (high - low) / Bins;
        high += width * 0.001;

        var counts = new[] { Count(given, low, width), Count(defaults, low, width) };
        var tallest = counts.SelectMany(c => c).DefaultIfEmpty(0).Max();
        var colours = new[] { Color.FromHex("#1E88E5"), Color.FromHex("#9E9E9E") };
        var titles = new[] { givenTitle, "default parameters" };
        var scores = new[] { given, defaults };

        var multiplot = new Multiplot();
        multiplot.AddPlots(2);
        for (var k = 0; k < 2; k++)
        {
            var plot = multiplot.GetPlot(k);
            var bars = new List<Bar>();
            for (var b = 0; b < Bins; b++)
                bars.Add(new Bar
                {
                    Position = low + (b + 0.5) * width,
                    Value = counts[k][b],
                    Size = width * 0.92,
                    FillColor = colours[k],
                    LineWidth = 0,
                });
            plot.Add.Bars(bars);
            // An empty side gets no lines or legend, since its all-zero distribution would mark a
            // mean and median that no round had.
            if (scores[k].Count > 0)
            {
                var d = Distribution.Of(scores[k].ToList());
                var mean = plot.Add.VerticalLine(d.Mean, 2, Colors.Black, LinePattern.Dashed);
                mean.LegendText = "mean " + d.Mean.ToString("n0", System.Globalization.CultureInfo.InvariantCulture);
                var median = plot.Add.VerticalLine(d.P50, 2, Color.FromHex("#E53935"), LinePattern.Dotted);
                median.LegendText = "median " + d.P50.ToString("n0", System.Globalization.CultureInfo.InvariantCulture);
                plot.ShowLegend(Alignment.UpperRight);
            }
            plot.Title(titles[k] + " - " + bot + " bot, " + cards + (cards == 1 ? " card, " : " cards, ") + scores[k].Count + " rounds", 17);
            plot.XLabel("final score", 16);
            plot.YLabel("rounds", 16);
            // One bin of space on either side and 12 percent above the tallest bar of both plots;
            // the floor of 1 keeps the axis from collapsing when there are no bars.
            plot.Axes.SetLimits(low - width, high + width, 0, Math.Max(1, tallest) * 1.12);
        }
        multiplot.Layout = new ScottPlot.MultiplotLayouts.Columns();
        // The full path is taken first so that a bare file name also yields a folder.
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        multiplot.SavePng(path, Width, Height);
    }

    private static int[] Count(IReadOnlyList<int> values, double low, double width)
    {
        var counts = new int[Bins];
        // The highest score divides to exactly the bin count and is clamped into the last bin:
        // with low 100 and width 10, 250 goes to bin 15 and 400 from 30 to 29.
        foreach (var v in values) counts[Math.Clamp((int)((v - low) / width), 0, Bins - 1)]++;
        return counts;
    }
}
