/*
 * Copies an object tree in two passes, so that a reference to an object further down the tree can
 * still be redirected. CopyTree first builds the objects and components without lifecycle calls,
 * noting each source and its copy in a map and a list of pairs. Clone then has CopyFields fill the
 * copies through CopyValue, which looks engine objects up in that map. Only afterwards is the copy
 * attached to its parent or the world and activated, so no lifecycle call meets half-filled
 * fields.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Deep copy of an object tree for templates: public fields and [SerializeField] fields are copied;
/// references into the source tree are redirected into the copy; lists and arrays are copied.
/// </summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldsByType = new();

    public static GameObject Clone(GameObject source, RectTransform? parent, bool worldPositionStays)
    {
        // Keyed by identity, so equality defined by a class cannot merge two objects.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component from, Component to)>();
        var copy = CopyTree(source, null, map, pairs);

        foreach (var (from, to) in pairs) CopyFields(from, to, map);
        // the copied anchors and sizes were set past their properties
        RectTransform.SizesChanged();

        var sourceWorld = source.transform.position;
        if (parent != null) copy.transform.AttachToParent(parent, -1);
        else World.AddRoot(copy, null);
        // Only the position is put back after attaching, not rotation or scale.
        if (worldPositionStays && parent != null) copy.transform.position = sourceWorld;

        var parentActive = parent == null || parent.gameObject.activeInHierarchyFlag;
        // Below a template the copy stays dormant, even if the template's own flag says active.
        if (parent != null && parent.gameObject.IsTemplate) parentActive = false;
        ActivateCopy(copy, parentActive);
        return copy;
    }

    private static GameObject CopyTree(GameObject source, RectTransform? parent, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        var copy = GameObject.CreateTemplate(source.name);
        copy.isTemplateRoot = false;
        copy.activeSelfFlag = source.activeSelfFlag;
        if (parent != null) copy.transform.AttachToParent(parent, -1);
        map[source] = copy;
        map[source.transform] = copy.transform;
        pairs.Add((source.transform, copy.transform));
        // Starts at 1 because the transform comes with the new object and was paired above.
        for (var i = 1; i < source.components.Count; i++)
        {
            var c = source.components[i];
            // A destroyed component gets no map entry, so a field that refers to it keeps pointing
            // at the source's one.
            if (c.destroyed) continue;
            var cc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            // Fields stops before Behaviour, so the enabled flag is carried over here, without the
            // refresh that the property would trigger.
            if (c is Behaviour sb && cc is Behaviour cb) cb.enabledFlagForCopy = sb.enabled;
            copy.AddComponentInstance(cc, runLifecycle: false);
            map[c] = cc;
            pairs.Add((c, cc));
        }
        foreach (var child in source.transform.children)
            if (!child.destroyed) CopyTree(child.gameObject, copy.transform, map, pairs);
        return copy;
    }

    private static void ActivateCopy(GameObject copy, bool parentActive)
    {
        copy.activeInHierarchyFlag = false;
        World.Activation.Propagate(copy, parentActive && copy.activeSelfFlag);
        if (!copy.activeInHierarchyFlag) MarkInactive(copy);
    }

    private static void MarkInactive(GameObject go)
    {
        go.activeInHierarchyFlag = false;
        foreach (var c in go.transform.children) MarkInactive(c.gameObject);
    }

    private static void CopyFields(Component from, Component to, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in Fields(from.GetType()))
            f.SetValue(to, CopyValue(f.GetValue(from), f.FieldType, map, 0));
    }

    private static FieldInfo[] Fields(Type type) => FieldsByType.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        // Reflection on a derived type leaves out the private fields of its bases, so each level
        // is asked for its own.
        for (var k = t; k != null && k != typeof(Behaviour) && k != typeof(Component) && k != typeof(EngineObject); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                var serialized = (f.IsPublic && f.GetCustomAttribute<NonSerializedFieldAttribute>() == null)
                                 || f.GetCustomAttribute<SerializeFieldAttribute>() != null;
                if (serialized) list.Add(f);
            }
        }
        return list.ToArray();
    });

    private static object? CopyValue(object? value, Type declared, Dictionary<EngineObject, EngineObject> map, int depth)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            // A reference inside the tree becomes its copy; one to an object outside, such as a
            // shared manager, stays as it is.
            case EngineObject eo: return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            // A delegate bound to a source component still calls the source.
            case Delegate: return value;
        }
        var type = value.GetType();
        if (type.IsValueType) return value;
        // Ends cycles among plain objects, which the map does not track: one that refers to itself
        // is copied at depths 0 to 16, and the last copy refers to the original.
        if (depth > 16) return value;
        if (value is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            for (var i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), type.GetElementType()!, map, depth + 1), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            var element = type.GetGenericArguments()[0];
            foreach (var item in (IList)value) list.Add(CopyValue(item, element, map, depth + 1));
            return list;
        }
        // Here only public writable fields are copied; the others keep what the constructor gave
        // them.
        if (type.IsDefined(typeof(SerializableAttribute), false) && type.GetConstructor(Type.EmptyTypes) != null)
        {
            var copy = Activator.CreateInstance(type)!;
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
                if (!f.IsInitOnly) f.SetValue(copy, CopyValue(f.GetValue(value), f.FieldType, map, depth + 1));
            return copy;
        }
        // Instances of other classes are shared by source and copy.
        return value;
    }
}
