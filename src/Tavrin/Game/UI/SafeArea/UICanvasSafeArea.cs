/*
 * Keeps one static record of the screen's state for all registered canvases. Awake registers a
 * canvas and clears the record, and a coroutine at the end of the frame applies the safe rectangle
 * and switches polling on. From then on the first canvas in the list compares the screen with the
 * record in Update, and a difference re-anchors the canvases or raises the matching event.
 * Listeners are held statically too, so they must unsubscribe or wait for ResetState.
 */
using Engine;

namespace Tavrin.Game.UI;

/// <summary>
/// Anchors the "SafeArea" child of every registered canvas to the screen's safe rectangle, and tells listeners
/// when the safe rectangle, the orientation or the resolution changes. One canvas (the first registered) polls
/// the screen each frame; the state is class-wide and outlives scenes.
/// </summary>
public sealed class UICanvasSafeArea : MonoBehaviour
{
    public delegate void AreaChangedEvent(Rect safeArea);

    private static readonly List<UICanvasSafeArea> canvasSafeAreas = new();
    private static readonly object eventLock = new();
    private static AreaChangedEvent? areaChanged, orientationChange, resolutionChange;
    private static bool screenChangeVarsInitialized;
    private static ScreenOrientation lastOrientation = ScreenOrientation.Portrait;
    private static Vector2 lastResolution;
    private static Rect lastSafeArea;
    private static bool initialized;

    private Canvas? canvas;
    private RectTransform? ownRect;
    private CanvasScaler? canvasScaler;
    private RectTransform? safeAreaTransform;

    /// <summary>
    /// Changes only when an orientation or resolution change is handled, or on ResetState.
    /// </summary>
    public static bool isLandscape { get; private set; }

    /// <summary>Mobile platforms watch the orientation; elsewhere the window's size is watched instead.</summary>
    public static bool MobilePlatform { get; set; }

    public static event AreaChangedEvent AreaChanged { add { lock (eventLock) areaChanged += value; } remove { lock (eventLock) areaChanged -= value; } }
    public static event AreaChangedEvent OrientationChange { add { lock (eventLock) orientationChange += value; } remove { lock (eventLock) orientationChange -= value; } }
    public static event AreaChangedEvent ResolutionChange { add { lock (eventLock) resolutionChange += value; } remove { lock (eventLock) resolutionChange -= value; } }

    public static Rect GetSafeArea() => Screen.safeArea;

    public static bool IsValid => initialized && SafeAreaMath.Same(lastSafeArea, GetSafeArea());

    public CanvasScaler? Scaler => canvasScaler;

    protected override void Awake()
    {
        // Clearing the record makes a later canvas's first pass see a difference, so the canvases
        // are anchored again and listeners told. It also pauses polling until that pass has run.
        lastSafeArea = default;
        initialized = false;
        if (!canvasSafeAreas.Contains(this)) canvasSafeAreas.Add(this);
        canvas = GetComponent<Canvas>();
        ownRect = transform;
        canvasScaler = GetComponent<CanvasScaler>();
        safeAreaTransform = SafeAreaMath.SafeAreaChild(this);
        // Only the first canvas after a reset records the screen here, so its own first pass finds
        // no change and raises no AreaChanged.
        if (!screenChangeVarsInitialized)
        {
            lastOrientation = Screen.orientation;
            lastResolution = new Vector2(Screen.width, Screen.height);
            lastSafeArea = GetSafeArea();
            screenChangeVarsInitialized = true;
        }
    }

    protected override void Start() => StartCoroutine(Initialise());

    private System.Collections.IEnumerator Initialise()
    {
        yield return new WaitForEndOfFrame();
        // the first canvas of a run recorded the safe rectangle already; it is applied all the same
        foreach (var c in canvasSafeAreas.ToArray()) c.Apply(lastSafeArea, notify: false);
        SafeAreaChanged();
        initialized = true;
    }

    protected override void Update()
    {
        // The list order decides who polls; when the first canvas is destroyed, the next one takes
        // over.
        if (!initialized || canvasSafeAreas.Count == 0 || !ReferenceEquals(canvasSafeAreas[0], this)) return;
        if (MobilePlatform)
        {
            if (Screen.orientation != lastOrientation) OrientationChanged();
            SafeAreaChanged();
        }
        else
        {
            // The safe rectangle is refreshed before the resolution test, so ResolutionChange
            // listeners receive the new one.
            SafeAreaChanged();
            if (Screen.width != lastResolution.x || Screen.height != lastResolution.y) ResolutionChanged();
        }
    }

    private static void SafeAreaChanged()
    {
        var safe = GetSafeArea();
        if (SafeAreaMath.Same(safe, lastSafeArea)) return;
        lastSafeArea = safe;
        // Iterates over a copy, because a listener may create or destroy a canvas and so alter the
        // list during the loop.
        foreach (var c in canvasSafeAreas.ToArray()) c.Apply(safe, notify: true);
    }

    private static void OrientationChanged()
    {
        lastOrientation = Screen.orientation;
        lastResolution = new Vector2(Screen.width, Screen.height);
        isLandscape = lastOrientation is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;
        // Passes the rectangle last recorded; Update looks for a new one only after this, and that
        // one arrives through AreaChanged.
        Raise(orientationChange, lastSafeArea);
    }

    private static void ResolutionChanged()
    {
        if (Screen.width == lastResolution.x && Screen.height == lastResolution.y) return;
        // Recorded before the event is raised, so the same size is not reported again next frame.
        lastResolution = new Vector2(Screen.width, Screen.height);
        isLandscape = Screen.height < Screen.width;
        Raise(resolutionChange, lastSafeArea);
    }

    private void Apply(Rect safe, bool notify)
    {
        if (safeAreaTransform == null) return;
        SafeAreaMath.Anchor(safeAreaTransform, safe, canvas != null ? canvas.pixelSize : SafeAreaMath.CanvasPixelSize(this));
        // Raised once per canvas that has a "SafeArea" child: three such canvases mean three calls
        // for one change, and none means no call.
        if (notify) Raise(areaChanged, safe);
    }

    private static void Raise(AreaChangedEvent? handlers, Rect safe)
    {
        AreaChangedEvent? copy;
        lock (eventLock) copy = handlers;
        // Runs outside the lock on an immutable delegate, so a listener that unsubscribes during
        // the call affects only later raises.
        copy?.Invoke(safe);
    }

    /// <summary>The size of the first registered canvas's rectangle.</summary>
    public static Vector2 GetCanvasSize() => canvasSafeAreas.Count > 0 && canvasSafeAreas[0].ownRect != null
        ? canvasSafeAreas[0].ownRect!.size
        : throw new InvalidOperationException("UICanvasSafeArea.GetCanvasSize() - no canvas is registered");

    /// <summary>The size of the first "SafeArea" child of the registered canvases, or the canvas size.</summary>
    public static Vector2 GetSafeAreaSize()
    {
        // Registration order decides which child is measured; without one, GetCanvasSize answers,
        // and throws if no canvas is registered.
        foreach (var c in canvasSafeAreas)
            if (c.safeAreaTransform != null) return c.safeAreaTransform.size;
        return GetCanvasSize();
    }

    protected override void OnDestroy() => canvasSafeAreas.Remove(this);

    /// <summary>Forgets the class-wide record (a new world starts from scratch).</summary>
    public static void ResetState()
    {
        // Canvases still alive are not registered again, since only Awake does that.
        // MobilePlatform keeps its value.
        canvasSafeAreas.Clear();
        lock (eventLock) areaChanged = orientationChange = resolutionChange = null;
        screenChangeVarsInitialized = false;
        lastOrientation = ScreenOrientation.Portrait;
        lastResolution = Vector2.zero;
        lastSafeArea = default;
        initialized = false;
        isLandscape = false;
    }
}
