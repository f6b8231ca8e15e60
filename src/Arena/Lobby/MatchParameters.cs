using System.Collections.ObjectModel;
using System.Globalization;

namespace Arena;

/// <summary>A whole-number match parameter: the value a match without it gets, and the range a given value is clamped to.</summary>
public sealed record IntParameter(string Key, int Default, int Min, int Max)
{
    public string DefaultText => Default.ToString(CultureInfo.InvariantCulture);
}

/// <summary>A comma-separated list parameter; entries past <see cref="MaxEntries"/> are cut off.</summary>
public sealed record ListParameter(string Key, IReadOnlyList<int> Default)
{
    /// <summary>Far more than any list needs (item ids and themes are a dozen or so); a longer list is a mistake or an attack.</summary>
    public const int MaxEntries = 64;

    public string DefaultText => string.Join(",", Default.Select(v => v.ToString(CultureInfo.InvariantCulture)));
}

/// <summary>
/// The match parameter table the platform hands the game and the game reads at match begin: every key
/// with the value a match without it gets and the range the game allows. Tournaments state only what
/// they change; the game's settings start from these same values.
/// </summary>
public static class MatchParameters
{
    public const int MinCards = 1;
    public const int MaxCards = 3;

    public static readonly IntParameter MatchDuration = new("match_duration", 120, 60, 600);
    public static readonly IntParameter BallCount = new("ball_count", 35, 10, 75);
    public static readonly IntParameter CardCountParameter = new("card_count", 1, MinCards, MaxCards);
    public static readonly IntParameter ScoreBall = new("score_ball", 100, 0, 1000);
    public static readonly IntParameter ScoreSpeed = new("score_speed", 100, 0, 1000);
    public static readonly IntParameter ScoreBallFail = new("score_ball_fail", 25, 0, 1000);
    public static readonly IntParameter ScoreBingo = new("score_bingo", 1000, 0, 5000);
    public static readonly IntParameter ScoreSuper = new("score_super", 5000, 0, 10000);
    public static readonly IntParameter ScoreBingoFail = new("score_bingo_fail", 50, 0, 1000);
    public static readonly IntParameter ScoreMarkFail = new("score_mark_fail", 10, 0, 100);
    public static readonly IntParameter TimeDoubleScore = new("time_double_score", 15, 1, 60);
    public static readonly IntParameter TimeDoubleSpeed = new("time_double_speed", 15, 1, 60);
    public static readonly IntParameter DoubleSpeed = new("double_speed", 60, 0, 200);
    public static readonly IntParameter TimeFreeze = new("time_freeze", 10, 1, 60);
    public static readonly IntParameter TimeBonus = new("time_bonus", 10, 1, 60);
    public static readonly IntParameter TimeBonusView = new("time_bonus_view", 8, 1, 30);
    public static readonly IntParameter TimeScale = new("time_scale", 100, 10, 200);
    public static readonly ListParameter BonusItemCount = new("bonus_item_count", [5, 5, 5, 5, 3, 5, 1, 2, 1, 3, 1]);
    public static readonly ListParameter ChestItems = new("chest_items", [0, 1, 2, 3, 4, 5, 6, 7]);
    public static readonly IntParameter EmptySpace = new("empty_space", 0, 0, 25);
    public static readonly IntParameter PowerUpMin = new("power_up_min", 0, 0, 100);
    public static readonly ListParameter Themes = new("themes", [0, 1, 2, 3]);

    /// <summary>Every parameter, in the order the game reads them.</summary>
    public static readonly IReadOnlyList<object> All =
    [
        MatchDuration, BallCount, CardCountParameter, ScoreBall, ScoreSpeed, ScoreBallFail, ScoreBingo, ScoreSuper,
        ScoreBingoFail, ScoreMarkFail, TimeDoubleScore, TimeDoubleSpeed, DoubleSpeed, TimeFreeze, TimeBonus,
        TimeBonusView, TimeScale, BonusItemCount, ChestItems, EmptySpace, PowerUpMin, Themes,
    ];

    /// <summary>Every key, in the order the game reads them.</summary>
    public static readonly IReadOnlyList<string> Keys = All.Select(KeyOf).ToArray();

    public static readonly IReadOnlyDictionary<string, string> Defaults = new ReadOnlyDictionary<string, string>(
        All.ToDictionary(KeyOf, DefaultTextOf, StringComparer.Ordinal));

    private static string KeyOf(object p) => p switch { IntParameter i => i.Key, ListParameter l => l.Key, _ => throw new InvalidOperationException() };
    private static string DefaultTextOf(object p) => p switch { IntParameter i => i.DefaultText, ListParameter l => l.DefaultText, _ => "" };

    /// <summary>The defaults with the given entries changed; an unknown key is a mistake in the table.</summary>
    public static IReadOnlyDictionary<string, string> With(params (string Key, string Value)[] changes)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var key in Keys) table[key] = Defaults[key];
        foreach (var (key, value) in changes ?? [])
        {
            if (!table.ContainsKey(key)) throw new ArgumentException("unknown match parameter \"" + key + "\"", nameof(changes));
            table[key] = value;
        }
        return table;
    }

    /// <summary>The parameter of a key, or null for a key the game does not read.</summary>
    public static object? Find(string key) => All.FirstOrDefault(p => KeyOf(p) == key);

    /// <summary>
    /// Null when the game takes an entry as written; otherwise one line naming the key, the value given and
    /// what the game reads instead, by the same rules as the game: an unknown key is ignored, an unreadable
    /// number gives the default, one out of range is clamped, unreadable list pieces are skipped, and a list
    /// is cut at <see cref="ListParameter.MaxEntries"/>.
    /// </summary>
    public static string? Explain(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        value ??= "";
        var given = key + "=" + Shorten(value);
        switch (Find(key))
        {
            case IntParameter p:
                if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
                    return given + " is not a whole number; using the default " + p.DefaultText;
                if (n < p.Min) return given + " is below " + Text(p.Min) + "; using " + Text(p.Min);
                if (n > p.Max) return given + " is above " + Text(p.Max) + "; using " + Text(p.Max);
                return null;
            case ListParameter:
                var values = new List<int>();
                var skipped = new List<string>();
                foreach (var piece in value.Split(','))
                {
                    if (piece.Length == 0) continue;
                    if (int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) values.Add(v);
                    else skipped.Add(piece.Trim());
                }
                var kept = values.Take(ListParameter.MaxEntries).Select(Text).ToList();
                var used = kept.Count == 0 ? "an empty list" : string.Join(",", kept);
                if (values.Count > ListParameter.MaxEntries)
                    return key + " has " + Text(values.Count) + " entries; using the first " + Text(ListParameter.MaxEntries) + ": " + Shorten(used);
                if (skipped.Count > 0)
                    return given + ": " + Shorten(string.Join(", ", skipped.Select(x => "\"" + x + "\""))) + (skipped.Count == 1 ? " is" : " are") +
                           " not a whole number; using " + used;
                return null;
            default:
                return given + " is no match parameter and is ignored (the parameters: " + string.Join(", ", Keys) + ")";
        }
    }

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static string Shorten(string text)
    {
        var one = new string(text.Select(c => char.IsControl(c) ? ' ' : c).Take(61).ToArray());
        return one.Length > 60 ? one[..57] + "..." : one;
    }

    /// <summary>The cards a table plays, read as the game reads it (clamped to 1..3, 1 when unreadable).</summary>
    public static int CardCount(IReadOnlyDictionary<string, string>? table)
    {
        if (table == null || !table.TryGetValue(CardCountParameter.Key, out var text)) return MinCards;
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var cards)) return MinCards;
        return Math.Clamp(cards, MinCards, MaxCards);
    }
}
