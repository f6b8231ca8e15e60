/*
 * Finds methods by reflection, remembers the result per type and name, and logs what they throw
 * instead of passing it on. Misses are remembered as null.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Finds parameterless methods by name, for delayed calls, messages and animation events.</summary>
internal static class MethodCache
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    public static MethodInfo? Find(Type type, string name) => Methods.GetOrAdd((type, name), static key =>
    {
        // Walks up type by type because reflection on a derived type does not return private
        // methods of its bases; the most derived match wins.
        for (var t = key.Item1; t != null; t = t.BaseType)
        {
            var m = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
            if (m != null) return m;
        }
        return null;
    });

    /// <summary>
    /// True means the method was found, even if it threw.
    /// </summary>
    public static bool TryCall(object target, string name)
    {
        var m = Find(target.GetType(), name);
        if (m == null) return false;
        Call(target, m);
        return true;
    }

    /// <summary>
    /// Null can mean no such method, a void or null result, or a logged exception.
    /// </summary>
    public static object? TryCallReturning(object target, string name)
    {
        var m = Find(target.GetType(), name);
        return m == null ? null : Call(target, m);
    }

    private static object? Call(object target, MethodInfo m)
    {
        try { return m.Invoke(target, null); }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            Debug.LogException(e.InnerException);
            return null;
        }
    }
}
