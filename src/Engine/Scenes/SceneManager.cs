/*
 * Keeps the list of loaded scenes and works off load and unload requests from a queue. LoadScene,
 * LoadSceneAsync and UnloadSceneAsync only add an AsyncOperation to Pending; ProcessPending later
 * picks those that are due, runs Build or Unload for each and then completes it. Build runs the
 * builder registered under the name, so Register must come before a load. All state is static and
 * used without locks.
 */
namespace Engine;

public enum LoadSceneMode { Single, Additive }

/// <summary>A loaded scene: its name and its root objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();
    public string name { get; }
    public bool isLoaded { get; internal set; }
    public int handle { get; }
    private static int nextHandle;

    /// <summary>
    /// Handles start at 1 and keep rising, even across SceneManager.Reset; DontDestroyScene takes
    /// one too.
    /// </summary>
    internal Scene(string name) { this.name = name; handle = ++nextHandle; isLoaded = true; }

    /// <summary>
    /// A copy, so callers can destroy or add roots while walking the array.
    /// </summary>
    public GameObject[] GetRootGameObjects() => roots.ToArray();
    public int rootCount => roots.Count;
    public override string ToString() => name;
}

/// <summary>A scene load in progress; with activation held it waits at progress 0.9.</summary>
public sealed class AsyncOperation : YieldInstruction
{
    internal readonly string sceneName;
    internal readonly LoadSceneMode mode;
    internal readonly bool unload;
    internal int requestFrame;
    /// <summary>
    /// Unscaled time in seconds before which preparation cannot end; stays 0 for LoadScene and
    /// unloads, which never consult it.
    /// </summary>
    internal double readyAt;

    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    public bool allowSceneActivation { get; set; } = true;
    public event Action<AsyncOperation>? completed;

    internal AsyncOperation(string sceneName, LoadSceneMode mode, bool unload)
    {
        this.sceneName = sceneName;
        this.mode = mode;
        this.unload = unload;
        requestFrame = Time.frameCount;
    }

    /// <summary>
    /// The state is set before the event so that handlers see a finished operation. A handler added
    /// after this point is not called.
    /// </summary>
    internal void Complete()
    {
        progress = 1;
        isDone = true;
        completed?.Invoke(this);
    }
}

/// <summary>Scenes registered by name with a builder; loads happen at the end of the frame.</summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action<Scene>> Builders = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, float> PrepareSeconds = new(StringComparer.Ordinal);
    private static readonly List<Scene> Loaded = new();
    private static readonly List<AsyncOperation> Pending = new();
    private static Scene? active;
    /// <summary>
    /// Set only while a builder runs.
    /// </summary>
    private static Scene? building;

    public static Scene DontDestroyScene { get; private set; } = new("DontDestroyOnLoad");

    public static event Action<Scene, LoadSceneMode>? sceneLoaded;
    public static event Action<Scene>? sceneUnloaded;
    public static event Action<Scene, Scene>? activeSceneChanged;

    public static void Register(string name, Action<Scene> builder) => Builders[name] = builder;

    /// <summary>Registers a scene whose asynchronous preparation takes a while (real seconds), like a heavy scene would.</summary>
    public static void Register(string name, Action<Scene> builder, float prepareSeconds)
    {
        Builders[name] = builder;
        PrepareSeconds[name] = prepareSeconds;
    }
    public static bool IsRegistered(string name) => Builders.ContainsKey(name);

    public static int sceneCount => Loaded.Count;
    public static Scene GetSceneAt(int index) => Loaded[index];

    /// <summary>
    /// With no active scene this adds an empty "Untitled" one, so a mere query can raise
    /// sceneCount.
    /// </summary>
    public static Scene GetActiveScene() => active ??= CreateDefaultScene();

    /// <summary>
    /// Names may repeat after additive loads; the scene loaded first wins.
    /// </summary>
    public static Scene? GetSceneByName(string name)
    {
        foreach (var s in Loaded)
            if (s.name == name) return s;
        return null;
    }

    /// <summary>
    /// DontDestroyScene is added separately because it is not in Loaded, which is also why a Single
    /// load leaves its roots alone.
    /// </summary>
    internal static List<GameObject> AllRoots()
    {
        var all = new List<GameObject>();
        foreach (var s in Loaded) all.AddRange(s.roots);
        all.AddRange(DontDestroyScene.roots);
        return all;
    }

    /// <summary>
    /// During a build new objects go to the scene being built, even when it is additive and another
    /// scene is active.
    /// </summary>
    internal static Scene SceneForNewObjects => building ?? GetActiveScene();

    private static Scene CreateDefaultScene()
    {
        var s = new Scene("Untitled");
        Loaded.Add(s);
        return s;
    }

    /// <summary>Loads a scene at the end of the current frame (or of the next one, outside a frame).</summary>
    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!Check(name)) return;
        // Starting at 0.9 skips the preparation step, so the next ProcessPending call finds the
        // load due.
        Pending.Add(new AsyncOperation(name, mode, unload: false) { progress = 0.9f });
    }

    /// <summary>Prepares a scene over frames; with activation held it waits at 0.9 until allowed.</summary>
    public static AsyncOperation? LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!Check(name)) return null;
        var op = new AsyncOperation(name, mode, unload: false);
        // Without a registered time this adds 0. With 2 seconds, a request at time 10 is ready at
        // 12.
        op.readyAt = Time.unscaledTimeAsDouble + PrepareSeconds.GetValueOrDefault(name);
        Pending.Add(op);
        return op;
    }

    public static AsyncOperation? UnloadSceneAsync(string name)
    {
        if (GetSceneByName(name) == null) { Debug.LogWarning("SceneManager.UnloadSceneAsync() - scene not loaded: " + name); return null; }
        var op = new AsyncOperation(name, LoadSceneMode.Additive, unload: true);
        Pending.Add(op);
        return op;
    }

    private static bool Check(string name)
    {
        if (Builders.ContainsKey(name)) return true;
        Debug.LogError("SceneManager - scene '" + name + "' is not registered");
        return false;
    }

    /// <summary>End-of-frame step: finishes the loads whose time has come, in request order.</summary>
    internal static void ProcessPending()
    {
        if (Pending.Count == 0) return;
        // Collected first because builders and event handlers may queue further requests, which
        // would break a loop over Pending; those wait for the next call.
        var due = new List<AsyncOperation>();
        foreach (var op in Pending)
        {
            if (op.unload) { due.Add(op); continue; }
            // Reaching 0.9 and building take separate calls: requested in frame 10 with no
            // preparation time, a load gets 0.9 in frame 11 at the earliest and is built by a
            // later call.
            if (op.progress < 0.9f)
            {
                // preparation: at least a frame, nothing of the scene runs yet
                if (Time.frameCount > op.requestFrame && Time.unscaledTimeAsDouble + 1e-6 >= op.readyAt) op.progress = 0.9f;
                continue;
            }
            // A held load stays in Pending without blocking the ones behind it.
            if (op.allowSceneActivation) due.Add(op);
        }
        // what was changed before a scene change is written at the end of that frame, not deferred
        if (due.Count > 0) PlayerPrefs.SaveAtFrameEnd();
        foreach (var op in due)
        {
            Pending.Remove(op);
            if (op.unload) Unload(op.sceneName);
            else Build(op.sceneName, op.mode);
            op.Complete();
        }
    }

    private static void Build(string name, LoadSceneMode mode)
    {
        // Taken before the unloads below, which move active.
        var previousActive = active;
        if (mode == LoadSceneMode.Single)
        {
            // Copied because Unload removes from Loaded. With repeated names, each pass removes
            // the first one left, so all of them go.
            foreach (var s in Loaded.ToArray()) Unload(s.name);
            EventSystem.Invalidate();
        }
        var scene = new Scene(name);
        Loaded.Add(scene);
        if (mode == LoadSceneMode.Single || active == null) active = scene;
        building = scene;
        World.BeginBuild();
        // A builder that throws is logged only: the scene stays loaded with what was built so far,
        // and the events and completion still follow.
        try { Builders[name](scene); }
        catch (Exception e) { Debug.LogException(e); }
        finally
        {
            building = null;
            World.EndBuild();
        }
        // When no scene was active before, the new scene is passed as both old and new.
        if (!ReferenceEquals(previousActive, active)) activeSceneChanged?.Invoke(previousActive ?? scene, active!);
        sceneLoaded?.Invoke(scene, mode);
    }

    private static void Unload(string name)
    {
        var scene = GetSceneByName(name);
        // A second queued unload of the same scene ends here, and its operation still completes.
        if (scene == null) return;
        foreach (var root in scene.roots.ToArray()) EngineObject.DestroyImmediate(root);
        scene.isLoaded = false;
        Loaded.Remove(scene);
        // The most recently loaded scene takes over; null lets GetActiveScene create a default.
        if (ReferenceEquals(active, scene)) active = Loaded.Count > 0 ? Loaded[^1] : null;
        sceneUnloaded?.Invoke(scene);
    }

    /// <summary>Builds a scene now, outside the frame order: hosts use it for the first scene.</summary>
    public static void LoadSceneNow(string name)
    {
        if (!Check(name)) return;
        Build(name, LoadSceneMode.Single);
    }

    /// <summary>
    /// Forgets scenes without destroying their objects or raising sceneUnloaded, and drops all
    /// event subscribers.
    /// </summary>
    internal static void Reset()
    {
        Builders.Clear();
        PrepareSeconds.Clear();
        Loaded.Clear();
        Pending.Clear();
        active = null;
        building = null;
        DontDestroyScene = new Scene("DontDestroyOnLoad");
        sceneLoaded = null;
        sceneUnloaded = null;
        activeSceneChanged = null;
    }
}
