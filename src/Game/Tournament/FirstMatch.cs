using System.Globalization;

/// <summary>
/// What the command line asked of the first match of a run (--seed, --cards, --param), kept for the
/// platform, which plays its first match with it.
/// </summary>
public static class FirstMatch
{
    private static readonly IReadOnlyDictionary<string, string> None = new Dictionary<string, string>(StringComparer.Ordinal);

    public static ulong? Seed { get; set; }

    /// <summary>The card count asked for: --cards, else a card_count parameter, else none.</summary>
    public static int? Cards { get; set; }

    /// <summary>Match parameters asked for, key to text value; card_count follows <see cref="Cards"/>.</summary>
    public static IReadOnlyDictionary<string, string> Parameters { get; private set; } = None;

    public static bool IsSet => Seed != null || Cards != null || Parameters.Count > 0;

    public static void Set(ulong? seed, int? cards, IReadOnlyDictionary<string, string>? parameters)
    {
        Seed = seed;
        var table = new Dictionary<string, string>(parameters ?? None, StringComparer.Ordinal);
        if (cards == null && table.TryGetValue("card_count", out var text) &&
            int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var fromTable)) cards = fromTable;
        Cards = cards is { } n ? Math.Clamp(n, 1, 3) : null;
        if (Cards is { } count) table["card_count"] = count.ToString(CultureInfo.InvariantCulture);
        Parameters = table;
    }

    public static void Clear()
    {
        Seed = null;
        Cards = null;
        Parameters = None;
    }
}
