namespace Bingo.Commands.Balance;

/// <summary>Mean and percentiles of a set of whole numbers; a percentile is the nearest-rank value (p50 of 1..10 is 5).</summary>
public sealed record Distribution(int Count, double Mean, int P10, int P50, int P90, int Min, int Max)
{
    public static Distribution Of(IReadOnlyCollection<int> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (values.Count == 0) return new Distribution(0, 0, 0, 0, 0, 0, 0);
        var sorted = values.Order().ToArray();
        int At(double share) => sorted[Math.Clamp((int)Math.Ceiling(share * sorted.Length) - 1, 0, sorted.Length - 1)];
        return new Distribution(sorted.Length, sorted.Average(v => (double)v), At(0.1), At(0.5), At(0.9), sorted[0], sorted[^1]);
    }
}
