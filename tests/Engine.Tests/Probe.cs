/*
 * Turns engine callbacks into "label.what" strings in one static list, which tests then compare in
 * order. All probes share that list and it outlives a test, so fixtures clear it before they rely
 * on it.
 */
using System.Collections;
using Engine;

namespace Engine.Tests;

/// <summary>Writes every lifecycle call into a shared log, named by the probe's label.</summary>
public sealed class Probe : MonoBehaviour
{
    public static readonly List<string> Log = new();
    public string label => gameObject.name;
    public Probe? partner;
    public List<int> numbers = new();
    public Func<Probe, IEnumerator>? routineOnStart;
    public Action<Probe>? onUpdate;
    public string note = "";
    public string? seenInAwake;

    private void Add(string what) => Log.Add(label + "." + what);

    /// <summary>
    /// Copies note as it stands when Awake runs, so assigning note later leaves seenInAwake
    /// unchanged.
    /// </summary>
    protected override void Awake() { seenInAwake = note; Add("Awake"); }
    protected override void OnEnable() => Add("OnEnable");
    protected override void Start()
    {
        Add("Start");
        if (routineOnStart != null) StartCoroutine(routineOnStart(this));
    }
    /// <summary>
    /// Logs before calling onUpdate, so whatever the callback marks comes after this entry.
    /// </summary>
    protected override void Update() { Add("Update@" + Time.frameCount); onUpdate?.Invoke(this); }
    protected override void OnDisable() => Add("OnDisable");
    protected override void OnDestroy() => Add("OnDestroy");

    public void Sleep(GameObject watched) => SleepUntilActive(watched);
    public void Ping() => Add("Ping@" + Time.frameCount);
    public void Mark(string what) => Add(what);
}
