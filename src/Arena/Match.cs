namespace Arena;

/// <summary>
/// What the platform tells the game about a match: the seed of its shared random sequence, the parameter
/// table and the entry-fee facts the game's analytics read.
/// </summary>
public sealed record Match
{
    private static readonly IReadOnlyDictionary<string, string> NoParameters =
        new Dictionary<string, string>(StringComparer.Ordinal);

    private IReadOnlyDictionary<string, string> parameters = NoParameters;

    public Match(ulong seed, IReadOnlyDictionary<string, string>? parameters = null)
    {
        Seed = seed;
        Parameters = parameters!;
    }

    public ulong Seed { get; init; }

    /// <summary>Match parameters, key to text value. A match without a table reads as an empty one.</summary>
    public IReadOnlyDictionary<string, string> Parameters
    {
        get => parameters;
        init => parameters = value ?? NoParameters;
    }

    /// <summary>Whether this is a cash match; null when the platform did not say.</summary>
    public bool? IsCash { get; init; }

    /// <summary>The cash entry fee, when known.</summary>
    public float? EntryCash { get; init; }

    /// <summary>The entry fee in the platform's points, when known.</summary>
    public int? EntryPoints { get; init; }
}
