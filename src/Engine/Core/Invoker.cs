/*
 * Keeps the pending calls of all behaviours in one list, which World.Step runs through RunDue
 * between Update and LateUpdate. Cancelling just marks an entry; RunDue removes marked ones after
 * its walk, so a running call may schedule or cancel others.
 */
namespace Engine;

/// <summary>Delayed calls by name or delegate, in scaled time.</summary>
internal static class Invoker
{
    private sealed class Call
    {
        public Behaviour owner = null!;
        public string? method;
        public Action? action;
        public double due;
        public float repeat;
        public bool cancelled;
    }

    private static readonly List<Call> Calls = new();

    public static void Schedule(Behaviour owner, string? method, Action? action, float delay, float repeat)
    {
        if (method != null && MethodCache.Find(owner.GetType(), method) == null)
        {
            Debug.LogError("Trying to Invoke method: " + owner.GetType().Name + "." + method + " couldn't be called.");
            return;
        }
        Calls.Add(new Call { owner = owner, method = method, action = action, due = Time.timeAsDouble + Math.Max(0, delay), repeat = repeat });
    }

    /// <summary>
    /// A null method matches all calls of the owner, delegates included.
    /// </summary>
    public static void Cancel(Behaviour owner, string? method)
    {
        foreach (var c in Calls)
            if (ReferenceEquals(c.owner, owner) && (method == null || c.method == method)) c.cancelled = true;
    }

    public static bool IsInvoking(Behaviour owner, string? method)
    {
        foreach (var c in Calls)
            if (!c.cancelled && ReferenceEquals(c.owner, owner) && (method == null || c.method == method)) return true;
        return false;
    }

    public static void CancelAllOf(Behaviour owner) => Cancel(owner, null);

    public static void RunDue()
    {
        if (Calls.Count == 0) return;
        var now = Time.timeAsDouble + 1e-6;
        // The count is fixed first, so calls scheduled during this pass wait for the next frame
        // even with zero delay.
        var count = Calls.Count;
        for (var i = 0; i < count; i++)
        {
            var c = Calls[i];
            if (c.cancelled || c.due > now) continue;
            if (c.owner.destroyed) { c.cancelled = true; continue; }
            // Rescheduling precedes the call, so the call can cancel its own repeats. It counts
            // from the due time, not from now: due 1.0 with repeat 0.5, run at 1.2, is next due at
            // 1.5. A late call runs once per frame until it catches up.
            if (c.repeat > 0) c.due += c.repeat;
            else c.cancelled = true;
            if (c.action != null)
            {
                try { c.action(); }
                catch (Exception e) { Debug.LogException(e); }
            }
            else MethodCache.TryCall(c.owner, c.method!);
        }
        Calls.RemoveAll(static c => c.cancelled);
    }

    public static void Clear() => Calls.Clear();
}
