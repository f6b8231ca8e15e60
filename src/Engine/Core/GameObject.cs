/*
 * Holds one node of the object tree: its components, its own active switch and the effective flag
 * that also depends on its ancestors. The RectTransform made with it keeps the tree structure,
 * while World registers behaviours and runs their Awake, enable and disable calls. A new component
 * is attached, listed, registered and only then awakened. Objects under a template root skip
 * registration and awakening, so they can be copied without running.
 */
namespace Engine;

/// <summary>A node of the scene: a rectangle transform, components, children and an active switch.</summary>
public sealed class GameObject : EngineObject
{
    /// <summary>
    /// The constructor puts the transform at index 0. Instantiate finds the copy of a component by
    /// its index here, so order matters.
    /// </summary>
    internal readonly List<Component> components = new();
    internal bool activeSelfFlag = true;
    internal bool activeInHierarchyFlag;
    internal bool isTemplateRoot;
    /// <summary>
    /// World sets this on roots and clears it when they stop being roots; a child reads its scene
    /// from the topmost object.
    /// </summary>
    internal Scene? rootScene;
    // behaviours whose Update waits for this object to become active
    private List<Behaviour>? sleepers;

    public RectTransform transform { get; }

    /// <summary>Creates an object in the scene being built (or the active scene), or under a parent.</summary>
    public GameObject(string name = "GameObject", RectTransform? parent = null) : this(name, parent, template: false) { }

    private GameObject(string name, RectTransform? parent, bool template)
    {
        this.name = name;
        isTemplateRoot = template && parent == null;
        transform = new RectTransform();
        transform.Attach(this);
        components.Add(transform);
        if (parent != null)
        {
            // Index -1 appends as the last child. The flag is copied, not propagated, because no
            // behaviour exists yet that would need telling.
            transform.AttachToParent(parent, -1);
            activeInHierarchyFlag = parent.gameObject.activeInHierarchyFlag;
        }
        else if (!isTemplateRoot)
        {
            // A destroyed parent compares equal to null, so it also leads here and the object
            // becomes a root.
            World.AddRoot(this, null);
            activeInHierarchyFlag = true;
        }
    }

    /// <summary>A template: an object tree outside every scene that only serves as the original of copies.</summary>
    public static GameObject CreateTemplate(string name) => new(name, null, template: true);

    /// <summary>Creates an object and adds components of the given types.</summary>
    public GameObject(string name, params Type[] componentTypes) : this(name, (RectTransform?)null)
    {
        // Types are added in array order. Outside a build, each behaviour's Awake runs before the
        // next type is added, so it cannot find the later ones.
        foreach (var t in componentTypes) AddComponent(t);
    }

    internal void AddSleeper(Behaviour b)
    {
        sleepers ??= new();
        // sleepers destroyed while they waited are let go before the list grows
        if (sleepers.Count >= 16) sleepers.RemoveAll(static s => s.destroyed);
        sleepers.Add(b);
    }

    /// <summary>
    /// Propagate calls this when the object becomes active. World.Step skips Update while a
    /// behaviour's sleeping flag is set, so clearing it lets updates resume.
    /// </summary>
    internal void WakeSleepers()
    {
        if (sleepers is not { Count: > 0 }) return;
        foreach (var b in sleepers) b.sleeping = false;
        sleepers.Clear();
    }

    public bool activeSelf => activeSelfFlag;
    /// <summary>
    /// Destruction does not reset the flag, hence the second test.
    /// </summary>
    public bool activeInHierarchy => activeInHierarchyFlag && !destroyed;
    public bool IsTemplate => transform.root.gameObject.isTemplateRoot;
    public Scene? scene => transform.root.gameObject.rootScene;

    public void SetActive(bool value)
    {
        if (activeSelfFlag == value || destroyed) return;
        activeSelfFlag = value;
        // A root counts as having an active parent unless it is a template. Switching on a child
        // of an inactive parent changes just activeSelfFlag: the product stays false and Propagate
        // returns at once.
        var parentActive = transform.parent == null ? !IsTemplate : transform.parent.gameObject.activeInHierarchyFlag;
        World.Activation.Propagate(this, parentActive && value);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponentInstance(new T());

    public Component AddComponent(Type type)
    {
        // The transform is refused because the constructor has already made the object's one.
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(RectTransform))
            throw new ArgumentException("not an addable component type: " + type);
        return AddComponentInstance((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponentInstance(Component component, bool runLifecycle = true)
    {
        // Attaching comes first because awakening reads the behaviour's gameObject.
        component.Attach(this);
        components.Add(component);
        // template components never live; only their copies are registered
        if (component is Behaviour b && !IsTemplate) World.Register(b);
        // On an inactive object Awake waits until Propagate first activates it.
        if (runLifecycle && activeInHierarchyFlag && component is Behaviour behaviour) World.Activation.Awaken(behaviour);
        return component;
    }

    internal void RemoveComponent(Component component) => components.Remove(component);
    internal int IndexOfComponent(Component component) => components.IndexOf(component);
    internal Component ComponentAt(int index) => components[index];

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        // T is known only to be a class, so this is a plain reference test; it suffices because
        // GetComponent already skips destroyed components.
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>
    /// Searches depth first, this object before its children. Unless inactive ones are included, an
    /// inactive object ends the search of its whole subtree.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();

        static void Collect(GameObject go, List<T> into, bool inactive)
        {
            if (!inactive && !go.activeInHierarchy) return;
            foreach (var c in go.components)
                if (c is T t && !c.destroyed) into.Add(t);
            foreach (var child in go.transform.children) Collect(child.gameObject, into, inactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself and ignores active state on the way up.
        for (var t = transform; t != null; t = t.parent)
        {
            var found = t.gameObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Calls a parameterless method by name on every behaviour of this object that has one.</summary>
    public void SendMessage(string methodName)
    {
        // Walks a copy because a called method may add or remove components. Those added meanwhile
        // are not called, and those destroyed meanwhile are skipped.
        foreach (var c in components.ToArray())
            if (c is Behaviour b && !b.destroyed) MethodCache.TryCall(b, methodName);
    }
}
