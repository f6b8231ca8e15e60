using System.Collections.ObjectModel;
using System.Globalization;

namespace Arena;

/// <summary>
/// The match parameter table the game reads at match begin: every key it knows, with the value a match
/// without that entry would get. Tournaments state only what they change.
/// </summary>
public static class MatchParameters
{
    public const int MinCards = 1;
    public const int MaxCards = 3;

    /// <summary>Every key, in the order the game reads them.</summary>
    public static readonly IReadOnlyList<string> Keys =
    [
        "match_duration", "ball_count", "card_count", "score_ball", "score_speed", "score_ball_fail", "score_bingo",
        "score_super", "score_bingo_fail", "score_mark_fail", "time_double_score", "time_double_speed", "double_speed",
        "time_freeze", "time_bonus", "time_bonus_view", "time_scale", "bonus_item_count", "chest_items", "empty_space",
        "power_up_min", "themes",
    ];

    public static readonly IReadOnlyDictionary<string, string> Defaults = new ReadOnlyDictionary<string, string>(new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["match_duration"] = "120",
        ["ball_count"] = "35",
        ["card_count"] = "1",
        ["score_ball"] = "100",
        ["score_speed"] = "100",
        ["score_ball_fail"] = "25",
        ["score_bingo"] = "1000",
        ["score_super"] = "5000",
        ["score_bingo_fail"] = "50",
        ["score_mark_fail"] = "10",
        ["time_double_score"] = "15",
        ["time_double_speed"] = "15",
        ["double_speed"] = "60",
        ["time_freeze"] = "10",
        ["time_bonus"] = "10",
        ["time_bonus_view"] = "8",
        ["time_scale"] = "100",
        ["bonus_item_count"] = "5,5,5,5,3,5,1,2,1,3,1",
        ["chest_items"] = "0,1,2,3,4,5,6,7",
        ["empty_space"] = "0",
        ["power_up_min"] = "0",
        ["themes"] = "0,1,2,3",
    });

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

    /// <summary>The cards a table plays, read as the game reads it (clamped to 1..3, 1 when unreadable).</summary>
    public static int CardCount(IReadOnlyDictionary<string, string>? table)
    {
        if (table == null || !table.TryGetValue("card_count", out var text)) return MinCards;
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var cards)) return MinCards;
        return Math.Clamp(cards, MinCards, MaxCards);
    }
}
