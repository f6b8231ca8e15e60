using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Base of everything that lives in the world. A destroyed object compares equal to null,
/// so code can test references that may have died with their scene.
/// </summary>
public abstract class EngineObject
{
    private static int nextId;

    public string name = "";
    internal bool destroyed;
    internal bool destroyQueued;

    public int InstanceId { get; } = Interlocked.Increment(ref nextId);

    // the game compares references with these many times a frame: inlined, each is two field reads
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        var aliveA = a is not null && !a.destroyed;
        var aliveB = b is not null && !b.destroyed;
        if (!aliveA || !aliveB) return aliveA == aliveB;
        return ReferenceEquals(a, b);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static implicit operator bool(EngineObject? o) => o is not null && !o.destroyed;
    // identity, so lists find and remove the very object even after it was destroyed
    public override bool Equals(object? obj) => ReferenceEquals(this, obj);
    public override int GetHashCode() => InstanceId;
    public override string ToString() => name + " (" + GetType().Name + ")";

    /// <summary>Destroys the object at the end of this frame, or after a delay in seconds.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.destroyed) return;
        World.QueueDestroy(obj, delay);
    }

    /// <summary>Removes the object now: its components get their disable and destroy calls at once.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.destroyed) return;
        World.DestroyNow(obj);
    }

    /// <summary>Keeps an object (its root) alive when a single scene load replaces the scenes.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (go == null) return;
        World.KeepAlive(go.transform.root.gameObject);
    }

    /// <summary>Deep-copies an object tree with its components and their field values; references inside the tree point into the copy.</summary>
    public static T Instantiate<T>(T original, RectTransform? parent = null, bool worldPositionStays = false) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        var sourceObject = original as GameObject ?? (original as Component)?.gameObject
            ?? throw new ArgumentException("only objects and components can be instantiated");
        var copy = Cloner.Clone(sourceObject, parent, worldPositionStays);
        if (original is GameObject) return (T)(EngineObject)copy;
        var index = sourceObject.IndexOfComponent((Component)(EngineObject)original);
        return (T)(EngineObject)copy.ComponentAt(index);
    }

    public static T Instantiate<T>(T original, Vector2 position, RectTransform? parent) where T : EngineObject
    {
        var result = Instantiate(original, parent);
        var go = result as GameObject ?? ((Component)(EngineObject)result).gameObject;
        go.transform.position = position;
        return result;
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => World.FindObjectOfType<T>(includeInactive);
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class => World.FindObjectsOfType<T>(includeInactive);
}
