using System.Globalization;
using System.Text;

namespace TournamentServer.Play;

/// <summary>The rules a player name follows, and the key two names that differ only in case share.</summary>
public static class PlayerNames
{
    public const int MinLength = 3;
    public const int MaxLength = 24;

    /// <summary>Null when the name is fine; otherwise what is wrong with it.</summary>
    public static string? Problem(string? name)
    {
        if (name == null) return "a name is required";
        if (name.Length != name.Trim().Length) return "a name neither starts nor ends with a space";
        var length = new StringInfo(name).LengthInTextElements;
        if (length < MinLength || length > MaxLength) return "a name has " + MinLength + " to " + MaxLength + " characters";
        foreach (var rune in name.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse
                or UnicodeCategory.OtherNotAssigned or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
                return "a name holds printable characters only";
            if (category == UnicodeCategory.SpaceSeparator && rune.Value != ' ') return "a name holds printable characters only";
        }
        if (name.Contains("  ", StringComparison.Ordinal)) return "a name has no double spaces";
        return null;
    }

    /// <summary>Compatibility-normalised and case-folded, so look-alike spellings of one name collide.</summary>
    public static string Key(string name) => name.Normalize(NormalizationForm.FormKC).ToUpperInvariant().Normalize(NormalizationForm.FormKC);
}
