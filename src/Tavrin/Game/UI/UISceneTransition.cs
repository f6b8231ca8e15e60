/*
 * Runs one screen fade at a time as a small state machine on a temporary object. A static request
 * picks the target scene and creates the object; Update then moves alpha and the state, while
 * LoadRoutine loads the scene alongside. The two meet at Opaque, which Update has no case for:
 * only the coroutine leaves it, by setting FadeOut. Update then passes through Transparent and
 * Changed and destroys the object. Subscribers hear of each step through the static StateChanged
 * event.
 */
using System.Collections;
using Engine;

namespace Tavrin.Game.UI;

public enum UITransitionState { None, FadeIn, Opaque, FadeOut, Transparent, Changed }

public delegate void SceneTransitionStateChanged(UIScene? scene, UITransitionState state);

/// <summary>
/// Fades the screen to a colour, loads the next scene behind the cover, activates it while the screen
/// is covered and fades back. Lives from the request until it has finished, across the scene change.
/// </summary>
public class UISceneTransition : MonoBehaviour, IGuiHandler
{
    private static UISceneTransition? Instance;
    /// <summary>
    /// Static like the event it guards, so subscriptions outlive each single transition.
    /// </summary>
    private static readonly object SubscriberGate = new();
    private static SceneTransitionStateChanged? stateChanged;

    public static event SceneTransitionStateChanged StateChanged
    {
        add { lock (SubscriberGate) stateChanged += value; }
        remove { lock (SubscriberGate) stateChanged -= value; }
    }

    private UITransitionState state = UITransitionState.None;
    private Texture2D? fadeTexture;
    private Color fadeColor;
    private float fadeTime;
    private float fadeSpeed;
    private float alpha;
    private string targetScene = "";
    private bool additive;
    private Engine.AsyncOperation? operation;

    public static bool IsRunning => Instance != null;
    public UITransitionState State => state;
    public float Alpha => alpha;

    public static void SwitchScene(string? scene, Color fadeColor, float fadeTime) => Request(scene, fadeColor, fadeTime, false);
    public static void SwitchSceneAdditive(string? scene, Color fadeColor, float fadeTime) => Request(scene, fadeColor, fadeTime, true);

    private static void Request(string? scene, Color color, float time, bool additive)
    {
        // A request during a running transition is dropped here, before UIManager's scene record
        // is touched.
        if (Instance != null) return;
        var ui = UIManager.Instance;
        string target;
        if (string.IsNullOrEmpty(scene))
        {
            // No name means going back: the target is read before DelScene alters the record.
            target = ui.PreviousScene;
            ui.DelScene();
        }
        else
        {
            ui.AddScene(scene);
            target = scene;
        }
        if (string.IsNullOrEmpty(target)) return;

        var go = new GameObject("UISceneTransition");
        var t = go.AddComponent<UISceneTransition>();
        t.fadeColor = color;
        t.fadeTime = time;
        t.targetScene = target;
        t.additive = additive;
        // The fields are filled before Start runs, which builds the texture from fadeColor and the
        // speed from fadeTime.
        Instance = t;
    }

    public static void UnloadScene()
    {
        var current = UIManager.Instance.CurrentScene;
        if (!string.IsNullOrEmpty(current)) SceneManager.UnloadSceneAsync(current);
    }

    /// <summary>
    /// A Single load destroys the old scene's objects, and this one must survive it to uncover the
    /// new scene.
    /// </summary>
    protected override void Awake() => DontDestroyOnLoad(gameObject);

    protected override void Start()
    {
        fadeTexture = new Texture2D(2, 2) { name = "fade" };
        fadeTexture.Fill(fadeColor);
        fadeTexture.Apply();
        // Each fade takes half of fadeTime: 1 second gives speed 2, so alpha goes from 0 to 1 in
        // 0.5 seconds. Zero or less makes each fade finish in one step.
        fadeSpeed = fadeTime > 0 ? 2f / fadeTime : float.MaxValue;
    }

    protected override void Update()
    {
        // unscaled: a paused game (time scale 0) must still be able to leave its scene
        var dt = Time.unscaledDeltaTime;
        switch (state)
        {
            case UITransitionState.None:
                SetState(UITransitionState.FadeIn);
                StartCoroutine(LoadRoutine());
                break;
            case UITransitionState.FadeIn:
                alpha += fadeSpeed * dt;
                if (alpha >= 1) { alpha = 1; SetState(UITransitionState.Opaque); }
                break;
            case UITransitionState.FadeOut:
                alpha -= fadeSpeed * dt;
                if (alpha <= 0) { alpha = 0; SetState(UITransitionState.Transparent); }
                break;
            case UITransitionState.Transparent:
                // Instance is still set while Changed is announced, so a scene switch requested
                // from that callback is ignored; it is cleared one update later.
                SetState(UITransitionState.Changed);
                break;
            case UITransitionState.Changed:
                Instance = null;
                Destroy(gameObject);
                break;
        }
    }

    private IEnumerator LoadRoutine()
    {
        operation = SceneManager.LoadSceneAsync(targetScene, additive ? LoadSceneMode.Additive : LoadSceneMode.Single);
        if (operation == null)
        {
            // an unknown scene: uncover the screen again rather than stay black for ever
            while (state != UITransitionState.Opaque) yield return null;
            SetState(UITransitionState.FadeOut);
            yield break;
        }
        // With activation held back, progress stops at 0.9 and isDone stays false, so the wait
        // below tests for 0.9 and for full cover.
        operation.allowSceneActivation = false;
        while (operation.progress < 0.9f || state != UITransitionState.Opaque) yield return null;
        operation.allowSceneActivation = true;
        while (!operation.isDone) yield return null;
        // Reached only once the new scene is active, so the cover never lifts on the old one.
        SetState(UITransitionState.FadeOut);
    }

    private void SetState(UITransitionState next)
    {
        state = next;
        SceneTransitionStateChanged? subscribers;
        // Copied under the lock but called outside it, so handlers may subscribe or unsubscribe;
        // such changes count from the next state.
        lock (SubscriberGate) subscribers = stateChanged;
        subscribers?.Invoke(UIScene.current, next);
    }

    public void OnGUI()
    {
        // The texture is null until Start has run, and drawing belongs to the repaint event alone.
        if (Event.current?.type != EventType.Repaint || fadeTexture == null) return;
        var saved = GUI.color;
        GUI.color = new Color(1, 1, 1, alpha);
        GUI.depth = -1500;
        GUI.DrawTexture(new Rect(0, 0, Screen.width, Screen.height), fadeTexture);
        GUI.color = saved;
    }

    protected override void OnDestroy()
    {
        // Update may already have cleared Instance and a new transition taken it, which this late
        // call must not erase.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}
