/*
 * Looks up and stores credentials as one JSON dictionary with a key per server. Find and Save both
 * start from ReadAll, which reads the disk anew on each call, so the object holds no state but the
 * path. A missing or unusable file reads as an empty dictionary, and Find then returns null.
 */
using System.Text.Json;
using Engine;

namespace Arena.Remote;

/// <summary>
/// The player's name and token for each server, kept in the data folder in a file only the user may read
/// (mode 0600 on Unix). The token itself is never logged.
/// </summary>
public sealed class TokenFile(string folder)
{
    public const string FileName = "tournament-tokens.json";

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public string FilePath { get; } = Path.Combine(folder, FileName);

    public sealed record Credentials(string Name, string Token);

    public Credentials? Find(Uri server)
    {
        ArgumentNullException.ThrowIfNull(server);
        return ReadAll().TryGetValue(Key(server), out var found) ? found : null;
    }

    public void Save(Uri server, Credentials credentials)
    {
        ArgumentNullException.ThrowIfNull(server);
        var all = ReadAll();
        all[Key(server)] = credentials;
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        // Written beside the target, so the move below stays in one folder and a failed write
        // leaves the previous file as it was.
        var temporary = FilePath + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        // Setting this property throws on Windows; elsewhere it gives a new file its mode before
        // any token is written.
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        using (var stream = new FileStream(temporary, options))
        {
            // a left-over temporary file keeps the mode it was made with
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temporary, OwnerOnly);
            JsonSerializer.Serialize(stream, all, RemoteWire.Json);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temporary, FilePath, overwrite: true);
    }

    private Dictionary<string, Credentials> ReadAll()
    {
        if (!File.Exists(FilePath)) return new(StringComparer.Ordinal);
        try
        {
            var text = File.ReadAllText(FilePath);
            var read = JsonSerializer.Deserialize<Dictionary<string, Credentials>>(text, RemoteWire.Json);
            // One entry without a name or token rejects the whole file, while an empty object
            // passes as no entries.
            if (read != null && read.Values.All(c => c is { Name.Length: > 0, Token.Length: > 0 })) return new(read, StringComparer.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            Debug.LogWarning("TokenFile - " + FilePath + " cannot be read (" + e.GetType().Name + "); the player registers again");
            return new(StringComparer.Ordinal);
        }
        Debug.LogWarning("TokenFile - " + FilePath + " holds no tokens; the player registers again");
        return new(StringComparer.Ordinal);
    }

    /// <summary>
    /// Drops path and query but keeps scheme and non-default port, so addresses differing only in
    /// path share one entry.
    /// </summary>
    private static string Key(Uri server) => server.GetLeftPart(UriPartial.Authority).ToLowerInvariant();
}
