using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace ContentServer;

/// <summary>
/// The content the server hands out, read from one folder:
/// <code>
/// config.json              remote configuration (keys to values)
/// settings.json            remote settings (keys to values; sent as texts)
/// promo/{id}/promo.json    one game's description per store
/// promo/{id}/art.json      how to paint the game's icon when the folder has no picture
/// promo/{id}/*.png         pictures
/// </code>
/// Request paths never reach the file system directly: ids and file names must match fixed patterns,
/// and every resolved path is checked to lie inside the folder.
/// </summary>
public sealed partial class ContentFolder
{
    public const string ServerPlaceholder = "{server}";
    private static readonly JsonSerializerOptions Compact = new() { WriteIndented = false };

    private readonly Dictionary<int, byte[]> paintedIcons = new();

    public string Root { get; }

    public ContentFolder(string root)
    {
        var full = Path.GetFullPath(root);
        if (!Directory.Exists(full)) throw new DirectoryNotFoundException("no content folder at " + full);
        // the folder as it really lies: what a served file resolves to is compared with this
        Root = RealPath.Of(full) ?? throw new DirectoryNotFoundException("the content folder " + full + " cannot be resolved");
    }

    [GeneratedRegex("^[0-9]{1,9}$")]
    private static partial Regex GameIdPattern();

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}\\.(json|png)$")]
    private static partial Regex FileNamePattern();

    [GeneratedRegex("^[a-z0-9][a-z0-9.-]{0,63}$")]
    private static partial Regex AppIdPattern();

    public static bool IsGameId(string id) => GameIdPattern().IsMatch(id);
    public static bool IsAppId(string id) => AppIdPattern().IsMatch(id);

    /// <summary>
    /// A file of the folder, or null when the name is not allowed, leaves the folder or does not exist. Links are
    /// followed first (the file's and its folders'): the real file is what must lie inside, and is what is served.
    /// </summary>
    public string? Resolve(params string[] parts)
    {
        var path = Path.GetFullPath(Path.Combine([Root, .. parts]));
        if (!RealPath.IsInside(path, Root)) return null;
        var real = RealPath.Of(path);
        if (real == null || !RealPath.IsInside(real, Root))
        {
            Console.Error.WriteLine("serve: refused " + Path.GetRelativePath(Root, path) + (real == null ? ": a link that loops or cannot be read" : ": a link that leads outside the content folder"));
            return null;
        }
        return File.Exists(real) ? real : null;
    }

    public string? PromoFile(string id, string file) =>
        IsGameId(id) && FileNamePattern().IsMatch(file) ? Resolve("promo", id, file) : null;

    /// <summary>The game ids that have a description, in number order.</summary>
    public IEnumerable<int> GameIds()
    {
        var folder = Path.Combine(Root, "promo");
        if (!Directory.Exists(folder)) yield break;
        foreach (var dir in Directory.GetDirectories(folder).Select(Path.GetFileName).Where(d => d != null && IsGameId(d)).Select(d => int.Parse(d!, System.Globalization.CultureInfo.InvariantCulture)).Order())
            yield return dir;
    }

    /// <summary>
    /// A keys-to-values document. Nested objects and arrays become their JSON text (the game's settings are
    /// texts that may hold JSON); with <paramref name="textsOnly"/> every value becomes a text.
    /// The placeholder {server} in texts becomes the address the request came to.
    /// </summary>
    public string? FlatDocument(string fileName, bool textsOnly, string serverAddress)
    {
        var path = Resolve(fileName);
        if (path == null) return null;
        var source = JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? throw new InvalidDataException(fileName + " is not an object");
        var result = new JsonObject();
        foreach (var (key, value) in source)
        {
            JsonNode? flat = value switch
            {
                JsonObject or JsonArray => JsonValue.Create(value.ToJsonString(Compact)),
                JsonValue v when v.GetValueKind() == JsonValueKind.String => JsonValue.Create(v.GetValue<string>()),
                JsonValue v when textsOnly => JsonValue.Create(v.ToJsonString()),
                _ => value?.DeepClone(),
            };
            if (flat is JsonValue text && text.GetValueKind() == JsonValueKind.String)
                flat = JsonValue.Create(text.GetValue<string>().Replace(ServerPlaceholder, serverAddress.TrimEnd('/'), StringComparison.Ordinal));
            result[key] = flat;
        }
        return result.ToJsonString(Compact);
    }

    /// <summary>The game's icon: its picture file, else one painted from its art description (painted once).</summary>
    public byte[]? Icon(string id, string file)
    {
        var path = PromoFile(id, file);
        if (path != null) return File.ReadAllBytes(path);
        if (file != "icon.png" || !IsGameId(id)) return null;
        var number = int.Parse(id, System.Globalization.CultureInfo.InvariantCulture);
        lock (paintedIcons)
        {
            if (paintedIcons.TryGetValue(number, out var painted)) return painted;
            var art = Resolve("promo", id, "art.json");
            if (art == null) return null;
            painted = IconPainter.Paint(IconArt.Read(File.ReadAllText(art)), IconPainter.Size);
            paintedIcons[number] = painted;
            return painted;
        }
    }

    /// <summary>Paints every icon that has no picture file, so the first visitor does not wait; a broken art description is reported and skipped.</summary>
    public IReadOnlyList<string> PaintIcons()
    {
        var problems = new List<string>();
        foreach (var id in GameIds())
        {
            var text = id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            try { Icon(text, "icon.png"); }
            catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or KeyNotFoundException)
            {
                problems.Add("promo/" + text + "/art.json: " + e.Message);
            }
        }
        return problems;
    }

    /// <summary>A game's entry for a store in its description, as a JSON object, or null.</summary>
    public JsonObject? Entry(int id, string store)
    {
        var path = Resolve("promo", id.ToString(System.Globalization.CultureInfo.InvariantCulture), "promo.json");
        if (path == null) return null;
        try { return (JsonNode.Parse(File.ReadAllText(path)) as JsonObject)?[store] as JsonObject; }
        catch (JsonException) { return null; }
    }
}
