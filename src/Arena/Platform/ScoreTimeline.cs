namespace Arena;

/// <summary>
/// One run's score through its round: the score after each change, at the seconds of round clock it changed.
/// Before the first change the score is 0.
/// </summary>
public sealed class ScoreTimeline
{
    /// <summary>More points than any round makes: a longer list is not a run of ours.</summary>
    public const int MaxPoints = 20_000;

    private readonly double[] seconds;
    private readonly int[] scores;

    private ScoreTimeline(double[] seconds, int[] scores)
    {
        this.seconds = seconds;
        this.scores = scores;
    }

    public int Count => seconds.Length;

    /// <summary>The last score the run had reached: its final one.</summary>
    public int Final => scores.Length > 0 ? scores[^1] : 0;

    /// <summary>A timeline from its points; null when there are too many, or a time is not a finite second count of 0 or more.</summary>
    public static ScoreTimeline? From(IReadOnlyList<(double Seconds, int Score)> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count > MaxPoints) return null;
        if (points.Any(p => !double.IsFinite(p.Seconds) || p.Seconds < 0)) return null;
        // stable: changes at the same moment keep their order, the last one counting
        var ordered = points.OrderBy(p => p.Seconds).ToArray();
        return new ScoreTimeline(ordered.Select(p => p.Seconds).ToArray(), ordered.Select(p => p.Score).ToArray());
    }

    /// <summary>The score the run had after <paramref name="roundSeconds"/> of round clock.</summary>
    public int ScoreAt(double roundSeconds)
    {
        // the last change at or before that moment
        int low = 0, high = seconds.Length;
        while (low < high)
        {
            var mid = (low + high) >>> 1;
            if (seconds[mid] <= roundSeconds) low = mid + 1;
            else high = mid;
        }
        return low == 0 ? 0 : scores[low - 1];
    }
}
