using System.Collections;

namespace Engine;

/// <summary>
/// A component with a life: Awake, OnEnable, Start, Update, LateUpdate, OnDisable, OnDestroy,
/// stepwise routines and delayed calls.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabledFlag = true;
    internal bool enabledFlagForCopy { set => enabledFlag = value; }
    internal bool awakened;
    internal bool started;
    internal bool enabledCalled;
    internal int registrationIndex = -1;
    // creation order, which Start follows; positions in the update lists, so leaving them needs no search
    internal long creation;
    internal int updateIndex = -1;
    internal int lateIndex = -1;
    internal bool awakeDeferred;
    internal bool startQueued;
    // an Update that has nothing to do until another object shows is skipped until then
    internal bool sleeping;

    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            World.Activation.RefreshEnabled(this);
        }
    }

    public bool isActiveAndEnabled => enabledFlag && awakened && !destroyed && gameObject.activeInHierarchyFlag && !gameObject.destroyed;

    protected virtual void Awake() { }
    internal void CallAwake() => Awake();
    protected virtual void OnEnable() { }
    internal void CallOnEnable() => OnEnable();
    protected virtual void Start() { }
    internal void CallStart() => Start();
    protected virtual void Update() { }
    internal void CallUpdate() => Update();
    protected virtual void LateUpdate() { }
    internal void CallLateUpdate() => LateUpdate();
    protected virtual void OnDisable() { }
    internal void CallOnDisable() => OnDisable();
    protected virtual void OnDestroy() { }
    internal void CallOnDestroy() => OnDestroy();
    /// <summary>The application went to the background (true) or came back (false).</summary>
    protected virtual void OnApplicationPause(bool paused) { }
    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);
    protected virtual void OnApplicationFocus(bool focused) { }
    internal void CallOnApplicationFocus(bool focused) => OnApplicationFocus(focused);

    /// <summary>
    /// Skips this behaviour's Update until <paramref name="watched"/> becomes active in the hierarchy. It wakes the
    /// moment that happens, so an object switched on before this behaviour's turn in a frame still gets this frame's Update.
    /// </summary>
    protected void SleepUntilActive(GameObject watched)
    {
        ArgumentNullException.ThrowIfNull(watched);
        if (watched.activeInHierarchy || sleeping) return;
        sleeping = true;
        watched.AddSleeper(this);
    }

    public Coroutine StartCoroutine(IEnumerator routine) => Coroutines.Start(this, routine);
    public Coroutine? StartCoroutine(string methodName)
    {
        var result = MethodCache.TryCallReturning(this, methodName);
        return result is IEnumerator e ? StartCoroutine(e) : null;
    }
    public void StopCoroutine(Coroutine? routine) => Coroutines.Stop(routine);
    public void StopCoroutine(IEnumerator routine) => Coroutines.Stop(this, routine);
    public void StopAllCoroutines() => Coroutines.StopAll(this);

    /// <summary>Calls a parameterless method of this component by name after a delay in scaled seconds.</summary>
    public void Invoke(string methodName, float time) => Invoker.Schedule(this, methodName, null, time, -1);
    public void Invoke(Action action, float time) => Invoker.Schedule(this, null, action, time, -1);
    public void InvokeRepeating(string methodName, float time, float repeatRate) => Invoker.Schedule(this, methodName, null, time, repeatRate);
    public void CancelInvoke() => Invoker.Cancel(this, null);
    public void CancelInvoke(string methodName) => Invoker.Cancel(this, methodName);
    public bool IsInvoking() => Invoker.IsInvoking(this, null);
    public bool IsInvoking(string methodName) => Invoker.IsInvoking(this, methodName);
}

/// <summary>The usual base class of the game's components.</summary>
public abstract class MonoBehaviour : Behaviour { }
