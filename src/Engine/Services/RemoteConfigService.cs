namespace Engine;

public enum ConfigRequestStatus { None, Failed, Success, Pending }

/// <summary>What a finished configuration fetch reports: where the values now come from and how the request went.</summary>
public readonly record struct ConfigResponse(ConfigOrigin requestOrigin, ConfigRequestStatus status);

/// <summary>
/// The remote configuration service: typed values by key from the content server's "config" document.
/// Values start from the last good copy on disk; each fetch ends with <see cref="FetchCompleted"/> on the
/// main thread, with the origin of the values in force (default, cached or remote) and the request status.
/// </summary>
public static class RemoteConfigService
{
    public const string Path = "config";
    public const string CacheName = "config.json";
    public const long MaxBytes = 256 * 1024;

    private static Dictionary<string, string>? values;
    private static WebRequest? running;
    private static ConfigOrigin origin;

    public static event Action<ConfigResponse>? FetchCompleted;

    public static ConfigRequestStatus Status { get; private set; }

    /// <summary>An environment name sent with each fetch ("" for the default one).</summary>
    public static string EnvironmentId { get; private set; } = "";

    public static ConfigOrigin Origin { get { _ = Values; return origin; } }

    private static Dictionary<string, string> Values => values ??= LoadCached();

    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static string GetString(string key, string defaultValue = "") => Values.TryGetValue(key, out var v) ? v : defaultValue;

    /// <summary>The integer under the key; the default when it is missing or not a whole number (with a log line).</summary>
    public static int GetInt(string key, int defaultValue = 0)
    {
        if (!Values.TryGetValue(key, out var text)) return defaultValue;
        if (FlatDocument.TryInt(text, out var value)) return value;
        Debug.LogWarning("RemoteConfigService.GetInt() - \"" + key + "\" is not a whole number: " + text);
        return defaultValue;
    }

    public static IReadOnlyCollection<string> Keys => Values.Keys;

    public static void SetEnvironmentID(string id) => EnvironmentId = id ?? "";

    /// <summary>Starts a fetch (a fetch under way is not doubled); the attribute records are accepted and not sent.</summary>
    public static void FetchConfigs<TUser, TApp>(TUser userAttributes, TApp appAttributes) where TUser : struct where TApp : struct
    {
        if (running != null) return;
        _ = Values;
        Status = ConfigRequestStatus.Pending;
        var path = EnvironmentId.Length > 0 ? Path + "?environment=" + Uri.EscapeDataString(EnvironmentId) : Path;
        running = CachedFetch.Get(ContentService.Url(path), CacheName, CheckFetched, OnFetched, "RemoteConfigService.FetchConfigs()", MaxBytes, Check);
    }

    /// <summary>
    /// The checks of the texts' readers (news, lists held as JSON text). A fetched document must pass them to
    /// replace the cached copy; the cached copy itself needs only to be flat, as its readers skip what they cannot read.
    /// </summary>
    public static TextReaders Readers { get; } = new();

    private static string? Check(byte[] body)
    {
        FlatDocument.Parse(body, textsOnly: false, out var reason);
        return reason;
    }

    private static string? CheckFetched(byte[] body)
    {
        var values = FlatDocument.Parse(body, textsOnly: false, out var reason);
        return values == null ? reason : Readers.Problem(values);
    }

    private static void OnFetched(FetchResult r)
    {
        running = null;
        if (r.IsRemote)
        {
            values = FlatDocument.Parse(r.data!, textsOnly: false, out _) ?? values;
            origin = ConfigOrigin.Remote;
            Status = ConfigRequestStatus.Success;
        }
        else Status = ConfigRequestStatus.Failed;
        FetchCompleted?.Invoke(new ConfigResponse(origin, Status));
    }

    private static Dictionary<string, string> LoadCached()
    {
        var copy = CachedFetch.ReadCached(CacheName, Check);
        origin = copy != null ? ConfigOrigin.Cached : ConfigOrigin.Default;
        return copy != null ? FlatDocument.Parse(copy, textsOnly: false, out _)! : new Dictionary<string, string>(StringComparer.Ordinal);
    }

    internal static void Reset()
    {
        values = null;
        running = null;
        origin = ConfigOrigin.Default;
        Status = ConfigRequestStatus.None;
        EnvironmentId = "";
        FetchCompleted = null;
    }
}
