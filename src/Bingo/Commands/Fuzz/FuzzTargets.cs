/*
 * Supplies, for each format name, a FuzzTarget made of good inputs and a reader that puts broken
 * bytes through the game's own code. Get builds the inputs, mostly by letting the game's writers
 * produce them; the runner then calls the reader once per case. Readers that need files work in a
 * new folder under one temporary root and remove it afterwards, and those that need the engine
 * start a HeadlessHost there. A reader reports trouble simply by throwing, which includes its own
 * checks that data reads back. Dispose removes the root.
 */
using System.Text;
using Arena;
using Engine;
using Tavrin.CrossPromotion;
using Tavrin.Game.CrossPromotion;
using Tavrin.Game.Data;
using Tavrin.Game.News;

namespace Bingo.Commands.Fuzz;

/// <summary>
/// The formats the game reads from files and from the network, each with good inputs of its own making and
/// the game's own reader: JSON (the public test corpus), preferences, input logs, asset bundles, the
/// remote configuration, settings and promotion descriptions, and the platform's database.
/// </summary>
public sealed class FuzzTargets : IDisposable
{
    /// <summary>
    /// A constant because Get matches on it as a pattern.
    /// </summary>
    public const string JsonName = "json";
    /// <summary>
    /// The names Get has an arm for; a new format needs an entry in both places, as Get answers
    /// null for a name it does not know.
    /// </summary>
    public static readonly string[] Names = [JsonName, "prefs", "inputlog", "bundle", "config", "settings", "promo", "database", "png"];

    /// <summary>Wall time a bundle load may take before it counts as never finishing.</summary>
    public static readonly TimeSpan LoadLimit = TimeSpan.FromSeconds(2);

    /// <summary>
    /// The random part of the name keeps processes that fuzz at the same time, as FuzzFarm's
    /// children do, out of each other's folders.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "bingo-fuzz-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Built once per instance and used twice: as a seed for the bundle format, and as the whole
    /// archive into which Archive puts a broken manifest.
    /// </summary>
    private readonly byte[] bundle = ContentBundle.Build();
    /// <summary>
    /// Counts the folders handed out by CaseFolder. It is a plain increment, so an instance is to
    /// be used by one thread at a time.
    /// </summary>
    private int caseNumber;

    public FuzzTargets() => Directory.CreateDirectory(root);

    public void Dispose()
    {
        // A file still held open may stop the deletion; a leftover temporary folder is preferred
        // to an exception from Dispose.
        try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>The target of a name; the JSON one needs the corpus folder (null when it is absent).</summary>
    public FuzzTarget? Get(string name, string? jsonCorpus) => name switch
    {
        JsonName => JsonCorpus(jsonCorpus) is { Count: > 0 } corpus ? Json(corpus) : null,
        "prefs" => new FuzzTarget(name, [PreferenceSeed()], ReadPreferences, null),
        "inputlog" => new FuzzTarget(name, [InputLogSeed(), InputLogSeed(cutShort: true)], ReadInputLog, typeof(InputLogException)),
        "bundle" => new FuzzTarget(name, [bundle, Entry(bundle, AssetBundle.ManifestName)], ReadBundle, null),
        "config" => new FuzzTarget(name, ContentSeeds("config.json"), ReadConfig, null),
        "settings" => new FuzzTarget(name, ContentSeeds("settings.json"), ReadSettings, null),
        "promo" => new FuzzTarget(name, ContentSeeds("promo.json"), ReadPromotion, null),
        "database" => new FuzzTarget(name, [DatabaseSeed()], ReadDatabase, null),
        "png" => new FuzzTarget(name, PictureSeeds(), ReadPicture, null),
        _ => null,
    };

    /// <summary>The JSON test corpus beside the checkout, or the folder given; null when there is none.</summary>
    public static string? FindJsonCorpus(string? given = null)
    {
        // A folder that was asked for but does not exist gives null; the search below is not tried
        // in its place.
        if (given != null) return Directory.Exists(given) ? given : null;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            // Climbs from the program's folder towards the drive's root, trying "shared" inside
            // each folder on the way.
            var suite = Path.Combine(dir.FullName, "shared", "json-test-suite", "test_parsing");
            if (Directory.Exists(suite)) return suite;
            if (File.Exists(Path.Combine(dir.FullName, "Bingo.slnx")))
            {
                // The folder holding Bingo.slnx ends the climb: the last place tried is "shared"
                // next to it, and nothing higher up is looked at.
                var beside = Path.Combine(dir.FullName, "..", "shared", "json-test-suite", "test_parsing");
                return Directory.Exists(beside) ? Path.GetFullPath(beside) : null;
            }
        }
        return null;
    }

    /// <summary>
    /// Files are sorted by ordinal name because the order of a directory listing is not guaranteed,
    /// and the runner picks seeds by index. Files over 1,048,576 bytes are left out.
    /// </summary>
    private static List<byte[]>? JsonCorpus(string? folder) =>
        folder == null || !Directory.Exists(folder) ? null :
        Directory.EnumerateFiles(folder, "*.json").Order(StringComparer.Ordinal).Select(File.ReadAllBytes).Where(b => b.Length <= 1 << 20).ToList();

    /// <summary>
    /// Gives each case an empty folder of its own, named "1", "2" and so on, so files from one case
    /// cannot affect the next. The caller removes it.
    /// </summary>
    private string CaseFolder()
    {
        var folder = Path.Combine(root, (++caseNumber).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>
    /// Called mostly from finally blocks, where an exception would replace the one the case is
    /// really about; so the usual deletion errors are swallowed.
    /// </summary>
    private static void Remove(string folder)
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // ---- JSON

    /// <summary>The JSON reader on inputs of one's own choosing (the corpus, or one kept input).</summary>
    public static FuzzTarget Json(IReadOnlyList<byte[]> seeds) => new(JsonName, seeds, ReadJson, typeof(JSONException));

    /// <summary>
    /// Throws JSONException for text it refuses, which the target lists as documented; any other
    /// exception is a fault. A null result has nothing to write back, so the second read is
    /// skipped.
    /// </summary>
    private static void ReadJson(byte[] bytes)
    {
        var json = JSON._JSON.Deserialize(JsonCommand.Decode(bytes));
        // what was read must write back and read again
        if (json != null) JSON._JSON.Deserialize(json.serialized);
    }

    // ---- preferences: the store and the copy beside it

    private byte[] PreferenceSeed()
    {
        // Lets the store write its own file and takes the bytes. The values cover whole numbers,
        // fractions and text, with one text holding a line break, quotes and an equals sign, so
        // that mutations start from the harder characters too.
        var folder = CaseFolder();
        var store = new PreferenceStore(Path.Combine(folder, PlayerPrefs.FileName));
        store.SetInt("todayBest0", 12_400);
        store.SetString("todayBestDate0", "2026-12-23");
        store.SetFloat("MusicVolume", 0.35f);
        store.SetString("HowToPlayWatched", "1.0.0");
        store.SetString("news_time", "line one\nline \"two\" = three");
        store.Save();
        var bytes = File.ReadAllBytes(store.FilePath!);
        Remove(folder);
        return bytes;
    }

    /// <summary>
    /// The store is expected to open whatever it is given, since this target documents no error.
    /// After reading it must also be able to save and read back a new value.
    /// </summary>
    private void ReadPreferences(byte[] bytes)
    {
        var folder = CaseFolder();
        try
        {
            var path = Path.Combine(folder, PlayerPrefs.FileName);
            File.WriteAllBytes(path, bytes);
            // now and then the copy is damaged too, or the file is gone and only the copy is left
            if (bytes.Length % 3 == 0) File.WriteAllBytes(path + ".bak", bytes.AsSpan(0, bytes.Length / 2).ToArray());
            // The input's length decides the damage, so the same bytes always meet the same files.
            // 12 bytes give a main file and a copy of its first 6; 14 leave only the copy; with 21
            // both rules apply, and the move overwrites the half copy with the full input.
            if (bytes.Length % 7 == 0) File.Move(path, path + ".bak", overwrite: true);
            var store = new PreferenceStore(path);
            // One lookup of each kind of value; the sum is thrown away, as only an exception
            // matters.
            _ = store.GetInt("todayBest0") + store.GetFloat("MusicVolume") + store.GetString("news_time").Length;
            store.SetInt("todayBest0", 1);
            store.Save();
            var again = new PreferenceStore(path);
            // Whatever state the damaged files were in, a saved value must survive a reopening.
            // This exception is not a documented one, so the runner counts it as a fault.
            if (again.GetInt("todayBest0") != 1) throw new InvalidOperationException("a saved store does not read back");
        }
        finally
        {
            Remove(folder);
        }
    }

    // ---- input logs

    private static byte[] InputLogSeed(bool cutShort = false)
    {
        // Builds a log using pointer, key, focus and screen events, so mutations start from each
        // of those shapes. With cutShort it has the same events but zero steps and no claimed
        // score, which gives a second form of good input.
        var log = new InputLog
        {
            GameVersion = "1.0.0",
            Seed = 987654321,
            Parameters = new Dictionary<string, string> { ["card_count"] = "2", ["themes"] = "1,2" },
            CardCount = 2,
            ScreenWidth = 1080,
            ScreenHeight = 1920,
            ThemeSeason = -1,
            HelpSeen = true,
        };
        log.Events.Add(new InputEvent(3) { Pointer = new Vector2(540.5f, 960), Held = true, Pressed = true });
        log.Events.Add(new InputEvent(4) { Pointer = new Vector2(541, 961.25f), Held = false, Released = true });
        log.Events.Add(new InputEvent(90) { KeysDown = [KeyCode.Escape], KeysUp = [KeyCode.Escape] });
        log.Events.Add(new InputEvent(120) { Focus = false });
        log.Events.Add(new InputEvent(200) { Focus = true, Screen = (720, 1280) });
        log.Steps = cutShort ? 0 : 7_400;
        log.Claimed = cutShort ? null : 3_150;
        return Encoding.UTF8.GetBytes(log.Write());
    }

    private void ReadInputLog(byte[] bytes)
    {
        // The text is parsed in memory first, and an exception there ends the case; Load therefore
        // only meets bytes that Parse has accepted. Both may throw InputLogException, the
        // documented error.
        InputLog.Parse(JsonCommand.Decode(bytes));
        var folder = CaseFolder();
        try
        {
            var path = Path.Combine(folder, "round" + InputLog.Extension);
            File.WriteAllBytes(path, bytes);
            InputLog.Load(path);
        }
        finally
        {
            Remove(folder);
        }
    }

    // ---- asset bundles, as the content screens load them

    private static byte[] Entry(byte[] zip, string name)
    {
        // Unpacks one entry of a zip. The entry must exist; here it is the manifest of a bundle
        // just built, which becomes a seed of its own.
        using var archive = new System.IO.Compression.ZipArchive(new MemoryStream(zip));
        using var stream = archive.GetEntry(name)!.Open();
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>
    /// A broken archive, or (for input that is no zip) a whole archive around a broken manifest: most damage
    /// to a compressed archive is caught by its checksums, so the manifest's reader is reached this way.
    /// </summary>
    private byte[] Archive(byte[] bytes)
    {
        // Only the first two bytes decide. A mutated archive that still starts with "PK" is used
        // as it is; anything else, even an empty input, is taken for a manifest.
        if (bytes is [(byte)'P', (byte)'K', ..]) return bytes;
        using var output = new MemoryStream();
        // The archive has to be disposed before the output is read, because a zip's directory is
        // written on closing; leaveOpen keeps the stream usable after that.
        using (var archive = new System.IO.Compression.ZipArchive(output, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        using (var original = new System.IO.Compression.ZipArchive(new MemoryStream(bundle)))
        {
            // Copies the good bundle entry by entry, putting the input in place of the manifest.
            // Each entry is closed before the next is created, as an archive in Create mode allows
            // just one open entry.
            foreach (var entry in original.Entries)
            {
                using var to = archive.CreateEntry(entry.FullName).Open();
                if (entry.FullName == AssetBundle.ManifestName) to.Write(bytes);
                else
                {
                    using var from = entry.Open();
                    from.CopyTo(to);
                }
            }
        }
        return output.ToArray();
    }

    /// <summary>
    /// Takes a bundle through its life: load, make the objects of three types, unload. The target
    /// documents no error, so a damaged bundle has to be turned down without an exception, and a
    /// wait that runs out counts as a fault.
    /// </summary>
    private void ReadBundle(byte[] bytes)
    {
        var folder = CaseFolder();
        try
        {
            var path = Path.Combine(folder, ContentBundle.FileName);
            File.WriteAllBytes(path, Archive(bytes));
            using var host = new HeadlessHost(dataRoot: folder);
            var request = AssetBundle.LoadFromFileAsync(path);
            Await(host, () => request.isDone, "the bundle's load never finished");
            // No bundle is an accepted answer to broken input, so the case ends here without a
            // fault.
            if (request.assetBundle is not { } bundle) return;
            try
            {
                foreach (var type in new[] { typeof(Texture2D), typeof(AudioClip), typeof(TextAsset) })
                {
                    var made = bundle.LoadAllAssetsAsync(type);
                    Await(host, () => made.isDone, "making the bundle's " + type.Name + " objects never finished");
                    foreach (var text in made.allAssets.OfType<TextAsset>())
                    {
                        // the screens read the palette this way and keep their own colours when it fails
                        try { Tavrin.Game.Asset.ColorPalette.FromJson(text.name, text.text); }
                        catch (JSONException) { }
                    }
                }
            }
            finally
            {
                // Runs even if making the objects throws or times out, so the bundle is not left
                // loaded. The host is disposed next, as the inner block ends, and the folder is
                // removed last.
                bundle.Unload(true);
            }
        }
        finally
        {
            Remove(folder);
        }
    }

    /// <summary>
    /// Steps the host until the condition holds. The condition is asked first, so work already
    /// finished costs no step; otherwise LoadLimit is checked before every step, and once its two
    /// seconds have passed a TimeoutException names what was waited for.
    /// </summary>
    private static void Await(HeadlessHost host, Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow + LoadLimit;
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException(what);
            Thread.Sleep(1);
            host.Step();
        }
    }

    // ---- remote content, as the last good copy the game reads at start

    private static List<byte[]> ContentSeeds(string name)
    {
        // Collects every file of that name below the content folder, in ordinal order. An empty
        // JSON object stands in when there is no folder or no such file, because the runner draws
        // from the seeds and cannot work with an empty list.
        var folder = ContentServer.ContentServerHost.DefaultContentFolder;
        if (!Directory.Exists(folder)) return [Encoding.UTF8.GetBytes("{}")];
        return Directory.EnumerateFiles(folder, name, SearchOption.AllDirectories).Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToList() is { Count: > 0 } found
            ? found
            : [Encoding.UTF8.GetBytes("{}")];
    }

    /// <summary>
    /// Shared by the readers of the configuration and the settings. The host is started on the
    /// case's folder first, then the bytes are put where ResponseCache looks for that name, and
    /// only then does the read run, so that it finds them.
    /// </summary>
    private void WithCachedCopy(string cacheName, byte[] bytes, Action read)
    {
        var folder = CaseFolder();
        try
        {
            using var host = new HeadlessHost(dataRoot: folder);
            // nothing may answer: the copy on disk is what the game goes by
            ContentService.BaseAddress = "http://127.0.0.1:9/";
            var path = ResponseCache.PathOf(cacheName);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            read();
        }
        finally
        {
            Remove(folder);
        }
    }

    private void ReadConfig(byte[] bytes) => WithCachedCopy(RemoteConfigService.CacheName, bytes, () =>
    {
        // Each key is read both as text and as a whole number, so a value of the wrong type also
        // goes through the conversion. The keys are copied to a list first, which keeps the loop
        // independent of changes to the collection.
        foreach (var key in RemoteConfigService.Keys.ToList()) _ = RemoteConfigService.GetString(key) + RemoteConfigService.GetInt(key);
        _ = BingoGameManager.RemoteSeasonTheme();
        // The value goes on to the code that uses it, since text that the configuration accepts
        // may still trip the banner parser.
        var promotions = new GameObject("PromotionManager").AddComponent<PromotionManager>();
        promotions.GetBannerIds(promotions.GetString("game_promo"));
    });

    private void ReadSettings(byte[] bytes) => WithCachedCopy(RemoteSettings.CacheName, bytes, () =>
    {
        foreach (var key in RemoteSettings.Keys.ToList()) _ = RemoteSettings.GetString(key);
        // CrossPromo is used through static calls and does not belong to the case's host, so it is
        // reset here before its links are asked for.
        CrossPromo.Reset();
        CrossPromo.GetLinks();
        var news = new GameObject("NewsService").AddComponent<NewsService>();
        news.GetNews();
    });

    /// <summary>
    /// Hands the text straight to the promotion reader, with no cached file between them. Bytes
    /// that are not valid UTF-8 do not throw here: decoding puts replacement characters in their
    /// place and the reader sees those.
    /// </summary>
    private void ReadPromotion(byte[] bytes)
    {
        var folder = CaseFolder();
        try
        {
            using var host = new HeadlessHost(dataRoot: folder);
            ContentService.BaseAddress = "http://127.0.0.1:9/";
            var promotions = new GameObject("PromotionManager").AddComponent<PromotionManager>();
            promotions.ExtractGameData(new PromotionData(12), Encoding.UTF8.GetString(bytes));
        }
        finally
        {
            Remove(folder);
        }
    }

    // ---- pictures: the PNG reader the icons, bundles and captures go through

    private static List<byte[]> PictureSeeds()
    {
        var pixels = new Color32[24 * 16];
        // The picture is 24 by 16, so i / 24 is the row and i % 24 the column. Red wraps at 256,
        // and alpha runs from 255 down to 75. Pixel 25, for example, is row 1, column 1: red 275
        // wraps to 19, green is 16, blue 10 and alpha 255 - 4 * 30 = 135.
        for (var i = 0; i < pixels.Length; i++) pixels[i] = new Color32((byte)(i * 11), (byte)(i / 24 * 16), (byte)(i % 24 * 10), (byte)(255 - i % 7 * 30));
        return [PngEncoder.Encode(24, 16, pixels), PngEncoder.EncodeRgb(24, 16, pixels)];
    }

    private static void ReadPicture(byte[] bytes)
    {
        // an icon's size: a broken header asks for no more than a case may take
        var picture = PngDecoder.Decode(bytes, out var error, maxPixels: 1 << 16);
        // Exactly one of picture and error must be null. The comparison is true when both are null
        // or both are set, and either case is a fault.
        if (picture == null == (error == null)) throw new InvalidOperationException("the reader gave " + (picture == null ? "neither a picture nor an error" : "a picture and an error"));
        // A refusal with an error text is a proper answer to a broken picture.
        if (picture == null) return;
        // what was read must write and read back the same
        var again = PngDecoder.Decode(PngEncoder.Encode(picture.width, picture.height, picture.GetPixels32()), out _);
        if (again == null || !again.GetPixels32().AsSpan().SequenceEqual(picture.GetPixels32())) throw new InvalidOperationException("a picture read does not write back the same");
    }

    // ---- the platform's database

    private byte[] DatabaseSeed()
    {
        // Makes a small real database with two entries in it. The clock is fixed, so the store
        // does not take its time from the day of the run.
        var folder = CaseFolder();
        var options = new ArenaStoreOptions { Clock = () => new DateTimeOffset(2026, 12, 23, 12, 0, 0, TimeSpan.Zero) };
        using (var store = ArenaStore.Open(folder, options))
        {
            var tournament = store.Catalog.All[0];
            store.Enter(tournament, 11);
            store.Enter(tournament, 12);
        }
        // Microsoft.Data.Sqlite keeps pooled connections open after they are disposed. Clearing
        // the pools lets go of the file before it is read and its folder deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        var bytes = File.ReadAllBytes(Path.Combine(folder, ArenaStore.FileName));
        Remove(folder);
        return bytes;
    }

    /// <summary>
    /// Reads the damaged file through the static ReadHistory first, then opens it as a store, asks
    /// for every summary and finally writes, by abandoning open matches and entering a new one. No
    /// error is documented, so an exception from any of these steps is a fault.
    /// </summary>
    private void ReadDatabase(byte[] bytes)
    {
        var folder = CaseFolder();
        try
        {
            File.WriteAllBytes(Path.Combine(folder, ArenaStore.FileName), bytes);
            _ = ArenaStore.ReadHistory(folder);
            using var store = ArenaStore.Open(folder);
            _ = store.History();
            _ = store.Ledger();
            _ = store.Wallet();
            _ = store.Summary();
            foreach (var open in store.OpenMatches()) store.Abandon(open.Id);
            store.Enter(store.Catalog.All[0], 5);
        }
        finally
        {
            // The store is already disposed here, as its block has ended. The pools are cleared
            // next and the folder goes last, since an open connection could keep the file from
            // being deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Remove(folder);
        }
    }
}
