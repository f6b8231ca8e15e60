/*
 * Ties a component to its game object and forwards lookups to it. Until Attach has set the owner,
 * gameObject throws an InvalidOperationException, and so do transform and the GetComponent calls
 * that go through it, so a constructor cannot use them.
 */
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>Something attached to a game object.</summary>
public abstract class Component : EngineObject
{
    private GameObject? owner;

    // the throw lives apart so the getter stays small enough to inline
    public GameObject gameObject => owner ?? NotAttached();
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static GameObject NotAttached() => throw new InvalidOperationException("component is not attached");
    public RectTransform transform => gameObject.transform;
    public RectTransform rectTransform => gameObject.transform;
    /// <summary>
    /// Nothing clears the owner again, so gameObject still answers for a destroyed component. The
    /// name is taken from the object at this moment.
    /// </summary>
    internal void Attach(GameObject go) { owner = go; name = go.name; }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
}
