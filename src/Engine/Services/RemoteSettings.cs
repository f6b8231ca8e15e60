namespace Engine;

/// <summary>
/// The engine's remote settings store: texts by key from the content server's "settings" document.
/// It starts from the last good copy on disk; a fetch that brings a good document replaces every value
/// and raises <see cref="Updated"/>. A failed fetch keeps what there is.
/// </summary>
public static class RemoteSettings
{
    public const string Path = "settings";
    public const string CacheName = "settings.json";
    public const long MaxBytes = 512 * 1024;

    private static Dictionary<string, string>? values;
    private static WebRequest? running;

    /// <summary>Raised on the main thread after a fetch has brought new values.</summary>
    public static event Action? Updated;

    /// <summary>A fetch is under way.</summary>
    public static bool IsFetching => running != null;

    private static ConfigOrigin origin;

    /// <summary>Where the values come from now.</summary>
    public static ConfigOrigin Origin { get { _ = Values; return origin; } }

    private static Dictionary<string, string> Values => values ??= LoadCached();

    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static string GetString(string key, string defaultValue = "") => Values.TryGetValue(key, out var v) ? v : defaultValue;

    public static IReadOnlyCollection<string> Keys => Values.Keys;

    /// <summary>Fetches the settings now; a fetch already under way is not doubled. The request is returned to wait on.</summary>
    public static WebRequest ForceUpdate()
    {
        if (running != null) return running;
        _ = Values;
        var request = CachedFetch.Get(ContentService.Url(Path), CacheName, CheckFetched, OnFetched, "RemoteSettings.ForceUpdate()", MaxBytes, Check);
        running = request;
        return request;
    }

    /// <summary>
    /// The checks of the texts' readers (news, lists held as JSON text). A fetched document must pass them to
    /// replace the cached copy; the cached copy itself needs only to be flat, as its readers skip what they cannot read.
    /// </summary>
    public static TextReaders Readers { get; } = new();

    private static string? Check(byte[] body)
    {
        FlatDocument.Parse(body, textsOnly: true, out var reason);
        return reason;
    }

    private static string? CheckFetched(byte[] body)
    {
        var values = FlatDocument.Parse(body, textsOnly: true, out var reason);
        return values == null ? reason : Readers.Problem(values);
    }

    private static void OnFetched(FetchResult r)
    {
        running = null;
        if (!r.IsRemote) return;
        values = FlatDocument.Parse(r.data!, textsOnly: true, out _) ?? values;
        origin = ConfigOrigin.Remote;
        Updated?.Invoke();
    }

    private static Dictionary<string, string> LoadCached()
    {
        var copy = CachedFetch.ReadCached(CacheName, Check);
        origin = copy != null ? ConfigOrigin.Cached : ConfigOrigin.Default;
        return copy != null ? FlatDocument.Parse(copy, textsOnly: true, out _)! : new Dictionary<string, string>(StringComparer.Ordinal);
    }

    /// <summary>Replaces the values in memory, as a fetch would (tools and tests that have no server).</summary>
    public static void SetValues(IReadOnlyDictionary<string, string> newValues)
    {
        values = new Dictionary<string, string>(newValues, StringComparer.Ordinal);
        origin = ConfigOrigin.Remote;
        Updated?.Invoke();
    }

    internal static void Reset()
    {
        values = null;
        running = null;
        Updated = null;
        origin = ConfigOrigin.Default;
    }
}
