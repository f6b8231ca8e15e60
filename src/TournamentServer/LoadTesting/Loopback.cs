using System.Net;

namespace TournamentServer.LoadTesting;

/// <summary>Whether an address stays on this machine: 127.0.0.0/8, localhost or [::1].</summary>
public static class Loopback
{
    public static bool IsLoopbackUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)) return false;
        if (string.Equals(uri.Host, "localhost", StringComparison.OrdinalIgnoreCase)) return true;
        return IPAddress.TryParse(uri.Host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address);
    }

    /// <summary>Every address of a Kestrel list ("a;b"), none empty.</summary>
    public static bool AreLoopbackUrls(string urls)
    {
        var list = (urls ?? "").Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        return list.Length > 0 && list.All(IsLoopbackUrl);
    }
}
