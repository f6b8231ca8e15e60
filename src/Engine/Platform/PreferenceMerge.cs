namespace Engine;

/// <summary>
/// What a group of keys held when this copy read the store, what it holds now, and what the file holds now that
/// another copy has written it. Each is keyed by the group's names (without the key's number).
/// </summary>
public sealed record PreferenceMergeCase(
    IReadOnlyDictionary<string, object> Read,
    IReadOnlyDictionary<string, object> Mine,
    IReadOnlyDictionary<string, object> Theirs);

/// <summary>
/// Keys that belong together, such as a record and its date, and how to merge them when two copies of the game
/// both changed them: a key is one of the names, alone or followed by a number ("allTimeBest" + mode).
/// </summary>
public sealed class PreferenceMergeRule
{
    private readonly Func<PreferenceMergeCase, IReadOnlyDictionary<string, object>> merge;

    /// <param name="names">The keys of the group, without their number.</param>
    /// <param name="merge">Answers the group's values to write; a name it leaves out is removed.</param>
    public PreferenceMergeRule(IReadOnlyList<string> names, Func<PreferenceMergeCase, IReadOnlyDictionary<string, object>> merge)
    {
        ArgumentNullException.ThrowIfNull(names);
        ArgumentNullException.ThrowIfNull(merge);
        Names = names.ToArray();
        this.merge = merge;
    }

    public IReadOnlyList<string> Names { get; }

    /// <summary>Whether the key is one of the names followed by nothing or by digits only; answers those.</summary>
    public bool Matches(string key, out string number)
    {
        ArgumentNullException.ThrowIfNull(key);
        foreach (var name in Names)
        {
            if (!key.StartsWith(name, StringComparison.Ordinal)) continue;
            var rest = key[name.Length..];
            if (!rest.All(char.IsAsciiDigit)) continue;
            number = rest;
            return true;
        }
        number = "";
        return false;
    }

    public IReadOnlyDictionary<string, object> Merge(PreferenceMergeCase group) => merge(group);
}

/// <summary>
/// The process's merge rules. Where no rule speaks for a key, a save writes the keys this copy changed over what
/// another copy wrote, so the last write of a key wins.
/// </summary>
public static class PreferenceMerge
{
    private static readonly Lock Guard = new();
    private static PreferenceMergeRule[] rules = [];

    /// <summary>Adds a rule for every store of the process; adding it again changes nothing.</summary>
    public static void Add(PreferenceMergeRule rule)
    {
        ArgumentNullException.ThrowIfNull(rule);
        lock (Guard)
        {
            if (!rules.Contains(rule)) rules = [.. rules, rule];
        }
    }

    /// <summary>The first rule whose group holds the key, with the key's number; null when none does.</summary>
    public static PreferenceMergeRule? RuleFor(string key, out string number)
    {
        foreach (var rule in rules)
            if (rule.Matches(key, out number)) return rule;
        number = "";
        return null;
    }
}
