using System.Collections;
using System.Reflection;
using Trilane.Platform;

namespace Trilane.Desktop;

/// <summary>
/// Compiles the code the loaded scene's first frames run, while the window's first picture and
/// the 3D pass are being made, so the first stepped frame does not stop to compile it. Needs no
/// recorded profile: the scene says what it runs. That is the engine and the window loop (their
/// assemblies are small and all of them runs each frame), the classes of every component in the
/// scene, hidden ones included, with their closures and waiting tasks, the builders of the
/// templates the components hold (what a spawn runs), and the generic collections over value
/// types that all of these keep in fields. The rest of the game's code is left to
/// <see cref="JitWarmUp"/>, later.
/// </summary>
public static class SceneWarmUp
{
    const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>Starts compiling for the engine's loaded scene on worker threads; call before its first step.</summary>
    public static Task Start(Engine engine) => Task.Run(() =>
    {
        var types = TypesFor(engine);
        // Two threads: the main thread is making the first picture meanwhile.
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 4, 1, 2) };
        Parallel.ForEach(types, options, t => { JitWarmUp.Compile(t); CompileShared(t); CompileSorts(t); });
        var held = types.SelectMany(JitWarmUp.HeldInstantiations).Concat(types.SelectMany(Sorts)).Distinct().ToArray();
        Parallel.ForEach(held, options, JitWarmUp.Compile);
    });

    static readonly Type? sortHelper = typeof(Array).Assembly.GetType("System.Collections.Generic.ArraySortHelper`1");

    /// <summary>
    /// A comparer of a value type (the physics' boxes by their low edge) is for sorting arrays of
    /// it: the framework's sort over our own value type has no precompiled code either.
    /// </summary>
    static IEnumerable<Type> Sorts(Type type)
    {
        if (sortHelper == null) yield break;
        foreach (var face in type.GetInterfaces())
        {
            if (!face.IsConstructedGenericType || face.GetGenericTypeDefinition() != typeof(IComparer<>)) continue;
            var item = face.GetGenericArguments()[0];
            if (!item.IsValueType || item.ContainsGenericParameters) continue;
            Type? helper = null;
            try { helper = sortHelper.MakeGenericType(item); }
            catch (ArgumentException) { /* constraints of its own */ }
            if (helper != null) yield return helper;
        }
    }

    /// <summary>The framework's generic sort of an array of each value type a comparer of ours compares.</summary>
    static void CompileSorts(Type type)
    {
        foreach (var face in type.GetInterfaces())
        {
            if (!face.IsConstructedGenericType || face.GetGenericTypeDefinition() != typeof(IComparer<>)) continue;
            var item = face.GetGenericArguments()[0];
            if (!item.IsValueType || item.ContainsGenericParameters) continue;
            foreach (var sort in typeof(Array).GetMethods(BindingFlags.Public | BindingFlags.Static))
            {
                if (sort.Name != nameof(Array.Sort) || !sort.IsGenericMethodDefinition || sort.GetGenericArguments().Length != 1) continue;
                try { System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(sort.MethodHandle, new[] { item.TypeHandle }); }
                catch (Exception) { /* compiled on first use instead */ }
            }
        }
    }

    /// <summary>The types whose code the scene's frames run. Reads the scene only; nothing steps while it does.</summary>
    internal static Type[] TypesFor(Engine engine)
    {
        var types = new HashSet<Type>();
        foreach (var t in TypesOf(typeof(Engine).Assembly)) types.Add(t);
        foreach (var t in TypesOf(typeof(SceneWarmUp).Assembly)) types.Add(t);
        var game = new HashSet<Type>();
        var namespaces = new HashSet<string>();
        var objects = engine.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.IsDestroyed) continue;
            foreach (var c in go.Components)
            {
                for (var t = c.GetType(); t != null && t != typeof(object); t = t.BaseType)
                {
                    AddWithNested(game, t);
                    if (t.Namespace != null) namespaces.Add(t.Namespace);
                }
                foreach (var builder in TemplateBuilders(c)) AddWithNested(game, Outermost(builder));
            }
        }
        // What templates make and what the scene's code calls beside it lives with it: the
        // components of a subsystem share their namespace (the track's pickups with its spawner).
        foreach (var assembly in game.Select(t => t.Assembly).Distinct().ToArray())
            foreach (var t in TypesOf(assembly))
                if (t.Namespace != null && namespaces.Contains(t.Namespace)) AddWithNested(game, t);
        // The values the builders' closures carry (the tuning, the setup).
        foreach (var t in game.ToArray())
            foreach (var f in t.GetFields(Fields))
                if (f.FieldType.Assembly == t.Assembly && !f.FieldType.IsGenericType) AddWithNested(game, f.FieldType);
        types.UnionWith(game);
        return types.Where(t => !t.ContainsGenericParameters).ToArray();
    }

    /// <summary>
    /// A type's generic methods (a component looked up by its class, say) in the form every class
    /// argument shares: compiled once, it serves them all.
    /// </summary>
    static void CompileShared(Type type)
    {
        foreach (var method in type.GetMethods(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
        {
            if (!method.IsGenericMethodDefinition || method.IsAbstract || type.ContainsGenericParameters) continue;
            var handles = new RuntimeTypeHandle[method.GetGenericArguments().Length];
            bool shareable = true;
            var args = method.GetGenericArguments();
            for (int i = 0; i < args.Length; i++)
            {
                var attrs = args[i].GenericParameterAttributes;
                if ((attrs & GenericParameterAttributes.NotNullableValueTypeConstraint) != 0) { shareable = false; break; }
                var bound = args[i].GetGenericParameterConstraints().FirstOrDefault(c => c.IsClass) ?? typeof(object);
                if (bound.ContainsGenericParameters || args[i].GetGenericParameterConstraints().Any(c => c.IsInterface)) { shareable = false; break; }
                handles[i] = bound.TypeHandle;
            }
            if (!shareable) continue;
            try { System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(method.MethodHandle, handles); }
            catch (Exception) { /* compiled on first use instead */ }
        }
    }

    static IEnumerable<Type> TypesOf(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null)!; }
    }

    static void AddWithNested(HashSet<Type> types, Type type)
    {
        if (!types.Add(type)) return;
        foreach (var nested in type.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic)) AddWithNested(types, nested);
    }

    static Type Outermost(Type type)
    {
        while (type.DeclaringType != null) type = type.DeclaringType;
        return type;
    }

    /// <summary>Where the templates a component holds (alone or in a list) are built.</summary>
    static IEnumerable<Type> TemplateBuilders(Component c)
    {
        foreach (var field in c.GetType().GetFields(Fields))
        {
            object? value = field.GetValue(c);
            if (value is Template one && one.BuilderType is Type t) yield return t;
            else if (value is IEnumerable many and not string && IsTemplateList(field.FieldType))
                foreach (var item in many)
                    if (item is Template each && each.BuilderType is Type u) yield return u;
        }
    }

    static bool IsTemplateList(Type type) =>
        type.IsArray ? type.GetElementType() == typeof(Template)
        : type.IsConstructedGenericType && type.GetGenericArguments() is [var arg] && arg == typeof(Template);
}
