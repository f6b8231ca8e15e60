/*
 * Loads zip archives of textures, audio and text into memory and turns their entries into engine
 * objects without holding up the main thread. LoadFromFileAsync reads and checks the whole archive
 * in a task, then posts a callback that builds the bundle, lists it in LoadedBundles and finishes
 * the request. LoadAllAssetsAsync follows the same path: it picks entries on the calling thread,
 * decodes them in a task and posts the results. The requests are yield instructions that wait
 * until Finish is called. LoadedBundles, entries and madeObjects have no lock, so calls that touch
 * them belong on the main thread.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>A text (or raw bytes) shipped as content.</summary>
public sealed class TextAsset : EngineObject
{
    /// <summary>
    /// The array is kept as given, not copied. For an asset from a bundle it is the bundle's own
    /// entry, so writing into it changes what later loads return.
    /// </summary>
    public byte[] bytes { get; }
    /// <summary>
    /// Decoded again on each read, so keep the result when using it repeatedly. A leading byte
    /// order mark stays in the string.
    /// </summary>
    public string text => Encoding.UTF8.GetString(bytes);

    public TextAsset(string name, byte[] bytes)
    {
        this.name = name;
        this.bytes = bytes;
    }

    public TextAsset(string name, string text) : this(name, Encoding.UTF8.GetBytes(text)) { }
}

/// <summary>
/// A packed set of content: a zip archive with "manifest.json" that names each object, its kind
/// ("texture", "audio" or "text") and its entry in the archive. Loading reads the archive off the main
/// thread; objects are made on request, also off the main thread, and arrive in a later frame.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    public const string ManifestName = "manifest.json";
    /// <summary>Archives larger than this are refused.</summary>
    public const long MaxArchiveBytes = 64L << 20;

    private static readonly List<AssetBundle> LoadedBundles = new();
    /// <summary>
    /// Unpacked bytes by manifest name, held in memory until Unload; the zip file itself is closed
    /// once Read returns.
    /// </summary>
    private readonly Dictionary<string, (string kind, byte[] data)> entries;
    private readonly List<EngineObject> madeObjects = new();

    public bool isLoaded { get; private set; } = true;

    private AssetBundle(string name, Dictionary<string, (string kind, byte[] data)> entries)
    {
        this.name = name;
        this.entries = entries;
    }

    public string[] GetAllAssetNames() => entries.Keys.ToArray();

    /// <summary>
    /// This is the live list, not a copy: unloading a bundle while enumerating it makes the
    /// enumeration throw.
    /// </summary>
    public static IReadOnlyList<AssetBundle> GetAllLoadedAssetBundles() => LoadedBundles;

    /// <summary>Starts loading the archive; the request's assetBundle stays null when the file is missing or not a bundle.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path)
    {
        var request = new AssetBundleCreateRequest();
        MainThread.Attach();
        // Generation and frame are taken before the task starts, so the post carries the moment of
        // the call rather than the moment the reading ended.
        var generation = MainThread.Generation;
        var frame = Time.frameCount;
        _ = Task.Run(() =>
        {
            string? error = null;
            Dictionary<string, (string, byte[])>? read = null;
            // whatever goes wrong, the request finishes: a load that never ends would keep its screen waiting
            try { read = Read(path); }
            catch (Exception e)
            {
                error = e.Message;
            }
            MainThread.Post(generation, frame, () =>
            {
                if (read != null)
                {
                    // The bundle's name keeps the extension: "packs/a.zip" becomes "a.zip".
                    // Loading one path twice lists two separate bundles.
                    var bundle = new AssetBundle(Path.GetFileName(path), read);
                    LoadedBundles.Add(bundle);
                    request.Finish(bundle, null);
                }
                else
                {
                    Debug.LogWarning("AssetBundle.LoadFromFileAsync() - cannot load " + path + ": " + error);
                    request.Finish(null, error);
                }
            });
        });
        return request;
    }

    private static Dictionary<string, (string, byte[])> Read(string path)
    {
        // Anything thrown from here on, even for a null path, is caught in the task and becomes
        // the request's error.
        var info = new FileInfo(path);
        if (!info.Exists) throw new FileNotFoundException("no such file");
        // The limit is 64 × 1,048,576 = 67,108,864 bytes; a file of exactly that size still
        // passes.
        if (info.Length > MaxArchiveBytes) throw new InvalidDataException("the archive is too large");
        using var zip = ZipFile.OpenRead(path);
        var manifestEntry = zip.GetEntry(ManifestName) ?? throw new InvalidDataException("no " + ManifestName);
        using var manifest = JsonDocument.Parse(ReadEntry(manifestEntry));
        if (!manifest.RootElement.TryGetProperty("assets", out var assets) || assets.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException("the manifest has no asset list");
        var result = new Dictionary<string, (string, byte[])>(StringComparer.Ordinal);
        foreach (var a in assets.EnumerateArray())
        {
            var name = Text(a, "name");
            var kind = Text(a, "type");
            var file = Text(a, "file");
            // One bad entry fails the whole archive, unlike undecodable data, which later costs
            // only its own object. Kinds are case-sensitive, so "Texture" is refused.
            if (name.Length == 0 || kind is not ("texture" or "audio" or "text")) throw new InvalidDataException("bad manifest entry " + name);
            var entry = zip.GetEntry(file) ?? throw new InvalidDataException("the manifest names a missing entry: " + file);
            // A name listed twice keeps the last entry.
            result[name] = (kind, ReadEntry(entry));
        }
        return result;
    }

    /// <summary>
    /// The object check comes first because TryGetProperty throws on any other kind of element. An
    /// empty string passes here, so Read tests the name itself.
    /// </summary>
    private static string Text(JsonElement entry, string field) =>
        entry.ValueKind == JsonValueKind.Object && entry.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.String
            ? v.GetString() ?? ""
            : throw new InvalidDataException("a manifest entry without a text \"" + field + "\"");

    private static byte[] ReadEntry(ZipArchiveEntry entry)
    {
        // Length is the unpacked size the archive declares, tested before unpacking because a
        // small compressed entry can expand to far more.
        if (entry.Length > MaxArchiveBytes) throw new InvalidDataException("entry too large: " + entry.FullName);
        using var s = entry.Open();
        using var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }

    /// <summary>Makes every object of the kind (Texture2D, AudioClip or TextAsset); entries that cannot be read are skipped with a log line.</summary>
    public AssetBundleRequest LoadAllAssetsAsync(Type type)
    {
        var request = new AssetBundleRequest();
        // Types match exactly: asking for EngineObject gives a null kind, and the request then
        // finishes with an empty array instead of throwing.
        var kind = type == typeof(Texture2D) ? "texture" : type == typeof(AudioClip) ? "audio" : type == typeof(TextAsset) ? "text" : null;
        // ToArray copies the selection now, so an Unload that clears entries while the task runs
        // cannot disturb its loop.
        var chosen = kind == null || !isLoaded ? [] : entries.Where(e => e.Value.kind == kind).ToArray();
        MainThread.Attach();
        var generation = MainThread.Generation;
        var frame = Time.frameCount;
        _ = Task.Run(() =>
        {
            var made = new List<EngineObject>();
            var problems = new List<string>();
            foreach (var (name, (k, data)) in chosen)
            {
                try
                {
                    // A null texture is turned into an exception carrying the decoder's message,
                    // so it joins the other failures in the catch below. The last arm only ever
                    // sees "text", since Read admits just three kinds.
                    EngineObject? o = k switch
                    {
                        "texture" => PngDecoder.Decode(data, out var error) is { } t ? Named(t, name) : throw new InvalidDataException(error),
                        "audio" => AudioClip.ReadWav(new MemoryStream(data), name),
                        _ => new TextAsset(name, data),
                    };
                    made.Add(o);
                }
                // an entry that cannot be made is skipped, whatever its reader threw
                catch (Exception e)
                {
                    problems.Add(name + ": " + e.Message);
                }
            }
            MainThread.Post(generation, frame, () =>
            {
                foreach (var p in problems) Debug.LogWarning("AssetBundle.LoadAllAssetsAsync() - " + this.name + " - skipped " + p);
                // Recorded so that Unload(true) can reach them. Each request makes new objects, so
                // asking twice records two sets.
                madeObjects.AddRange(made);
                request.Finish(made.ToArray());
            });
        });
        return request;
    }

    public AssetBundleRequest LoadAllAssetsAsync<T>() where T : EngineObject => LoadAllAssetsAsync(typeof(T));

    private static Texture2D Named(Texture2D t, string name)
    {
        t.name = name;
        return t;
    }

    /// <summary>Forgets the archive; with true the objects made from it are destroyed as well.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        // A second call does nothing, even with true: after Unload(false) the made objects are
        // forgotten and this bundle can no longer destroy them.
        if (!isLoaded) return;
        isLoaded = false;
        entries.Clear();
        LoadedBundles.Remove(this);
        if (unloadAllLoadedObjects)
            foreach (var o in madeObjects) o.destroyed = true;
        madeObjects.Clear();
        destroyed = true;
    }

    /// <summary>
    /// Empties only the list; the bundles keep their entries and still report isLoaded.
    /// </summary>
    internal static void Reset() => LoadedBundles.Clear();
}

public sealed class AssetBundleCreateRequest : CustomYieldInstruction
{
    public bool isDone { get; private set; }
    public AssetBundle? assetBundle { get; private set; }
    public string? error { get; private set; }
    public override bool keepWaiting => !isDone;

    /// <summary>
    /// A failed load also ends with isDone true, with a null bundle and the reason in error. isDone
    /// is set last, after the results it announces.
    /// </summary>
    internal void Finish(AssetBundle? bundle, string? why)
    {
        assetBundle = bundle;
        error = why;
        isDone = true;
    }
}

public sealed class AssetBundleRequest : CustomYieldInstruction
{
    public bool isDone { get; private set; }
    /// <summary>
    /// Empty before the request finishes as well as when nothing was made, so check isDone to tell
    /// the two apart.
    /// </summary>
    public EngineObject[] allAssets { get; private set; } = [];
    public override bool keepWaiting => !isDone;

    internal void Finish(EngineObject[] assets)
    {
        allAssets = assets;
        isDone = true;
    }
}
