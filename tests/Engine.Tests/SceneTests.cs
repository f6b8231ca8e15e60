/*
 * Checks how scenes are loaded, unloaded and replaced, using two registered builders that each
 * create one object with a probe. LoadSceneNow takes effect at once, while the other loads and
 * unloads need a host step before their result is checked. The probe log shows what happened to
 * the objects, and the events list shows what the scene manager announced.
 */
using Engine;

namespace Engine.Tests;

public sealed class SceneTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<string> events = new();

    public SceneTests()
    {
        Probe.Log.Clear();
        // Assigns note after AddComponent has returned, yet Awake is expected to see it. This
        // holds only if Awake waits until the builder has run.
        SceneManager.Register("menu", _ => new GameObject("menu").AddComponent<Probe>().note = "built");
        SceneManager.Register("game", _ =>
        {
            new GameObject("game").AddComponent<Probe>();
        });
        SceneManager.sceneLoaded += (s, m) => events.Add("loaded " + s.name + " " + m + " roots=" + s.rootCount);
        SceneManager.sceneUnloaded += s => events.Add("unloaded " + s.name);
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void BuilderFieldsAreSetBeforeAwake()
    {
        SceneManager.LoadSceneNow("menu");
        Assert.Equal("built", EngineObject.FindObjectOfType<Probe>()!.seenInAwake);
    }

    [Fact]
    public void SingleLoad_HappensAtEndOfFrame_AndKeepsOnlyKeptObjects()
    {
        SceneManager.LoadSceneNow("menu");
        // Created after the menu's loaded event, so that event still counts one root.
        var kept = new GameObject("service").AddComponent<Probe>();
        EngineObject.DontDestroyOnLoad(kept.gameObject);
        host.Step();
        Probe.Log.Clear();

        SceneManager.LoadScene("game");
        // LoadScene only queues the change; the menu stays active until the step below reaches its
        // end.
        Assert.Equal("menu", SceneManager.GetActiveScene().name);
        host.Step();
        Assert.Equal("game", SceneManager.GetActiveScene().name);
        // Both old probes still get their Update on frame 2. Then the menu is torn down, and only
        // after that does the game wake up. Its Start is missing here because it comes with the
        // next step.
        Assert.Equal(["menu.Update@2", "service.Update@2", "menu.OnDisable", "menu.OnDestroy", "game.Awake", "game.OnEnable"], Probe.Log);
        // The kept service is not counted among the game's roots, so the count is 1 and not 2.
        Assert.Equal(["loaded menu Single roots=1", "unloaded menu", "loaded game Single roots=1"], events);
        Assert.True(kept != null);
        host.Step();
        Assert.Contains("game.Start", Probe.Log);
    }

    [Fact]
    public void AdditiveLoad_AndUnload_TouchOnlyThatScene()
    {
        SceneManager.LoadSceneNow("menu");
        SceneManager.LoadScene("game", LoadSceneMode.Additive);
        host.Step();
        Assert.Equal(2, SceneManager.sceneCount);
        // An additive load leaves the active scene as it was, although two scenes are now open.
        Assert.Equal("menu", SceneManager.GetActiveScene().name);
        SceneManager.UnloadSceneAsync("game");
        host.Step();
        Assert.Equal(1, SceneManager.sceneCount);
        Assert.Contains("game.OnDestroy", Probe.Log);
        Assert.DoesNotContain("menu.OnDestroy", Probe.Log);
    }

    [Fact]
    public void AsyncLoad_WithHeldActivation_WaitsAtNinetyPercent()
    {
        SceneManager.LoadSceneNow("menu");
        var op = SceneManager.LoadSceneAsync("game")!;
        // Must be set before the first step, or the load could complete before it is held back.
        op.allowSceneActivation = false;
        host.Step(5);
        // Five frames pass and progress still rests at 0.9, with the builder not yet run, as the
        // missing game.Awake shows.
        Assert.Equal(0.9f, op.progress);
        Assert.False(op.isDone);
        Assert.Equal("menu", SceneManager.GetActiveScene().name);
        Assert.DoesNotContain("game.Awake", Probe.Log);
        // Releasing the hold is not enough by itself; the step that follows completes the load.
        op.allowSceneActivation = true;
        host.Step();
        Assert.True(op.isDone);
        Assert.Equal("game", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void UnknownScene_IsLoggedAndNothingChanges()
    {
        SceneManager.LoadSceneNow("menu");
        var errors = new List<string>();
        void OnLog(LogType t, string m) => errors.Add(m);
        Debug.MessageLogged += OnLog;
        // An unknown name gives null and a log line instead of an exception. The handler is
        // removed in the finally block, so a failed assertion cannot leave it attached to the
        // static event.
        try { Assert.Null(SceneManager.LoadSceneAsync("nowhere")); }
        finally { Debug.MessageLogged -= OnLog; }
        host.Step();
        Assert.Contains(errors, e => e.Contains("nowhere"));
        Assert.Equal("menu", SceneManager.GetActiveScene().name);
    }
}
