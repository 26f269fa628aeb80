/*
 * Tells from reflection which lifecycle methods a component type overrides, and caches the answer
 * as flags, so a type's later lookups skip the search.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Trilane.Platform;

/// <summary>Finds which lifecycle steps a component type overrides, so the loop only calls those.</summary>
internal static class LifecycleInspector
{
    static readonly ConcurrentDictionary<Type, LifecycleFlags> cache = new();

    /// <summary>
    /// Threads racing on a new type may each run Inspect; its result depends on the type alone, so
    /// either will do.
    /// </summary>
    public static LifecycleFlags For(Type type) => cache.GetOrAdd(type, Inspect);

    static LifecycleFlags Inspect(Type type)
    {
        var f = LifecycleFlags.None;
        if (Overrides(type, "Awake")) f |= LifecycleFlags.Awake;
        if (Overrides(type, "Start")) f |= LifecycleFlags.Start;
        if (Overrides(type, "Update")) f |= LifecycleFlags.Update;
        if (Overrides(type, "FixedUpdate")) f |= LifecycleFlags.FixedUpdate;
        if (Overrides(type, "OnTriggerEnter")) f |= LifecycleFlags.Trigger;
        if (Overrides(type, "OnDestroy")) f |= LifecycleFlags.Destroy;
        return f;
    }

    static bool Overrides(Type type, string name)
    {
        // Climbs the base classes, so an override inherited from one in between counts too.
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            // A method that only shares the name, or hides it with new, has another base
            // definition and is passed over.
            if (m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && t != typeof(Behaviour)) return true;
        }
        return false;
    }
}
