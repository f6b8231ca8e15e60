/*
 * Runs iterators in steps across frames. Coroutines.Start adds a routine to Running and steps it
 * at once; Step stores what it yielded, and ResumeDue steps it again when IsDue finds that wait
 * over, while ResumeEndOfFrame serves those waiting for the end of the frame. Finish marks a
 * routine instead of removing it, and the resume methods sweep marked ones out after their loops,
 * so Running can be walked by index while routines start and stop others.
 */
using System.Collections;

namespace Engine;

public abstract class YieldInstruction { }

/// <summary>Waits for scaled seconds.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public readonly float seconds;
    public WaitForSeconds(float seconds) => this.seconds = seconds;
}

/// <summary>Waits for real seconds, unaffected by the time scale.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public readonly float seconds;
    public WaitForSecondsRealtime(float seconds) => this.seconds = seconds;
}

/// <summary>Resumes at the end of the frame, after drawing.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction { }

public sealed class WaitUntil : YieldInstruction
{
    /// <summary>
    /// First asked in a later frame than the yield, so even a condition that already holds costs a
    /// frame.
    /// </summary>
    public readonly Func<bool> predicate;
    public WaitUntil(Func<bool> predicate) => this.predicate = predicate;
}

public sealed class WaitWhile : YieldInstruction
{
    public readonly Func<bool> predicate;
    public WaitWhile(Func<bool> predicate) => this.predicate = predicate;
}

/// <summary>A wait whose condition is a property of the subclass.</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    public abstract bool keepWaiting { get; }
}

/// <summary>A running stepwise routine; yielding it waits until it has finished.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal Behaviour? owner;
    internal IEnumerator routine;
    internal object? wait;
    internal int waitFrame;
    /// <summary>
    /// A time on the scaled or the unscaled clock, depending on the type of wait.
    /// </summary>
    internal double waitUntil;
    internal bool finished;
    /// <summary>
    /// Holds one routine only; if a second yields the same child it takes this place, and the first
    /// resumes when IsDue sees the child finished.
    /// </summary>
    internal Coroutine? waiter;

    internal Coroutine(Behaviour? owner, IEnumerator routine) { this.owner = owner; this.routine = routine; }

    public bool IsFinished => finished;
}

/// <summary>Runs stepwise routines in the order they were started.</summary>
internal static class Coroutines
{
    private static readonly List<Coroutine> Running = new();
    private static readonly List<Coroutine> EndOfFrame = new();
    /// <summary>
    /// Absorbs rounding in summed frame times: a wait until 2.0 is over at 1.9999995.
    /// </summary>
    private const double Epsilon = 1e-6;

    public static int Count => Running.Count;

    public static Coroutine Start(Behaviour? owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var c = new Coroutine(owner, routine);
        // The owner's state is tested only here; later on a routine runs until it ends or is
        // stopped. The finished handle returned lets a routine that yields it carry on.
        if (owner != null && (owner.destroyed || !owner.gameObject.activeInHierarchy))
        {
            Debug.LogWarning("Coroutine couldn't be started because the game object '" + owner.name + "' is inactive!");
            c.finished = true;
            return c;
        }
        Running.Add(c);
        Step(c);
        return c;
    }

    public static void Stop(Coroutine? c)
    {
        if (c == null || c.finished) return;
        Finish(c, resumeWaiter: false);
    }

    public static void Stop(Behaviour owner, IEnumerator routine)
    {
        // Matches the very enumerator that was started; calling the iterator method again makes
        // another one, which stops nothing.
        foreach (var c in Running.ToArray())
            if (c.owner == owner && ReferenceEquals(c.routine, routine)) Stop(c);
    }

    public static void StopAll(Behaviour owner)
    {
        for (var i = 0; i < Running.Count; i++)
        {
            var c = Running[i];
            if (!c.finished && ReferenceEquals(c.owner, owner)) Finish(c, resumeWaiter: false);
        }
    }

    public static void StopAllOn(GameObject go)
    {
        for (var i = 0; i < Running.Count; i++)
        {
            var c = Running[i];
            if (!c.finished && c.owner is { } o && ReferenceEquals(o.gameObject, go)) Finish(c, resumeWaiter: false);
        }
    }

    /// <summary>Resumes every routine whose wait is over (step five of a frame).</summary>
    public static void ResumeDue()
    {
        // Routines started during the loop have already had their first step, so they are left for
        // the next pass. The second bound covers a Clear called from within a step.
        var count = Running.Count;
        for (var i = 0; i < count && i < Running.Count; i++)
        {
            var c = Running[i];
            if (!c.finished && IsDue(c)) Step(c);
        }
        Running.RemoveAll(static c => c.finished);
    }

    /// <summary>Resumes the routines that wait for the end of the frame (step eight).</summary>
    public static void ResumeEndOfFrame()
    {
        if (EndOfFrame.Count == 0) return;
        // The list is emptied before stepping, so a routine that waits for the end of the frame
        // again lands in the next batch instead of running twice.
        var due = EndOfFrame.ToArray();
        EndOfFrame.Clear();
        foreach (var c in due)
            if (!c.finished) Step(c);
        Running.RemoveAll(static c => c.finished);
    }

    public static void Clear()
    {
        Running.Clear();
        EndOfFrame.Clear();
    }

    private static bool IsDue(Coroutine c)
    {
        // A yield in frame 10 sets waitFrame to 10, so the routine is due from frame 11 at the
        // earliest, even after a wait of zero seconds.
        if (Time.frameCount <= c.waitFrame) return false;
        switch (c.wait)
        {
            case null: return true;
            case WaitForSeconds: return Time.timeAsDouble + Epsilon >= c.waitUntil;
            case WaitForSecondsRealtime: return Time.unscaledTimeAsDouble + Epsilon >= c.waitUntil;
            case WaitForEndOfFrame: return false;
            case WaitUntil w: return w.predicate();
            case WaitWhile w: return !w.predicate();
            case CustomYieldInstruction y: return !y.keepWaiting;
            case Coroutine child: return child.finished;
            case AsyncOperation op: return op.isDone;
            default: return true;
        }
    }

    private static void Step(Coroutine c)
    {
        bool more;
        try { more = c.routine.MoveNext(); }
        catch (Exception e)
        {
            // An exception ends only this routine; one waiting for it resumes as after a normal
            // end.
            Debug.LogException(e);
            more = false;
        }
        // The routine may have been stopped during its own step, and then what it yielded is
        // dropped.
        if (c.finished) return;
        if (!more) { Finish(c, resumeWaiter: true); return; }

        var yielded = c.routine.Current;
        // A yielded enumerator becomes a child with the same owner and takes its first step here,
        // so it may already be finished below.
        if (yielded is IEnumerator nested) yielded = Start(c.owner, nested);
        c.wait = yielded;
        c.waitFrame = Time.frameCount;
        switch (yielded)
        {
            case WaitForSeconds w: c.waitUntil = Time.timeAsDouble + w.seconds; break;
            case WaitForSecondsRealtime w: c.waitUntil = Time.unscaledTimeAsDouble + w.seconds; break;
            case WaitForEndOfFrame: EndOfFrame.Add(c); break;
            // Setting the frame back by one lets the routine resume in this same frame, if
            // ResumeDue has yet to reach it.
            case Coroutine child when child.finished: c.waitFrame = Time.frameCount - 1; break;
            case Coroutine child: child.waiter = c; break;
        }
    }

    private static void Finish(Coroutine c, bool resumeWaiter)
    {
        c.finished = true;
        var waiter = c.waiter;
        c.waiter = null;
        // After a normal end the waiter goes on within this call, losing no frame. After a stop it
        // is not stepped here, but IsDue later sees the child finished and lets it continue.
        if (resumeWaiter && waiter != null && !waiter.finished && ReferenceEquals(waiter.wait, c)) Step(waiter);
    }
}
