/*
 * Checks that switching a tree on and off reaches the components on its three levels and allocates
 * no managed memory once warm. The first step and four switches come before the measurement, so
 * that one-time allocations are not counted. Both loops end with the tree active.
 */
using Engine;

namespace Engine.Tests;

public sealed class ActivationAllocationTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private sealed class Counter : MonoBehaviour
    {
        public int enables;
        public int disables;
        protected override void OnEnable() => enables++;
        protected override void OnDisable() => disables++;
    }

    [Fact]
    public void ShowingAndHidingATree_TellsEveryComponent_AndAllocatesNothingOnceWarm()
    {
        var root = new GameObject("root");
        var counters = new List<Counter> { root.AddComponent<Counter>() };
        for (var i = 0; i < 3; i++)
        {
            var child = new GameObject("child" + i, root.transform);
            counters.Add(child.AddComponent<Counter>());
            counters.Add(new GameObject("grandchild" + i, child.transform).AddComponent<Counter>());
        }
        host.Step();
        for (var i = 0; i < 4; i++) root.SetActive(i % 2 == 1);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) root.SetActive(i % 2 == 1);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.All(counters, c => Assert.Equal(c.enables, c.disables + 1));
        // One enable on creation, 2 in the four warm-up switches and 50 in the hundred measured
        // ones make 53.
        Assert.All(counters, c => Assert.Equal(53, c.enables));
    }
}
