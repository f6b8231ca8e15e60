/*
 * Exercises the scene layer on a headless host: the back stack with its fading transitions, the
 * routing of the back key, the game state machine and the start-up of UI elements. Nothing moves
 * by itself; time advances only when a test steps the host, here 0.05 s a frame unless a test
 * changes it. A scene request updates the stack at once, while the active scene changes later,
 * during the transition. Tests therefore check the stack first and then step until the transition
 * has ended.
 */
using Engine;
using Tavrin.Game;
using Tavrin.Game.UI;

namespace Game.Tests.UI;

public sealed class SceneLayerTests : IDisposable
{
    private readonly HeadlessHost host = new(frameTime: 0.05f);
    /// <summary>
    /// Filled by the recorder in the order the transition reports its states, so that whole
    /// sequences can be compared.
    /// </summary>
    private readonly List<UITransitionState> states = new();
    private readonly SceneTransitionStateChanged recorder;

    public SceneLayerTests()
    {
        foreach (var name in new[] { "A", "B", "C" }) SceneManager.Register(name, _ => MakeRoot(name + "root"));
        // Takes 3 s to prepare, longer than the fade, so a transition to it has to wait while
        // covered.
        SceneManager.Register("Slow", _ => MakeRoot("slowroot"), prepareSeconds: 3f);
        SceneManager.LoadSceneNow("A");
        recorder = (_, s) => states.Add(s);
        UISceneTransition.StateChanged += recorder;
    }

    private static void MakeRoot(string name) => _ = new GameObject(name);

    public void Dispose()
    {
        UISceneTransition.StateChanged -= recorder;
        host.Dispose();
    }

    /// <summary>
    /// This is the live list and not a snapshot: tests add names to it to build a history, and
    /// UIScene then works on the same list.
    /// </summary>
    private static List<string> Stack => UIManager.Instance.ActiveScenes;

    /// <summary>
    /// The limit of 2000 steps turns a transition that never ends into a failed assertion instead
    /// of a hang.
    /// </summary>
    private void RunTransition() => Assert.True(host.StepUntil(() => !UISceneTransition.IsRunning, 2000));

    [Fact]
    public void SwitchingToASceneOnTheStack_UnwindsBackToIt()
    {
        Stack.AddRange(["A", "B", "C"]);
        UIScene.LoadScene("B");
        // C is dropped and B is not pushed a second time, all before a frame has run.
        Assert.Equal(["A", "B"], Stack);
        RunTransition();
        Assert.Equal("B", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void GoingBack_PopsTheStack_AndFadesInBlackForOneSecond()
    {
        Stack.AddRange(["A", "B"]);
        UIScene.GoBack();
        Assert.Equal(["A"], Stack);
        // At 0.05 s a frame the accepted 1.0 to 1.35 s are 20 to 27 frames. The cap of 1000 stops
        // a transition that hangs.
        var frames = 0;
        while (UISceneTransition.IsRunning && frames < 1000) { host.Step(); frames++; }
        Assert.Equal("A", SceneManager.GetActiveScene().name);
        Assert.Equal([UITransitionState.FadeIn, UITransitionState.Opaque, UITransitionState.FadeOut, UITransitionState.Transparent, UITransitionState.Changed], states);
        // 0.5 s in, a frame or two of loading, 0.5 s out, then the object removes itself
        Assert.InRange(frames * host.FrameTime, 1.0f, 1.35f);
    }

    [Fact]
    public void GoingBackFromTheLastScene_EmptiesTheStackWithoutATransition()
    {
        Stack.Add("A");
        // With nothing left below A there is no scene to go to, so the stack empties and no fade
        // starts.
        UIScene.GoBack();
        Assert.Empty(Stack);
        Assert.False(UISceneTransition.IsRunning);
    }

    [Fact]
    public void SecondRequestDuringATransition_IsDropped()
    {
        UIScene.LoadScene("B");
        UIScene.LoadScene("C");
        // The stack holds B alone: C was refused before it could be pushed, and A was loaded
        // through SceneManager, which does not touch the stack.
        Assert.Equal(["B"], Stack);
        RunTransition();
        Assert.Equal("B", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void SlowScene_KeepsTheScreenCoveredUntilActivation()
    {
        UISceneTransition? transition = null;
        UIScene.LoadScene("Slow", Color.black, 1f);
        var coveredFrames = 0;
        while (SceneManager.GetActiveScene().name != "Slow")
        {
            host.Step();
            // The lookup is repeated after each step until the transition object exists, and the
            // found one is then kept.
            transition ??= EngineObject.FindObjectOfType<UISceneTransition>();
            // Preparation runs alongside the fade-in, so about 3 - 0.5 = 2.5 s stay fully covered,
            // which is 50 frames. The accepted range allows 48 to 54.
            if (transition != null && transition.Alpha >= 1) coveredFrames++;
            // Ends the loop with a failure if the scene is never activated.
            Assert.True(Time.frameCount < 1000);
        }
        // 3 s to prepare, of which the first 0.5 s is the fade to black
        Assert.InRange(coveredFrames * host.FrameTime, 2.4f, 2.7f);
        RunTransition();
        Assert.Equal([UITransitionState.FadeIn, UITransitionState.Opaque, UITransitionState.FadeOut, UITransitionState.Transparent, UITransitionState.Changed], states);
    }

    private sealed class Listener : MonoBehaviour, UIEventListener
    {
        public readonly List<KeyCode> got = new();
        /// <summary>
        /// Notes the key but leaves the event unchanged.
        /// </summary>
        public void OnEvent(Event e) { if (e.type == EventType.KeyUp) got.Add(e.keyCode); }
    }

    [Fact]
    public void BackKey_GoesToTheLastListener_AndASceneWithoutBackActionLeavesItAlone()
    {
        var first = new GameObject("l1").AddComponent<Listener>();
        var second = new GameObject("l2").AddComponent<Listener>();
        UIManager.Instance.AddEventListener(first);
        UIManager.Instance.AddEventListener(second);
        // The key goes to the listener added last and stops there, so the first one hears nothing.
        host.KeyUp(KeyCode.Escape);
        host.Step();
        Assert.Empty(first.got);
        Assert.Equal([KeyCode.Escape], second.got);

        var scene = new GameObject("scene").AddComponent<UIScene>();
        // Passed straight to the scene. Its m_BackButton has no listener yet, so the type must
        // stay KeyUp, meaning the event was not used up.
        var unconfigured = new Event { type = EventType.KeyUp, keyCode = KeyCode.Escape };
        scene.OnEvent(unconfigured);
        Assert.Equal(EventType.KeyUp, unconfigured.type);

        var backs = 0;
        scene.m_BackButton.AddListener(() => backs++);
        // With a back action the scene takes the key, although the test never added it to
        // UIManager. The second listener therefore keeps its single entry.
        host.KeyUp(KeyCode.Escape);
        host.Step();
        Assert.Equal(1, backs);
        Assert.Equal([KeyCode.Escape], second.got);
    }

    /// <summary>
    /// Opens the protected members of GameStateManager to the test and records the frame in which a
    /// state is entered.
    /// </summary>
    private sealed class Machine : GameStateManager
    {
        public readonly List<string> seen = new();
        public void Request(int s) => SetGameState(s);
        public void RequestLater(int s, float t) => WaitGameState(s, t);
        public int Current => GetGameState();
        protected override void OnGameStateChanged(int state) => seen.Add("enter " + state + "@" + Time.frameCount);
    }

    [Fact]
    public void StateMachine_EntersOnlyTheLastRequest_AtTheNextUpdate()
    {
        var m = new GameObject("m").AddComponent<Machine>();
        host.Step();
        m.Request(3);
        m.Request(5);
        // A request is only noted: the state is still 0 until the next step, and by then 5 has
        // replaced 3, which is never entered.
        Assert.Equal(0, m.Current);
        host.Step();
        Assert.Equal(["enter 5@2"], m.seen);
    }

    [Fact]
    public void StateMachine_DelayedRequest_EntersWhenTheFrameTimesReachTheDelay()
    {
        // 0.125 is exact in binary, so twelve frames add up to exactly 1.5 s. Eleven frames make
        // 1.375 s and must not enter yet. With the one step before the request, the entry falls in
        // frame 13.
        host.FrameTime = 0.125f;
        var m = new GameObject("m").AddComponent<Machine>();
        host.Step();
        m.RequestLater(2, 1.5f);
        host.Step(11);
        Assert.Empty(m.seen);
        host.Step();
        Assert.Equal(["enter 2@13"], m.seen);
    }

    /// <summary>
    /// Holds the callback back instead of running it, so the test decides when an element is
    /// finished.
    /// </summary>
    private sealed class Element : UIElement
    {
        public Action? pending;
        public override void Execute(Action? action) => pending = action;
    }

    [Fact]
    public void SceneManagerOfElements_IsInitialisedOnlyWhenEveryElementCalledBack()
    {
        var go = new GameObject("ui");
        var a = go.AddComponent<Element>();
        var b = go.AddComponent<Element>();
        var manager = go.AddComponent<UISceneManager>();
        manager.uiElements.AddRange([a, b]);
        // The step lets the manager start and hand its callback to the elements; before that,
        // pending is null.
        host.Step();
        Assert.NotNull(a.pending);
        a.pending!();
        Assert.False(manager.Initialized);
        b.pending!();
        Assert.True(manager.Initialized);
    }
}
