/*
 * Checks that a cached configuration document survives a kill whole. Write derives the counter and
 * the entries from the save number, and Open recomputes the same texts from the counter it reads,
 * so an entry from another save shows up as a difference. Both sides share Key and Text, which
 * must stay deterministic.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;

namespace Bingo.Commands.Kill;

/// <summary>
/// The content cache: save n is a configuration document with a counter and entries of its own, cached as a good
/// download is; the start reads it back through the remote configuration's cached copy.
/// </summary>
public sealed class ContentCacheKillWriter : KillWriter
{
    private const string CounterKey = "kill_counter";
    private const int Entries = 150;

    public override string Name => "cache";

    private static string Key(int i) => "kill_entry" + i.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The filler length shifts with n, so entries differ in size between saves: n 30 and i 5 give
    /// 35 % 31, or 4 letters.
    /// </summary>
    private static string Text(int n, int i) => "save " + n.ToString(CultureInfo.InvariantCulture) + " entry " + i.ToString(CultureInfo.InvariantCulture) + " ü " + new string('y', (n + i) % 31);

    public override int Open(List<string> problems)
    {
        var n = RemoteConfigService.GetInt(CounterKey, 0);
        var cached = File.Exists(ResponseCache.PathOf(RemoteConfigService.CacheName));
        if (cached && RemoteConfigService.Origin != ConfigOrigin.Cached) problems.Add("the cached copy is there but was not taken");
        // Zero means no save was found, so there are no entries to compare.
        if (n == 0) return 0;
        var wrong = Enumerable.Range(0, Entries).Count(i => RemoteConfigService.GetString(Key(i)) != Text(n, i));
        if (wrong > 0) problems.Add("save " + n + " differs in " + wrong + " entries");
        return n;
    }

    public override void Write(int n)
    {
        using var buffer = new MemoryStream();
        // Disposing the JSON writer flushes it, so this block must end before the buffer is
        // copied.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber(CounterKey, n);
            for (var i = 0; i < Entries; i++) json.WriteString(Key(i), Text(n, i));
            json.WriteEndObject();
        }
        // Throwing keeps the caller from reporting a save that did not happen.
        if (!ResponseCache.Write(RemoteConfigService.CacheName, buffer.ToArray())) throw new IOException("the cached copy was not written");
    }

    public override IReadOnlyList<string> Leftovers(string dataFolder) => FilesIn(Path.Combine(dataFolder, ResponseCache.FolderName), "*.tmp");
}
