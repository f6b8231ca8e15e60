namespace Engine;

/// <summary>
/// Where layout measures text before it is drawn: the window host's renderer while it runs, elsewhere an
/// estimate by a fixed average advance (as the headless renderer measures).
/// </summary>
public static class TextMetrics
{
    private static readonly NullRenderer Estimate = new();

    /// <summary>Set by a host for the life of its renderer; null goes back to the estimate.</summary>
    public static IRenderer? Host { get; set; }

    public static IRenderer Measurer => Host ?? Estimate;
}
