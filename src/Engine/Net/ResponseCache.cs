namespace Engine;

/// <summary>
/// The last good copy of each downloaded document, in the player's data folder. A copy is written to a
/// temporary file and renamed over the old one, so a crash mid-write never leaves half a document.
/// </summary>
public static class ResponseCache
{
    public const string FolderName = "content-cache";

    public static string Folder => Path.Combine(Application.persistentDataPath, FolderName);

    public static string PathOf(string name) => Path.Combine(Folder, CheckName(name));

    public static bool TryRead(string name, out byte[] data)
    {
        data = [];
        var path = PathOf(name);
        ClearLeftovers(name);
        try
        {
            if (!File.Exists(path)) return false;
            data = File.ReadAllBytes(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("ResponseCache.TryRead() - cannot read " + path + ": " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Writes the copy through a temporary file of this process's own (another program of the player's may be
    /// fetching the same document), flushed to the disk and renamed over the old copy.
    /// </summary>
    public static bool Write(string name, ReadOnlySpan<byte> data)
    {
        var path = PathOf(name);
        var temp = AtomicFile.OwnTempPathOf(path);
        try
        {
            AtomicFile.Write(path, data, null, temp);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("ResponseCache.Write() - cannot write " + path + ": " + e.Message);
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return false;
        }
    }

    /// <summary>Half-written copies of a program that ended mid-write are never read, and would stay for ever.</summary>
    private static void ClearLeftovers(string name)
    {
        var cleared = AtomicFile.ClearLeftovers(Folder, CheckName(name));
        if (cleared > 0) Debug.Log("ResponseCache - removed " + cleared + " half-written cop" + (cleared == 1 ? "y" : "ies") + " of " + name + " left by a program that ended mid-write; the cached copy is the last whole one");
    }

    // names are chosen by code, never taken from a server: anything else is a programming error
    private static string CheckName(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 100 || name[0] == '.' || name.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_')))
            throw new ArgumentException("bad cache name: " + name, nameof(name));
        return name;
    }
}

public enum ConfigOrigin { Default, Cached, Remote }

/// <summary>A downloaded document that passed its check, else the cached copy, else nothing.</summary>
public readonly record struct FetchResult(ConfigOrigin origin, byte[]? data, string? error)
{
    public bool HasData => data != null;
    public bool IsRemote => origin == ConfigOrigin.Remote;
}

/// <summary>
/// A GET whose answer must pass a check before it replaces the cached copy. A failed download or a failed
/// check falls back to the cached copy and writes one log line.
/// </summary>
public static class CachedFetch
{
    /// <param name="check">null when the body is usable, otherwise why not.</param>
    /// <param name="cachedCheck">the check of the cached copy a failure falls back to, when it is a lighter one than <paramref name="check"/>.</param>
    public static WebRequest Get(string url, string cacheName, Func<byte[], string?> check, Action<FetchResult> done, string logPrefix,
        long? maxBytes = null, Func<byte[], string?>? cachedCheck = null)
    {
        ArgumentNullException.ThrowIfNull(check);
        var fallbackCheck = cachedCheck ?? check;
        ArgumentNullException.ThrowIfNull(done);
        ResponseCache.PathOf(cacheName);
        var request = WebRequest.Get(url, ContentService.Timeout, maxBytes);
        request.completed += r =>
        {
            var reason = r.error;
            if (reason == null)
            {
                try { reason = check(r.data); }
                catch (Exception e) { reason = e.GetType().Name + ": " + e.Message; }
            }
            if (reason == null)
            {
                ResponseCache.Write(cacheName, r.data);
                done(new FetchResult(ConfigOrigin.Remote, r.data, null));
                return;
            }
            var cached = ResponseCache.TryRead(cacheName, out var copy) && SafeCheck(fallbackCheck, copy);
            Debug.LogWarning(logPrefix + " - " + url + ": " + reason + (cached ? "; using the cached copy" : "; keeping the defaults"));
            done(cached ? new FetchResult(ConfigOrigin.Cached, copy, reason) : new FetchResult(ConfigOrigin.Default, null, reason));
        };
        return request;
    }

    /// <summary>The cached copy when it still passes the check; one that does not is named in the log and not used.</summary>
    public static byte[]? ReadCached(string cacheName, Func<byte[], string?> check)
    {
        if (!ResponseCache.TryRead(cacheName, out var copy)) return null;
        if (SafeCheck(check, copy)) return copy;
        Debug.LogWarning("CachedFetch.ReadCached() - the cached copy " + ResponseCache.PathOf(cacheName) + " does not pass its check and is not used");
        return null;
    }

    private static bool SafeCheck(Func<byte[], string?> check, byte[] data)
    {
        try { return check(data) == null; }
        catch (Exception e) when (e is not OutOfMemoryException) { return false; }
    }
}
