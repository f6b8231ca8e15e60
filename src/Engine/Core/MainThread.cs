using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Hands work finished on other threads back to the frame loop: each posted action runs on the main thread,
/// after the late update of a frame later than the one in which its work began. A world reset drops what is queued.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<(int generation, int afterFrame, Action action)> Queue = new();
    private static readonly List<(int generation, int afterFrame, Action action)> Waiting = new();
    private static readonly FrameSystem System = new();
    private static int generation;

    /// <summary>Bumped by every world reset; work begun before it is never delivered.</summary>
    public static int Generation => Volatile.Read(ref generation);

    /// <summary>Registers the delivery step with the world; a reset clears the world's systems, so users call it per request.</summary>
    public static void Attach() => World.AddLateSystem(System);

    /// <summary>Queues an action from any thread; it runs in a frame after <paramref name="startedInFrame"/>.</summary>
    public static void Post(int forGeneration, int startedInFrame, Action action) => Queue.Enqueue((forGeneration, startedInFrame, action));

    internal static void Reset()
    {
        Interlocked.Increment(ref generation);
        Queue.Clear();
        Waiting.Clear();
    }

    private sealed class FrameSystem : IFrameSystem
    {
        public void Advance()
        {
            if (Queue.IsEmpty && Waiting.Count == 0) return;
            var now = Generation;
            while (Queue.TryDequeue(out var item)) Waiting.Add(item);
            var due = new List<Action>();
            var keep = 0;
            for (var i = 0; i < Waiting.Count; i++)
            {
                var item = Waiting[i];
                if (item.generation != now) continue;
                if (item.afterFrame >= Time.frameCount) { Waiting[keep++] = item; continue; }
                due.Add(item.action);
            }
            Waiting.RemoveRange(keep, Waiting.Count - keep);
            foreach (var action in due)
            {
                try { action(); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
    }
}
