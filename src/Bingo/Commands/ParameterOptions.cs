using System.Globalization;
using Arena;

namespace Bingo.Commands;

/// <summary>
/// The --param options of every verb: "key=value" texts read into a parameter table, with one line on
/// standard error for each entry that the game will read otherwise than it is written.
/// </summary>
public static class ParameterOptions
{
    /// <summary>False, with one line, when a text is no key=value at all; entries the game reads otherwise are only told.</summary>
    public static bool TryRead(IReadOnlyList<string> texts, TextWriter stderr, string verb, out Dictionary<string, string> table)
    {
        ArgumentNullException.ThrowIfNull(stderr);
        if (!DealCommand.TryParseParameters(texts ?? [], out table, out var error))
        {
            stderr.WriteLine(verb + ": " + error);
            return false;
        }
        foreach (var (key, value) in table)
            if (Explain(key, value) is { } line) stderr.WriteLine(verb + ": " + line);
        return true;
    }

    /// <summary>What the game reads instead of the entry, by the table's rules and the themes that ship; null when it reads the entry as written.</summary>
    public static string? Explain(string key, string value)
    {
        if (MatchParameters.Explain(key, value) is { } line) return line;
        if (key != MatchParameters.Themes.Key) return null;
        var missing = (value ?? "").Split(',')
            .Select(p => int.TryParse(p, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? (int?)n : null)
            .OfType<int>().Where(n => n < 0 || n >= ThemeAssets.ThemeCount).Distinct().ToList();
        if (missing.Count == 0) return null;
        return key + "=" + value + ": " + (missing.Count == 1 ? "theme " : "themes ") + string.Join(", ", missing.Select(n => n.ToString(CultureInfo.InvariantCulture))) +
               " not shipped (the themes are 0 to " + (ThemeAssets.ThemeCount - 1).ToString(CultureInfo.InvariantCulture) + "); a round that draws one plays theme " +
               GameSettings.DefaultTheme.ToString(CultureInfo.InvariantCulture);
    }
}
