namespace Engine;

/// <summary>
/// Content loaded by path. The game registers a maker for each path at start-up (its data assets are built
/// by code); the first load makes the object and later loads return the same one.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<string, Func<object?>> Makers = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, object?> Loaded = new(StringComparer.Ordinal);

    public static void Register(string path, Func<object?> maker)
    {
        Makers[path] = maker;
        Loaded.Remove(path);
    }

    public static bool Has(string path) => Makers.ContainsKey(path);

    /// <summary>The object at the path, or null when nothing is registered there or it is of another type.</summary>
    public static T? Load<T>(string path) where T : class
    {
        if (Loaded.TryGetValue(path, out var cached) && (cached is not EngineObject eo || eo))
            return cached as T;
        if (!Makers.TryGetValue(path, out var maker)) return null;
        var made = maker();
        Loaded[path] = made;
        return made as T;
    }

    /// <summary>Forgets every loaded object, so the next load makes it anew.</summary>
    public static void UnloadUnusedAssets() => Loaded.Clear();

    internal static void Reset()
    {
        Makers.Clear();
        Loaded.Clear();
    }
}
