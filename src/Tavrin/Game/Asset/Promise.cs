/*
 * Holds a state that leaves Pending once, plus two callback lists that matter only until then.
 * Then and Catch store a callback while pending, run it when the outcome matches, and otherwise
 * drop it. Resolve and Reject run the matching list in the order of registration and clear both;
 * later calls to either change nothing.
 */
namespace Tavrin.Game.Asset;

/// <summary>
/// The outcome of work that finishes later: resolved or rejected once. Callbacks given after the outcome
/// run at once; callbacks that throw are logged and do not stop the others.
/// </summary>
public sealed class Promise
{
    public enum PromiseState { Pending, Resolved, Rejected }

    private readonly List<Action> onResolved = new();
    private readonly List<Action<Exception>> onRejected = new();

    public PromiseState CurState { get; private set; }
    public Exception? RejectionException { get; private set; }

    public static Promise Resolved()
    {
        var p = new Promise();
        p.Resolve();
        return p;
    }

    public static Promise Rejected(Exception e)
    {
        var p = new Promise();
        p.Reject(e);
        return p;
    }

    /// <summary>
    /// Returns this same promise, so chained callbacks share one outcome, and a throwing one does
    /// not lead to Catch.
    /// </summary>
    public Promise Then(Action resolved)
    {
        ArgumentNullException.ThrowIfNull(resolved);
        if (CurState == PromiseState.Resolved) Run(resolved);
        else if (CurState == PromiseState.Pending) onResolved.Add(resolved);
        return this;
    }

    public Promise Catch(Action<Exception> rejected)
    {
        ArgumentNullException.ThrowIfNull(rejected);
        if (CurState == PromiseState.Rejected) Run(() => rejected(RejectionException!));
        else if (CurState == PromiseState.Pending) onRejected.Add(rejected);
        return this;
    }

    public Promise Done(Action resolved, Action<Exception> rejected) => Then(resolved).Catch(rejected);

    public void Resolve()
    {
        if (CurState != PromiseState.Pending) return;
        // Set before the callbacks run, so a Then made inside one runs at once instead of changing
        // the list being walked.
        CurState = PromiseState.Resolved;
        foreach (var a in onResolved) Run(a);
        onResolved.Clear();
        onRejected.Clear();
    }

    public void Reject(Exception e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (CurState != PromiseState.Pending) return;
        CurState = PromiseState.Rejected;
        RejectionException = e;
        foreach (var a in onRejected) Run(() => a(e));
        onResolved.Clear();
        onRejected.Clear();
    }

    private static void Run(Action a)
    {
        try { a(); }
        catch (Exception e) { Engine.Debug.LogException(e); }
    }
}
