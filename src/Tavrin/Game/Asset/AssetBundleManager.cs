/*
 * Maps bundle ids to entries that pair an archive file with the objects read from it. An id is
 * registered through CreateBundle or ReplaceBundle first; LoadBundle or LoadObjects then starts a
 * coroutine that opens the file and reports through a Promise. The objects sit in the entry's
 * dictionary apart from the archive, so Get, GetObjects and Count keep answering after the archive
 * is closed. LoadObjects calls queue on a shared task count, which other code can also raise and
 * lower through IncTask and DecTask.
 */
using System.Collections;
using Engine;

namespace Tavrin.Game.Asset;

/// <summary>
/// A registry of named asset bundles from the read-only data folder: loads a bundle file on request,
/// takes all objects of a kind out of it and keeps them by name, so a whole set of content can be
/// swapped under one id. Object loads run one at a time.
/// </summary>
public class AssetBundleManager : MonoBehaviour
{
    /// <summary>One registered bundle: its file, the loaded archive and the objects taken from it.</summary>
    public class AssetBundleRef
    {
        public string id = "";
        public string assetUrl = "";
        /// <summary>
        /// Null until a load succeeds and again after an unload; the loaders take null as the sign
        /// that the file has to be opened.
        /// </summary>
        public AssetBundle? assetBundle;
        /// <summary>
        /// Names are case-sensitive, and a later object of the same name takes the place of the
        /// earlier one, even when its type differs.
        /// </summary>
        public Dictionary<string, EngineObject> assets = new(StringComparer.Ordinal);

        public AssetBundleRef(string id, string assetUrl)
        {
            this.id = id;
            this.assetUrl = assetUrl;
        }

        public int Count => assets.Count;
        public EngineObject? Get(string name) => assets.TryGetValue(name, out var o) ? o : null;
        public Dictionary<string, EngineObject> GetAssets() => assets;
        public void AddObject(string key, EngineObject obj) => assets[key] = obj;
        public void RemoveObjects() => assets.Clear();

        /// <summary>
        /// With false the objects already taken out stay usable; with true they are destroyed
        /// together with the archive. Once the archive is closed a further call does nothing, so
        /// objects kept by an earlier false are not destroyed by a later true.
        /// </summary>
        public void UnloadBundle(bool releaseAllObjects)
        {
            if (assetBundle == null) return;
            assetBundle.Unload(releaseAllObjects);
            assetBundle = null;
        }

        public void Release()
        {
            // The dictionary is emptied as well, so no name is left leading to a destroyed object.
            RemoveObjects();
            UnloadBundle(true);
        }

        public void Replace(string url) => assetUrl = url;
    }

    public static float TaskWaitTime = 0.2f;
    private static AssetBundleManager? instance;

    public Dictionary<string, AssetBundleRef> assetBundles = new(StringComparer.Ordinal);
    private readonly object taskLock = new();
    private int tasks;

    /// <summary>
    /// The first read creates the manager on an object that survives scene changes; use Exists to
    /// ask without creating it.
    /// </summary>
    public static AssetBundleManager Instance
    {
        get
        {
            if (instance == null)
            {
                var go = new GameObject("AssetBundleManager");
                instance = go.AddComponent<AssetBundleManager>();
                DontDestroyOnLoad(go);
            }
            return instance;
        }
    }

    public static bool Exists => instance != null;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>
    /// "hero" with variant "hd" gives "hero.hd"; without a variant it stays "hero".
    /// </summary>
    public static string MakeBundleName(string assetName, string variantName) =>
        string.IsNullOrEmpty(variantName) ? assetName : assetName + "." + variantName;

    public void CreateBundle(string bundleId, string assetName, string variantName)
    {
        if (!assetBundles.TryGetValue(bundleId, out var r))
        {
            assetBundles[bundleId] = new AssetBundleRef(bundleId, MakeBundleName(assetName, variantName));
            return;
        }
        // A known id keeps its registered file and is only emptied, ready to load again; pointing
        // it at another file is done by ReplaceBundle.
        r.RemoveObjects();
        r.UnloadBundle(false);
    }

    public void ReplaceBundle(string bundleId, string assetName, string variantName)
    {
        if (!assetBundles.TryGetValue(bundleId, out var r))
        {
            CreateBundle(bundleId, assetName, variantName);
            return;
        }
        var url = MakeBundleName(assetName, variantName);
        // The same file again is a no-op, so objects already loaded stay available.
        if (url == r.assetUrl) return;
        // Unloading with false lets things that still use the old objects keep them while the id
        // moves to the new file.
        r.RemoveObjects();
        r.UnloadBundle(false);
        r.Replace(url);
    }

    public void RemoveBundle(string bundleId)
    {
        if (!assetBundles.TryGetValue(bundleId, out var r)) return;
        r.Release();
        assetBundles.Remove(bundleId);
    }

    /// <summary>
    /// Shares the source's objects with the target, in place of what the target held; the archive
    /// itself stays with the source. Unloading that archive with true therefore destroys the
    /// target's objects too. Nothing happens unless both ids are registered.
    /// </summary>
    public void CopyAssets(string sourceId, string targetId)
    {
        if (!assetBundles.TryGetValue(sourceId, out var source) || !assetBundles.TryGetValue(targetId, out var target)) return;
        target.RemoveObjects();
        foreach (var (name, obj) in source.assets) target.AddObject(name, obj);
    }

    public bool HasBundleRef(string bundleId) => assetBundles.ContainsKey(bundleId);
    public AssetBundleRef? GetBundleRef(string bundleId) => assetBundles.TryGetValue(bundleId, out var r) ? r : null;
    public bool HasBundle(string bundleId) => GetBundleRef(bundleId)?.assetBundle != null;
    public AssetBundle? GetBundle(string bundleId) => GetBundleRef(bundleId)?.assetBundle;

    public Promise LoadBundle(string bundleId)
    {
        var promise = new Promise();
        StartCoroutine(LoadBundleRoutine(bundleId, promise));
        return promise;
    }

    private IEnumerator LoadBundleRoutine(string bundleId, Promise promise)
    {
        var r = GetBundleRef(bundleId);
        if (r == null) { promise.Reject(new InvalidOperationException("Failed to load AssetBundle.")); yield break; }
        if (r.assetBundle != null) { promise.Resolve(); yield break; }
        yield return LoadFile(r);
        if (r.assetBundle == null) promise.Reject(new InvalidOperationException("Failed to load AssetBundle."));
        else promise.Resolve();
    }

    /// <summary>
    /// Leaves assetBundle null when the file does not open; both callers test for that and reject
    /// their promise.
    /// </summary>
    private static IEnumerator LoadFile(AssetBundleRef r)
    {
        if (r.assetBundle != null) yield break;
        var request = AssetBundle.LoadFromFileAsync(Path.Combine(Application.streamingAssetsPath, r.assetUrl));
        yield return request;
        r.assetBundle = request.assetBundle;
    }

    public Promise LoadObjects(string bundleId, Type type, bool unloadBundle)
    {
        var promise = new Promise();
        StartCoroutine(LoadObjectsRoutine(bundleId, type, unloadBundle, promise));
        return promise;
    }

    private IEnumerator LoadObjectsRoutine(string bundleId, Type type, bool unloadBundle, Promise promise)
    {
        while (HasTask()) yield return new WaitForSecondsRealtime(TaskWaitTime);
        // There is no yield between the last look at the count and this line, so two waiting
        // coroutines cannot both get through.
        IncTask();
        try
        {
            var r = GetBundleRef(bundleId);
            if (r != null) yield return LoadFile(r);
            if (r?.assetBundle == null)
            {
                promise.Reject(new InvalidOperationException("Failed to load objects."));
                yield break;
            }
            var request = r.assetBundle.LoadAllAssetsAsync(type);
            yield return request;
            // Objects join those already held, so loading two types in turn gathers both under one
            // id.
            foreach (var o in request.allAssets) r.AddObject(o.name, o);
            if (unloadBundle) r.UnloadBundle(false);
            // Callbacks run inside this call, before the count drops, so a LoadObjects started
            // from one waits at least one TaskWaitTime.
            promise.Resolve();
        }
        finally
        {
            // Also reached by the early exit and by exceptions; a count left above zero would keep
            // later LoadObjects calls waiting forever.
            DecTask();
        }
    }

    public void UnloadBundle(string bundleId, bool unloadAllObjects) => GetBundleRef(bundleId)?.UnloadBundle(unloadAllObjects);

    /// <summary>
    /// Gives -1 for an unknown id, and 0 for a registered one that holds no objects.
    /// </summary>
    public int Count(string bundleId) => GetBundleRef(bundleId)?.Count ?? -1;

    /// <summary>The object of that name; an object of another kind is an invalid-conversion error.</summary>
    public T? Get<T>(string bundleId, string name) where T : EngineObject
    {
        var o = GetBundleRef(bundleId)?.Get(name);
        return o == null ? null : (T)o;
    }

    /// <summary>
    /// Objects of other types are skipped here, where Get would throw. The result is a new
    /// dictionary, so changing it leaves the bundle as it was.
    /// </summary>
    public Dictionary<string, T> GetObjects<T>(string bundleId) where T : EngineObject
    {
        var result = new Dictionary<string, T>(StringComparer.Ordinal);
        var r = GetBundleRef(bundleId);
        if (r == null) return result;
        foreach (var (name, o) in r.assets)
            if (o is T t) result[name] = t;
        return result;
    }

    /// <summary>
    /// Frees objects nothing refers to any more, such as those dropped after an unload with false.
    /// </summary>
    public void ClearCache() => Resources.UnloadUnusedAssets();

    public void IncTask() { lock (taskLock) tasks++; }
    public void DecTask() { lock (taskLock) tasks--; }
    public bool HasTask() { lock (taskLock) return tasks > 0; }
}
