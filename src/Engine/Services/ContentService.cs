namespace Engine;

/// <summary>
/// Where the maker's content server is: remote configuration, remote settings and the promotion files.
/// The address comes from the command line, else the stored preference, else the local default.
/// </summary>
public static class ContentService
{
    public const string DefaultAddress = "http://127.0.0.1:5080/";
    public const string PreferenceKey = "ContentServer";

    private static string? address;

    /// <summary>Time-out of every content request.</summary>
    public static TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>The base address, always ending in "/".</summary>
    public static string BaseAddress
    {
        get
        {
            if (address != null) return address;
            var stored = PlayerPrefs.GetString(PreferenceKey, "");
            if (stored.Length > 0 && TryNormalise(stored, out var fromPrefs)) return fromPrefs;
            return DefaultAddress;
        }
        set
        {
            if (!TryNormalise(value, out var normal)) throw new ArgumentException("not an http address: " + value, nameof(value));
            address = normal;
        }
    }

    /// <summary>An address below the base; the path is relative ("config", "promo/12/promo.json").</summary>
    public static string Url(string path) => BaseAddress + path.TrimStart('/');

    /// <summary>An absolute http or https address, given a trailing "/" so paths join under it.</summary>
    public static bool TryNormalise(string? text, out string normal)
    {
        normal = "";
        if (string.IsNullOrWhiteSpace(text) || !Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return false;
        if (!string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment)) return false;
        var s = uri.GetLeftPart(UriPartial.Path);
        normal = s.EndsWith('/') ? s : s + "/";
        return true;
    }

    internal static void Reset()
    {
        address = null;
        Timeout = TimeSpan.FromSeconds(5);
    }
}
