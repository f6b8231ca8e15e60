/*
 * Checks when coroutines and delayed calls resume, by reading frame numbers out of the shared
 * probe log. The host advances 0.1 s per step, so a wait of n tenths is expected on frame n at
 * normal time scale. Most tests start routines on the one probe, step the host, then filter the
 * log down to the entries they care about.
 */
using System.Collections;
using Engine;

namespace Engine.Tests;

public sealed class RoutineTests : IDisposable
{
    private readonly HeadlessHost host = new(frameTime: 0.1f);
    private readonly Probe probe;

    public RoutineTests()
    {
        Probe.Log.Clear();
        probe = new GameObject("r").AddComponent<Probe>();
        // Drops anything written while the probe was created, so tests see only what they cause
        // themselves.
        Probe.Log.Clear();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Marks the log once after each wait, with the frame on which it resumed, so n finished waits
    /// leave n entries. The body runs only as the engine advances the iterator.
    /// </summary>
    private IEnumerator Steps(params object?[] waits)
    {
        foreach (var w in waits)
        {
            yield return w;
            probe.Mark("resumed@" + Time.frameCount);
        }
    }

    /// <summary>
    /// The frame is seconds / (0.1 * scale): 0.5 / 0.1 = 5, and at half speed 0.5 / 0.05 = 10. A
    /// wait of zero still resumes on frame 1, not inside StartCoroutine.
    /// </summary>
    public static TheoryData<float, float, int> SecondsCases => new()
    {
        // wait, time scale, frame at which the routine resumes (frames of 0.1 s)
        { 0.5f, 1f, 5 },
        { 0.5f, 0.5f, 10 },
        { 0f, 1f, 1 },
    };

    [Theory, MemberData(nameof(SecondsCases))]
    public void WaitForSeconds_UsesScaledTime(float seconds, float scale, int frame)
    {
        Time.timeScale = scale;
        probe.StartCoroutine(Steps(new WaitForSeconds(seconds)));
        // Twelve frames go past the latest case, frame 10, so a second or late resume would show
        // as well.
        host.Step(12);
        Assert.Equal(["r.resumed@" + frame], Probe.Log.Where(l => l.Contains("resumed")));
    }

    [Fact]
    public void RealtimeWait_IgnoresTheTimeScale()
    {
        Time.timeScale = 0;
        probe.StartCoroutine(Steps(new WaitForSecondsRealtime(0.3f)));
        host.Step(5);
        Assert.Equal(["r.resumed@3"], Probe.Log.Where(l => l.Contains("resumed")));
    }

    [Fact]
    public void NullWaitsOneFrame_ConditionWaitsUntilTrue()
    {
        var open = false;
        probe.StartCoroutine(Steps(null, null, new WaitUntil(() => open)));
        host.Step(3);
        // The two nulls take frames 1 and 2, and the condition is still false on frame 3. Opening
        // it between steps makes frame 4 the first that can resume.
        open = true;
        host.Step(2);
        Assert.Equal(["r.resumed@1", "r.resumed@2", "r.resumed@4"], Probe.Log.Where(l => l.Contains("resumed")));
    }

    [Fact]
    public void NestedRoutine_ParentResumesWhenChildEnds()
    {
        IEnumerator Child() { yield return new WaitForSeconds(0.2f); probe.Mark("child@" + Time.frameCount); }
        IEnumerator Parent() { yield return probe.StartCoroutine(Child()); probe.Mark("parent@" + Time.frameCount); }
        probe.StartCoroutine(Parent());
        host.Step(4);
        // The child ends on frame 2 (0.2 / 0.1) and the parent must go on within that same frame,
        // not one later.
        Assert.Equal(["r.child@2", "r.parent@2"], Probe.Log.Where(l => l.Contains('@') && !l.Contains("Update")));
    }

    [Fact]
    public void EndOfFrame_ResumesAfterUpdateAndDelayedCalls()
    {
        probe.StartCoroutine(Steps(new WaitForEndOfFrame()));
        // Falls due on frame 1 as well, so all three entries share a frame and only their order is
        // tested.
        probe.Invoke("Ping", 0.1f);
        host.Step();
        var frame = Probe.Log.Where(l => l.EndsWith("@1", StringComparison.Ordinal)).ToList();
        Assert.Equal(["r.Update@1", "r.Ping@1", "r.resumed@1"], frame);
    }

    [Fact]
    public void DelayedCalls_ByNameAndDelegate_CanBeCancelled_AndDieWithTheComponent()
    {
        var delegateCalls = 0;
        // Due at 0.25 s, which lies between frames 2 and 3, so it fires on frame 3. The later call
        // at 0.5 s is still pending then, which is why IsInvoking is true.
        probe.Invoke("Ping", 0.25f);
        probe.Invoke(() => delegateCalls++, 0.1f);
        probe.Invoke("Ping", 0.5f);
        host.Step(3);
        Assert.Equal(["r.Ping@3"], Probe.Log.Where(l => l.Contains("Ping")));
        Assert.Equal(1, delegateCalls);
        Assert.True(probe.IsInvoking("Ping"));
        probe.CancelInvoke("Ping");
        Assert.False(probe.IsInvoking("Ping"));

        probe.Invoke("Ping", 0.2f);
        EngineObject.Destroy(probe);
        // The call would have been due within these three frames, so the single Ping left in the
        // log shows that it went with the component.
        host.Step(3);
        Assert.Single(Probe.Log, l => l.Contains("Ping"));
    }

    [Fact]
    public void ExceptionInRoutine_IsLoggedAndStopsOnlyThatRoutine()
    {
        var logged = new List<string>();
        void OnLog(LogType t, string m) { if (t == LogType.Error) logged.Add(m); }
        Debug.MessageLogged += OnLog;
        try
        {
            // Yields once first, so the exception is thrown when the engine resumes the routine
            // during a step and not while the test is starting it.
            IEnumerator Broken() { yield return null; throw new InvalidOperationException("boom"); }
            probe.StartCoroutine(Broken());
            probe.StartCoroutine(Steps(null, null));
            host.Step(3);
        }
        finally { Debug.MessageLogged -= OnLog; }
        Assert.Contains(logged, m => m.Contains("boom"));
        // Both waits of the healthy routine finish although the one started before it threw.
        Assert.Equal(2, Probe.Log.Count(l => l.Contains("resumed")));
    }
}
