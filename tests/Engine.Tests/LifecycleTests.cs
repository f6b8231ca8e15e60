using System.Collections;
using Engine;

namespace Engine.Tests;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public LifecycleTests() => Probe.Log.Clear();
    public void Dispose() => host.Dispose();

    private static Probe Make(string label, RectTransform? parent = null)
    {
        var go = new GameObject(label, parent);
        return go.AddComponent<Probe>();
    }

    [Fact]
    public void CallsComeInEngineOrder_AndStartWaitsForTheNextFrame()
    {
        Make("a");
        Assert.Equal(["a.Awake", "a.OnEnable"], Probe.Log);
        host.Step();
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update@1"], Probe.Log);
    }

    [Fact]
    public void ASleepingUpdate_IsSkippedUntilItsObjectShows_AndRunsInTheFrameThatShowsItBeforeItsTurn()
    {
        var watched = new GameObject("watched");
        watched.SetActive(false);
        var switcher = Make("a");
        var sleeper = Make("s");
        host.Step();
        sleeper.Sleep(watched);
        // Frames 2 to 5 run here. In frame 4 "a" shows the watched object, and since "a" updates
        // before "s", the sleeper wakes in time for its own turn in that same frame.
        switcher.onUpdate = p => { if (Time.frameCount == 4) watched.SetActive(true); };
        Probe.Log.Clear();
        host.Step(4);
        Assert.Equal(["a.Update@2", "a.Update@3", "a.Update@4", "s.Update@4", "a.Update@5", "s.Update@5"], Probe.Log);

        // asking while the object shows does not sleep
        sleeper.Sleep(watched);
        Probe.Log.Clear();
        host.Step();
        Assert.Equal(["a.Update@6", "s.Update@6"], Probe.Log);
    }

    [Fact]
    public void ObjectCreatedDuringUpdate_FirstUpdatesNextFrame()
    {
        var a = Make("a");
        // The frame check keeps "a" from making another "b" in each frame. "b" wakes at once
        // inside the update of "a", but its Start comes just ahead of the updates of frame 2.
        a.onUpdate = p => { if (Time.frameCount == 1) Make("b"); };
        host.Step(2);
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update@1", "b.Awake", "b.OnEnable", "b.Start", "a.Update@2", "b.Update@2"], Probe.Log);
    }

    [Fact]
    public void AnUpdateOrLateUpdateThatThrows_IsLogged_AndTheOthersStillRunInOrder()
    {
        var logged = new List<string>();
        void OnLog(LogType type, string message) { if (type == LogType.Error) logged.Add(message); }
        Debug.MessageLogged += OnLog;
        try
        {
            var a = Make("a");
            a.onUpdate = _ => throw new InvalidOperationException("a broke");
            Make("b");
            var late = new GameObject("late").AddComponent<ThrowingLateUpdate>();
            var after = new GameObject("after").AddComponent<ThrowingLateUpdate>();
            late.fails = true;
            host.Step(2);
            // "a" appears in both frames because Probe logs the call before onUpdate throws;
            // throwing neither removes a component nor stops those after it.
            Assert.Equal(["a.Update@1", "b.Update@1", "a.Update@2", "b.Update@2"], Probe.Log.Where(l => l.Contains('@', StringComparison.Ordinal)));
            Assert.Equal(2, after.calls);
            Assert.Equal(2, late.calls);
            // Two failures in each of two frames make four messages, ordered "a", "late", "a",
            // "late", since LateUpdate follows the updates.
            Assert.Equal(4, logged.Count);
            Assert.Contains("a broke", logged[0], StringComparison.Ordinal);
            Assert.Contains("late broke", logged[1], StringComparison.Ordinal);
        }
        finally
        {
            // MessageLogged is static, so a handler left attached would go on collecting messages
            // from later tests.
            Debug.MessageLogged -= OnLog;
        }
    }

    private sealed class ThrowingLateUpdate : MonoBehaviour
    {
        public bool fails;
        public int calls;

        protected override void LateUpdate()
        {
            // Counted before the throw, so calls includes the failing ones.
            calls++;
            if (fails) throw new InvalidOperationException("late broke");
        }
    }

    [Fact]
    public void DestroyWaitsForTheEndOfTheFrame_ThenDisableBeforeDestroy()
    {
        var a = Make("a");
        var b = Make("b");
        a.onUpdate = p => { if (Time.frameCount == 1) EngineObject.Destroy(b.gameObject); };
        host.Step();
        Assert.Contains("b.Update@1", Probe.Log);
        // "a" asks for the destruction before "b" has had its turn, yet "b" still updates in frame
        // 1. Nothing but these two calls may follow.
        Assert.Equal(["b.OnDisable", "b.OnDestroy"], Probe.Log.Skip(Probe.Log.IndexOf("b.Update@1") + 1));
        // The variable still holds an object; the engine's own == reports a destroyed one as null.
        // Assert.Null would test the bare reference and fail.
        Assert.True(b == null);
        host.Step();
        Assert.DoesNotContain("b.Update@2", Probe.Log);
    }

    [Fact]
    public void DestroyImmediate_RemovesAtOnce()
    {
        var a = Make("a");
        EngineObject.DestroyImmediate(a.gameObject);
        Assert.Equal(["a.Awake", "a.OnEnable", "a.OnDisable", "a.OnDestroy"], Probe.Log);
        Assert.True(a == null);
    }

    [Fact]
    public void InactiveObject_AwakensOnFirstActivation_AndTogglesEnable()
    {
        var parent = new GameObject("parent");
        parent.SetActive(false);
        var child = Make("c", parent.transform);
        Assert.Empty(Probe.Log);
        parent.SetActive(true);
        parent.SetActive(false);
        parent.SetActive(true);
        // Adding the component under an inactive parent calls nothing. Awake comes once, with the
        // first activation, while OnEnable and OnDisable follow each switch.
        Assert.Equal(["c.Awake", "c.OnEnable", "c.OnDisable", "c.OnEnable"], Probe.Log);
        child.enabled = false;
        Assert.Equal("c.OnDisable", Probe.Log[^1]);
    }

    [Fact]
    public void DeactivatingStopsRoutines_DisablingTheComponentDoesNot()
    {
        var a = Make("a");
        var ticks = 0;
        IEnumerator Count() { while (true) { ticks++; yield return null; } }
        a.StartCoroutine(Count());
        host.Step(2);
        a.enabled = false;
        host.Step(2);
        // StartCoroutine runs to the first yield at once (1), two frames bring 3, and two more
        // with the component disabled bring 5. Deactivating the object then ends the routine for
        // good, so the later frames add nothing.
        Assert.Equal(5, ticks);
        a.enabled = true;
        a.gameObject.SetActive(false);
        a.gameObject.SetActive(true);
        host.Step(2);
        Assert.Equal(5, ticks);
    }

    [Fact]
    public void Template_IsDeepCopied_WithReferencesIntoTheCopy()
    {
        var template = GameObject.CreateTemplate("copy");
        var root = template.AddComponent<Probe>();
        root.note = "from template";
        root.numbers.Add(7);
        var childObject = new GameObject("copychild", template.transform);
        var child = childObject.AddComponent<Probe>();
        root.partner = child;
        var outside = Make("outside");
        child.partner = outside;
        Assert.Equal(["outside.Awake", "outside.OnEnable"], Probe.Log);

        var copy = EngineObject.Instantiate(root);
        Assert.NotSame(root, copy);
        // The copy's fields are filled before its Awake runs, so Awake can already read them.
        Assert.Equal("from template", copy.seenInAwake);
        Assert.NotNull(copy.partner);
        Assert.NotSame(child, copy.partner);
        Assert.Same(copy.transform.GetChild(0).gameObject, copy.partner!.gameObject);
        // References to objects inside the template are redirected to their copies, while one that
        // points outside keeps its target. Lists are copied too, so adding 8 leaves the template's
        // numbers alone.
        Assert.Same(outside, copy.partner.partner);
        copy.numbers.Add(8);
        Assert.Equal([7], root.numbers);
        host.Step();
        Assert.Contains("copy.Update@1", Probe.Log);
        // the template itself never lives: no calls for it, and it is not in any scene
        Assert.Single(Probe.Log, l => l == "copy.Awake");
        Assert.Null(root.gameObject.scene);
    }
}
