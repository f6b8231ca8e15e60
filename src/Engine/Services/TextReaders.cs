namespace Engine;

/// <summary>
/// The checks of those who read a remote document's texts (a feed or a list held as JSON text), by key. A
/// fetched document replaces the cached copy only when every such text reads: one that would read as nothing
/// would otherwise cost the next start, offline, everything the old copy still held.
/// </summary>
public sealed class TextReaders
{
    private readonly SortedDictionary<string, Func<string, string?>> checks = new(StringComparer.Ordinal);

    /// <summary>Sets the check of the text under the key: it answers null when the text reads, otherwise why not.</summary>
    public void Add(string key, Func<string, string?> check)
    {
        ArgumentNullException.ThrowIfNull(check);
        lock (checks) checks[key] = check;
    }

    /// <summary>Why the first text with a check does not read (its key named), or null when all of them do.</summary>
    public string? Problem(IReadOnlyDictionary<string, string> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        KeyValuePair<string, Func<string, string?>>[] all;
        lock (checks) all = checks.ToArray();
        foreach (var (key, check) in all)
        {
            if (!values.TryGetValue(key, out var text)) continue;
            string? reason;
            try { reason = check(text); }
            catch (Exception e) when (e is not OutOfMemoryException) { reason = e.GetType().Name + ": " + e.Message; }
            if (reason != null) return "\"" + key + "\" does not read: " + reason;
        }
        return null;
    }
}
