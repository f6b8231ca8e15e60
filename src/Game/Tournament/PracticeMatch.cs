using Arena;

/// <summary>
/// Until the platform's own screens exist, the game plays practice matches: a fresh seed and the default
/// match parameters, reported like any match.
/// </summary>
public static class PracticeMatch
{
    private static readonly GameController Controller = new();

    /// <summary>A seed source that tests and simulations can fix.</summary>
    public static Func<ulong> NextSeed { get; set; } = () => (ulong)System.Random.Shared.NextInt64(1, long.MaxValue);

    /// <summary>Parameters for the next practice match (none means the defaults).</summary>
    public static IReadOnlyDictionary<string, string>? Parameters { get; set; }

    /// <summary>Begins a practice match and tells the handler (the game's own when none is given).</summary>
    public static void Start(IArenaMatchHandler? handler = null)
    {
        var match = new Match(NextSeed(), Parameters);
        ArenaPlatform.BeginMatch(match);
        (handler ?? Controller).OnMatchWillBegin(match);
    }
}
