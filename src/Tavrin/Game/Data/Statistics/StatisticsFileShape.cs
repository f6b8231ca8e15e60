using System.Text;

namespace Tavrin.Game.Data;

/// <summary>
/// Checks that a statistics file's JSON has the shape the game writes: an object holding "modes" (an object of
/// mode objects, each holding only "values") and "values" (an object of number arrays), with well-formed names.
/// Valid JSON of another shape is as damaged as malformed text: read as it stands, it would reset the values.
/// </summary>
public static class StatisticsFileShape
{
    public const string ModesField = "modes";
    public const string ValuesField = "values";

    /// <summary>What is wrong with the shape, in a few words; null when it is right.</summary>
    public static string? Problem(JSON file)
    {
        ArgumentNullException.ThrowIfNull(file);
        foreach (var (name, value) in file.fields)
        {
            var problem = name switch
            {
                ModesField => ModesProblem(value),
                ValuesField => ValuesProblem(value, ValuesField),
                _ => "an unknown field " + Quote(name),
            };
            if (problem != null) return problem;
        }
        return null;
    }

    private static string? ModesProblem(object? value)
    {
        if (value is not JSON modes) return Quote(ModesField) + " is not an object";
        foreach (var (name, mode) in modes.fields)
        {
            var where = "the mode " + Quote(name);
            if (!IsWellFormed(name)) return where + " has a broken name";
            if (mode is not JSON fields) return where + " is not an object";
            foreach (var (field, values) in fields.fields)
            {
                var problem = field == ValuesField ? ValuesProblem(values, where + "'s " + ValuesField) : where + " has an unknown field " + Quote(field);
                if (problem != null) return problem;
            }
        }
        return null;
    }

    private static string? ValuesProblem(object? value, string where)
    {
        if (value is not JSON values) return where + " is not an object";
        foreach (var (id, array) in values.fields)
        {
            if (!IsWellFormed(id)) return where + " has a value with a broken name";
            if (array is not List<object?> numbers) return where + " holds " + Quote(id) + " that is not an array";
            if (!numbers.TrueForAll(n => n is long or double)) return where + " holds " + Quote(id) + " with an element that is not a number";
        }
        return null;
    }

    /// <summary>No lone surrogate: such a name cannot be written back as the same text.</summary>
    private static bool IsWellFormed(string name)
    {
        for (var i = 0; i < name.Length; i++)
        {
            if (char.IsHighSurrogate(name[i]) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1])) i++;
            else if (char.IsSurrogate(name[i])) return false;
        }
        return true;
    }

    private static string Quote(string name)
    {
        var shown = new StringBuilder("\"");
        foreach (var c in name.Length > 40 ? name[..40] + "…" : name)
            shown.Append(char.IsSurrogate(c) || char.IsControl(c) ? "\\u" + ((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture) : c.ToString());
        return shown.Append('"').ToString();
    }
}
