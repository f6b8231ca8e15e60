/*
 * Scenes and modal dialogs reach one shared manager through Instance, which builds it on demand,
 * and register themselves as listeners. OnGUI passes the current event to the newest listener
 * alone, so a dialog opened over a scene takes the input until it is removed. The scene trail
 * changes only through AddScene and DelScene; scene unloading updates LastScene separately.
 */
using Engine;

namespace Tavrin.Game.UI;

/// <summary>
/// Keeps the stack of scene names for going back and hands each input event to the listener
/// registered last. Creates itself on first use and outlives scene loads.
/// </summary>
public class UIManager : MonoBehaviour, IGuiHandler
{
    private static UIManager? instance;

    public List<string> ActiveScenes = new();
    private readonly List<UIEventListener> eventListeners = new();

    public string LastScene { get; set; } = "";

    public static UIManager Instance
    {
        get
        {
            if (instance == null)
            {
                // Awake assigns the field, so it has to run inside AddComponent before the return
                // below.
                var go = new GameObject("UIManager");
                go.AddComponent<UIManager>();
            }
            return instance!;
        }
    }

    /// <summary>
    /// Lets teardown code unregister without Instance creating a new manager.
    /// </summary>
    public static bool Exists => instance != null;

    protected override void Awake()
    {
        if (instance != null) return;
        instance = this;
        SceneManager.sceneUnloaded += OnSceneUnloaded;
        SceneManager.sceneLoaded += OnSceneLoaded;
        SceneManager.activeSceneChanged += OnActiveSceneChanged;
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        // A duplicate returned early from Awake and subscribed to nothing, so it must not clear
        // the live instance.
        if (!ReferenceEquals(instance, this)) return;
        SceneManager.sceneUnloaded -= OnSceneUnloaded;
        SceneManager.sceneLoaded -= OnSceneLoaded;
        SceneManager.activeSceneChanged -= OnActiveSceneChanged;
        instance = null;
    }

    private void OnSceneUnloaded(Scene scene) => LastScene = scene.name;
    private void OnSceneLoaded(Scene scene, LoadSceneMode mode) { }
    private void OnActiveSceneChanged(Scene from, Scene to) { }

    public void AddScene(string scene)
    {
        // A name already in the trail cuts it back to that entry: with A, B, C, adding A removes 2
        // entries from index 1 and leaves A. Empty names skip the search and are appended.
        var at = string.IsNullOrEmpty(scene) ? -1 : ActiveScenes.IndexOf(scene);
        if (at < 0) ActiveScenes.Add(scene);
        else ActiveScenes.RemoveRange(at + 1, ActiveScenes.Count - at - 1);
    }

    public void DelScene()
    {
        if (ActiveScenes.Count > 0) ActiveScenes.RemoveAt(ActiveScenes.Count - 1);
    }

    public string CurrentScene => ActiveScenes.Count > 0 ? ActiveScenes[^1] : "";
    public string PreviousScene => ActiveScenes.Count > 1 ? ActiveScenes[^2] : "";

    public void AddEventListener(UIEventListener listener)
    {
        // Adding a registered listener again keeps its place; it does not move to the top.
        if (!eventListeners.Contains(listener)) eventListeners.Add(listener);
    }

    public void RemoveEventListener(UIEventListener listener) => eventListeners.Remove(listener);

    public IReadOnlyList<UIEventListener> Listeners => eventListeners;

    public void OnGUI()
    {
        var e = Event.current;
        if (e == null || eventListeners.Count == 0) return;
        eventListeners[^1].OnEvent(e);
    }
}
