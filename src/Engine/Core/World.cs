namespace Engine;

/// <summary>
/// The running world: every scene object, the frame order and the lifecycle calls.
/// One world per process; a host drives it frame by frame.
/// </summary>
public static class World
{
    private static readonly List<Behaviour?> Behaviours = new();
    // only the behaviours whose type has an Update (or LateUpdate) of its own: most UI pieces have none
    private static readonly List<Behaviour?> Updating = new();
    private static readonly List<Behaviour?> LateUpdating = new();
    private static readonly Dictionary<Type, (bool update, bool late)> Overrides = new();
    private static readonly List<(EngineObject obj, double due)> DestroyQueue = new();
    private static readonly List<IFrameSystem> LateSystems = new();
    private static readonly List<Behaviour> DeferredAwake = new();
    private static int buildDepth;
    private static int holes;

    /// <summary>True while a frame is being stepped (between input and end of frame).</summary>
    public static bool InFrame { get; private set; }

    /// <summary>Sees and may add to each frame's input before it is read: autoplay and recorded input use it.</summary>
    public static Action<InputFrame>? InputHook { get; set; }

    /// <summary>
    /// Runs first in each step, before the screen's layout is refreshed: what a host would do between two steps
    /// (a window resized, focus lost) can be played from a log here.
    /// </summary>
    public static Action? BeforeStep { get; set; }

    /// <summary>Called during the draw step; the desktop host renders here.</summary>
    public static event Action? Drawing;

    /// <summary>
    /// The input each step takes, after the input hook, with the number the step will have (Time.frameCount
    /// once it runs): input logs record what the world really saw.
    /// </summary>
    public static event Action<int, InputFrame>? StepInput;

    /// <summary>Systems that advance after LateUpdate (animation, particles, audio timing).</summary>
    public static void AddLateSystem(IFrameSystem system) { if (!LateSystems.Contains(system)) LateSystems.Add(system); }
    public static void RemoveLateSystem(IFrameSystem system) => LateSystems.Remove(system);

    /// <summary>Empties the world: every object, routine, delayed call and scene. Hosts call it when they start.</summary>
    public static void Reset()
    {
        // destroy what is left, so single-instance services hear OnDestroy and let go of their instances
        foreach (var root in SceneManager.AllRoots())
        {
            try { DestroyNow(root); }
            catch (Exception e) { Debug.LogException(e); }
        }
        Behaviours.Clear();
        Updating.Clear();
        LateUpdating.Clear();
        foreach (var b in Unstarted) b.startQueued = false;
        Unstarted.Clear();
        QueuedInPass.Clear();
        startPass = false;
        DestroyQueue.Clear();
        foreach (var b in DeferredAwake) b.awakeDeferred = false;
        DeferredAwake.Clear();
        LateSystems.Clear();
        Coroutines.Clear();
        Invoker.Clear();
        SceneManager.Reset();
        Input.Reset();
        EventSystem.Reset();
        UISystem.Reset();
        Camera.Reset();
        ScreenCapture.Reset();
        Animator.ResetAll();
        ParticleSystem.ResetAll();
        PostProcessing.Reset();
        AudioSystem.Reset();
        Resources.Reset();
        MainThread.Reset();
        AssetBundle.Reset();
        RemoteSettings.Reset();
        RemoteConfigService.Reset();
        ContentService.Reset();
        AnalyticsLog.Reset();
        AppAnalytics.Reset();
        QualitySettings.Reset();
        Application.ResetForHost();
        Time.Reset();
        PlayerPrefs.SaveAtFrameEnd();
        Screen.ResetEvents();
        HostControl.Reset();
        GUIUtility.Reset();
        Drawing = null;
        InputHook = null;
        BeforeStep = null;
        StepInput = null;
        buildDepth = 0;
        holes = 0;
        InFrame = false;
    }

    /// <summary>Runs one frame in the engine's fixed order; the step is unscaled seconds.</summary>
    /// <param name="draw">False skips the draw step: a host that runs several steps for one displayed frame draws once.</param>
    public static void Step(float unscaledStep, InputFrame? input = null, bool draw = true)
    {
        InFrame = true;
        try
        {
            BeforeStep?.Invoke();
            // 1. input, on the layout of the screen as it is now
            UISystem.RefreshCanvases();
            if (InputHook != null && input != null) InputHook(input);
            if (StepInput != null && input != null) StepInput(Time.frameCount + 1, input);
            Input.BeginFrame(input);
            EventSystem.Process();
            GuiEvents.DispatchInputEvents();
            // 2. time
            Time.Advance(unscaledStep);
            // 3. start
            RunStarts();
            // 4. update; enabledCalled is kept equal to isActiveAndEnabled by every activation change, and reads
            // one field where the property walks to the object
            var count = Updating.Count;
            for (var i = 0; i < count; i++)
            {
                var b = Updating[i];
                if (b is not null && b.enabledCalled && b.started && !b.sleeping) UpdateSafely(b);
            }
            // 5. delayed calls, then routines
            Invoker.RunDue();
            Coroutines.ResumeDue();
            // 6. late update, then animation and the other frame systems
            count = LateUpdating.Count;
            for (var i = 0; i < count; i++)
            {
                var b = LateUpdating[i];
                if (b is not null && b.enabledCalled && b.started) LateUpdateSafely(b);
            }
            Animator.AdvanceAll();
            ParticleSystem.AdvanceAll();
            AudioSystem.Advance(Time.unscaledDeltaTime);
            for (var i = 0; i < LateSystems.Count; i++) LateSystems[i].Advance();
            // 7. draw
            if (draw) InvokeDrawing();
            // 8. end of frame; a step that did not draw leaves frame requests waiting for the next drawn frame
            if (draw) ScreenCapture.EndFrame();
            Coroutines.ResumeEndOfFrame();
            ProcessDestroyQueue();
            SceneManager.ProcessPending();
            Compact();
            PlayerPrefs.SaveIfDirty();
        }
        finally
        {
            InFrame = false;
        }
    }

    /// <summary>Draws the world as it stands without stepping it: a displayed frame in which no step was due.</summary>
    public static void Draw()
    {
        if (InFrame) return;
        InvokeDrawing();
    }

    private static void InvokeDrawing()
    {
        try { Drawing?.Invoke(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    // behaviours that have not started and may have become active and enabled since they were last looked at,
    // by creation order: a quiet frame looks at none, however many inactive behaviours wait
    private static readonly List<Behaviour> Unstarted = new();
    private static readonly List<Behaviour> QueuedInPass = new();
    private static readonly Comparison<Behaviour> BySequence = static (x, y) => x.creation.CompareTo(y.creation);
    private static long nextSequence;
    private static bool startPass;

    /// <summary>Raised whenever something may have become active and enabled.</summary>
    internal static int ActivationVersion;

    /// <summary>Has the next start step look at the behaviour: it is newly made, or awake, active and enabled now.</summary>
    internal static void QueueStart(Behaviour b)
    {
        if (b.started || b.destroyed || b.startQueued) return;
        b.startQueued = true;
        if (startPass) QueuedInPass.Add(b);
        else if (Unstarted.Count == 0 || Unstarted[^1].creation < b.creation) Unstarted.Add(b);
        else
        {
            var at = Unstarted.BinarySearch(b, Comparer<Behaviour>.Create(BySequence));
            Unstarted.Insert(at < 0 ? ~at : at, b);
        }
    }

    private static void RunStarts()
    {
        if (Unstarted.Count == 0) return;
        // only behaviours that exist at the start of this step; those made by a Start wait for the next frame.
        // One that an earlier Start makes active starts in the same pass when it comes later in creation order.
        var limit = nextSequence;
        var after = long.MinValue;
        var i = 0;
        startPass = true;
        try
        {
            while (true)
            {
                var b = i < Unstarted.Count && Unstarted[i].creation < limit ? Unstarted[i] : null;
                var fromPass = -1;
                for (var k = 0; k < QueuedInPass.Count; k++)
                {
                    var q = QueuedInPass[k];
                    if (q.creation > after && q.creation < limit && q.startQueued && (b == null || q.creation < b.creation)) { b = q; fromPass = k; }
                }
                if (b == null) break;
                if (fromPass < 0) i++;
                after = b.creation;
                if (!b.startQueued) continue;
                b.startQueued = false;
                if (b.destroyed || b.started || !b.isActiveAndEnabled) continue;
                b.started = true;
                Safe(b, static x => x.CallStart());
                // a Start that destroyed its own behaviour leaves it to be looked at again
                if (!b.started || b.destroyed) b.startQueued = true;
            }
        }
        finally
        {
            startPass = false;
        }
        Unstarted.RemoveAll(static b => !b.startQueued || b.started || b.destroyed);
        foreach (var q in QueuedInPass)
            if (q.startQueued && !q.started && !q.destroyed && !Unstarted.Contains(q)) Unstarted.Add(q);
        QueuedInPass.Clear();
        Unstarted.Sort(BySequence);
        foreach (var b in Unstarted) b.startQueued = true;
    }

    internal static void Safe(Behaviour b, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception e) { Debug.LogException(e); }
    }

    // the frame's Update and LateUpdate calls go straight to the behaviour: through a delegate the call
    // cost about as much as a small Update itself
    private static void UpdateSafely(Behaviour b)
    {
        try { b.CallUpdate(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    private static void LateUpdateSafely(Behaviour b)
    {
        try { b.CallLateUpdate(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    internal static void Register(Behaviour b)
    {
        b.registrationIndex = Behaviours.Count;
        Behaviours.Add(b);
        b.creation = nextSequence++;
        var (update, late) = OverridesOf(b.GetType());
        if (update) { b.updateIndex = Updating.Count; Updating.Add(b); }
        if (late) { b.lateIndex = LateUpdating.Count; LateUpdating.Add(b); }
        QueueStart(b);
        ActivationVersion++;
    }

    private static void Unregister(Behaviour b)
    {
        if (b.registrationIndex >= 0 && b.registrationIndex < Behaviours.Count && ReferenceEquals(Behaviours[b.registrationIndex], b))
        {
            Behaviours[b.registrationIndex] = null;
            if (b.updateIndex >= 0 && b.updateIndex < Updating.Count && ReferenceEquals(Updating[b.updateIndex], b)) Updating[b.updateIndex] = null;
            if (b.lateIndex >= 0 && b.lateIndex < LateUpdating.Count && ReferenceEquals(LateUpdating[b.lateIndex], b)) LateUpdating[b.lateIndex] = null;
            holes++;
        }
        b.registrationIndex = -1;
        b.updateIndex = -1;
        b.lateIndex = -1;
    }

    private static void Compact()
    {
        if (holes < 64 && holes * 4 < Behaviours.Count) return;
        Behaviours.RemoveAll(static b => b is null);
        Updating.RemoveAll(static b => b is null);
        LateUpdating.RemoveAll(static b => b is null);
        for (var i = 0; i < Behaviours.Count; i++) Behaviours[i]!.registrationIndex = i;
        for (var i = 0; i < Updating.Count; i++) Updating[i]!.updateIndex = i;
        for (var i = 0; i < LateUpdating.Count; i++) LateUpdating[i]!.lateIndex = i;
        holes = 0;
    }

    private static (bool update, bool late) OverridesOf(Type type)
    {
        if (Overrides.TryGetValue(type, out var known)) return known;
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public;
        var update = type.GetMethod("Update", flags, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);
        var late = type.GetMethod("LateUpdate", flags, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);
        return Overrides[type] = (update, late);
    }

    /// <summary>Every live behaviour in creation order.</summary>
    public static IEnumerable<Behaviour> AllBehaviours()
    {
        for (var i = 0; i < Behaviours.Count; i++)
            if (Behaviours[i] is { destroyed: false } b) yield return b;
    }

    internal static T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var b in AllBehaviours())
            if (b is T t && !b.gameObject.IsTemplate && (includeInactive || b.isActiveAndEnabled)) return t;
        return null;
    }

    internal static List<T> FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var b in AllBehaviours())
            if (b is T t && !b.gameObject.IsTemplate && (includeInactive || b.isActiveAndEnabled)) list.Add(t);
        return list;
    }

    /// <summary>Tells every active behaviour that the application lost or regained focus.</summary>
    public static void NotifyFocus(bool focused)
    {
        Application.SetFocus(focused);
        foreach (var b in AllBehaviours().ToArray())
        {
            if (!b.isActiveAndEnabled) continue;
            Safe(b, x => x.CallOnApplicationFocus(focused));
            Safe(b, x => x.CallOnApplicationPause(!focused));
        }
    }

    // ---- scene building: Awake of built objects waits until the builder has set their fields

    internal static void BeginBuild() => buildDepth++;

    internal static void EndBuild()
    {
        if (--buildDepth > 0) return;
        var list = DeferredAwake.ToArray();
        DeferredAwake.Clear();
        foreach (var b in list) b.awakeDeferred = false;
        foreach (var b in list)
            if (!b.destroyed && b.gameObject.activeInHierarchy) Activation.Awaken(b);
    }

    internal static bool Building => buildDepth > 0;
    internal static void DeferAwake(Behaviour b)
    {
        if (b.awakeDeferred) return;
        b.awakeDeferred = true;
        DeferredAwake.Add(b);
    }

    // ---- roots and scenes

    internal static void AddRoot(GameObject go, Scene? preferred)
    {
        var scene = preferred is { isLoaded: true } ? preferred : SceneManager.SceneForNewObjects;
        go.rootScene = scene;
        scene.roots.Add(go);
    }

    internal static void RemoveRoot(GameObject go)
    {
        go.rootScene?.roots.Remove(go);
        go.rootScene = null;
    }

    internal static int RootIndex(GameObject go) => go.rootScene?.roots.IndexOf(go) ?? 0;

    internal static void KeepAlive(GameObject root)
    {
        if (root.IsTemplate || root.rootScene == SceneManager.DontDestroyScene) return;
        RemoveRoot(root);
        root.rootScene = SceneManager.DontDestroyScene;
        SceneManager.DontDestroyScene.roots.Add(root);
    }

    // ---- destruction

    internal static void QueueDestroy(EngineObject obj, float delay)
    {
        if (obj is RectTransform) { Debug.LogError("Destroying a transform is not allowed; destroy its object instead."); return; }
        if (obj.destroyQueued && delay <= 0) return;
        if (delay <= 0) obj.destroyQueued = true;
        DestroyQueue.Add((obj, Time.timeAsDouble + Math.Max(0, delay)));
    }

    private static void ProcessDestroyQueue()
    {
        if (DestroyQueue.Count == 0) return;
        var now = Time.timeAsDouble + 1e-6;
        var i = 0;
        while (i < DestroyQueue.Count)
        {
            var (obj, due) = DestroyQueue[i];
            if (due <= now || obj.destroyed)
            {
                DestroyQueue.RemoveAt(i);
                if (!obj.destroyed) DestroyNow(obj);
            }
            else i++;
        }
    }

    internal static void DestroyNow(EngineObject obj)
    {
        switch (obj)
        {
            case GameObject go: DestroyObjectTree(go); break;
            case RectTransform: Debug.LogError("Destroying a transform is not allowed; destroy its object instead."); break;
            case Component c: DestroyComponent(c); break;
            default: obj.destroyed = true; break;
        }
    }

    private static void DestroyComponent(Component c)
    {
        if (c is Behaviour b)
        {
            if (b.enabledCalled) { b.enabledCalled = false; Safe(b, static x => x.CallOnDisable()); }
            if (b.awakened) Safe(b, static x => x.CallOnDestroy());
            Coroutines.StopAll(b);
            Invoker.CancelAllOf(b);
            Unregister(b);
        }
        c.destroyed = true;
        c.gameObject.RemoveComponent(c);
    }

    private static void DestroyObjectTree(GameObject go)
    {
        // the lists are lent for the walk: an OnDestroy may destroy another tree at once, which takes a list of its own
        var tree = Trees.Count > 0 ? Trees.Pop() : new List<GameObject>();
        try
        {
            DestroyTree(go, tree);
        }
        finally
        {
            tree.Clear();
            Trees.Push(tree);
        }
    }

    private static readonly Stack<List<GameObject>> Trees = new();

    private static void DestroyTree(GameObject go, List<GameObject> tree)
    {
        Collect(go, tree);
        foreach (var o in tree)
            foreach (var c in o.components)
                if (c is Behaviour { enabledCalled: true } b) { b.enabledCalled = false; Safe(b, static x => x.CallOnDisable()); }
        foreach (var o in tree)
        {
            var components = Snapshot(o.components, out var count);
            try
            {
                for (var i = 0; i < count; i++)
                {
                    var c = components[i];
                    if (c is Behaviour b)
                    {
                        if (b.awakened) Safe(b, static x => x.CallOnDestroy());
                        Coroutines.StopAll(b);
                        Invoker.CancelAllOf(b);
                        Unregister(b);
                    }
                    c.destroyed = true;
                }
            }
            finally
            {
                GiveBack(components, count);
            }
        }
        foreach (var o in tree) o.destroyed = true;
        if (go.transform.parent != null) go.transform.DetachFromParent();
        else RemoveRoot(go);
        EventSystem.Forget(tree);

        static void Collect(GameObject g, List<GameObject> into)
        {
            into.Add(g);
            foreach (var child in g.transform.children) Collect(child.gameObject, into);
        }
    }

    /// <summary>
    /// The list as it is now, in an array lent from the shared pool: the calls made while walking it may change the
    /// list, and showing or hiding objects every frame must not leave garbage behind.
    /// </summary>
    internal static T[] Snapshot<T>(List<T> list, out int count)
    {
        count = list.Count;
        var copy = System.Buffers.ArrayPool<T>.Shared.Rent(Math.Max(count, 1));
        list.CopyTo(copy);
        return copy;
    }

    internal static void GiveBack<T>(T[] copy, int count)
    {
        // the pool keeps arrays; they must not keep the objects alive
        Array.Clear(copy, 0, count);
        System.Buffers.ArrayPool<T>.Shared.Return(copy);
    }

    /// <summary>Activation changes: Awake on first activation, OnEnable and OnDisable as objects come and go.</summary>
    internal static class Activation
    {
        public static void Awaken(Behaviour b)
        {
            if (b.destroyed || b.gameObject.IsTemplate) return;
            if (!b.awakened)
            {
                if (Building) { DeferAwake(b); return; }
                b.awakened = true;
                ActivationVersion++;
                QueueStart(b);
                Safe(b, static x => x.CallAwake());
                if (b.destroyed) return;
            }
            RefreshEnabled(b);
        }

        public static void RefreshEnabled(Behaviour b)
        {
            if (b.destroyed || !b.awakened) return;
            var shouldBe = b.enabled && b.gameObject.activeInHierarchy;
            if (shouldBe == b.enabledCalled) return;
            b.enabledCalled = shouldBe;
            ActivationVersion++;
            if (shouldBe) QueueStart(b);
            if (shouldBe) Safe(b, static x => x.CallOnEnable());
            else Safe(b, static x => x.CallOnDisable());
        }

        /// <summary>Sets the object's active-in-hierarchy flag and walks the subtree telling components.</summary>
        public static void Propagate(GameObject go, bool activeInHierarchy)
        {
            if (go.activeInHierarchyFlag == activeInHierarchy) return;
            go.activeInHierarchyFlag = activeInHierarchy;
            if (!activeInHierarchy) Coroutines.StopAllOn(go);
            else go.WakeSleepers();
            var components = Snapshot(go.components, out var count);
            try
            {
                for (var i = 0; i < count; i++)
                {
                    if (components[i] is not Behaviour b || b.destroyed) continue;
                    if (activeInHierarchy && !b.awakened) Awaken(b);
                    else RefreshEnabled(b);
                }
            }
            finally
            {
                GiveBack(components, count);
            }
            var children = Snapshot(go.transform.children, out count);
            try
            {
                for (var i = 0; i < count; i++)
                    Propagate(children[i].gameObject, activeInHierarchy && children[i].gameObject.activeSelfFlag);
            }
            finally
            {
                GiveBack(children, count);
            }
        }
    }
}

/// <summary>Something the world advances once per frame after LateUpdate.</summary>
public interface IFrameSystem
{
    void Advance();
}
