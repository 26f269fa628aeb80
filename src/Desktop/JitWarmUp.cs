using System.Reflection;
using System.Runtime.CompilerServices;

namespace Trilane.Desktop;

/// <summary>
/// Compiles the game's own code on background threads while the window opens, so the first
/// frames do not stop to compile every step they run for the first time. A few threads share
/// the work: on one, it was still compiling when the first frame came. Besides our own methods
/// it compiles the generic collections our fields hold over value types (a list of touches, a
/// dictionary keyed by a tuple): those have no precompiled code in the framework either.
/// </summary>
public static class JitWarmUp
{
    static readonly Assembly[] ours =
    {
        typeof(Trilane.Platform.Engine).Assembly,
        typeof(Trilane.Game.Scenes.GameScenes).Assembly,
        typeof(JitWarmUp).Assembly,
    };

    const BindingFlags All = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>Starts compiling; the game goes on at once and never waits for it.</summary>
    public static Task Start() => Task.Run(CompileAll);

    static void CompileAll()
    {
        var types = ours.SelectMany(TypesOf).Where(t => !t.ContainsGenericParameters).ToArray();
        var held = types.SelectMany(HeldInstantiations).Distinct().ToArray();
        // Leave cores for the window, the scene and the fonts, which start at the same moment.
        int threads = Math.Clamp(Environment.ProcessorCount / 3, 1, 4);
        var options = new ParallelOptions { MaxDegreeOfParallelism = threads };
        Parallel.ForEach(types, options, Compile);
        Parallel.ForEach(held, options, Compile);
    }

    static IEnumerable<Type> TypesOf(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null)!; }
    }

    /// <summary>The closed generic types over a value type that a type's fields hold, with their nested types (enumerators).</summary>
    internal static IEnumerable<Type> HeldInstantiations(Type type)
    {
        foreach (var field in type.GetFields(All))
        {
            var t = field.FieldType;
            if (!t.IsConstructedGenericType || t.ContainsGenericParameters) continue;
            var args = t.GetGenericArguments();
            if (!args.Any(a => a.IsValueType)) continue;
            yield return t;
            foreach (var nested in t.GetGenericTypeDefinition().GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic))
            {
                Type? closed = null;
                try { if (nested.IsGenericTypeDefinition && nested.GetGenericArguments().Length == args.Length) closed = nested.MakeGenericType(args); }
                catch (ArgumentException) { /* a nested type with constraints of its own */ }
                if (closed != null) yield return closed;
            }
        }
    }

    static void Compile(Type type)
    {
        foreach (var method in type.GetMethods(All))
        {
            if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() == null) continue;
            Prepare(method, type);
        }
        foreach (var ctor in type.GetConstructors(All))
            if (ctor.GetMethodBody() != null) Prepare(ctor, type);
    }

    static void Prepare(MethodBase method, Type type)
    {
        try
        {
            if (type.IsConstructedGenericType)
                RuntimeHelpers.PrepareMethod(method.MethodHandle, Array.ConvertAll(type.GetGenericArguments(), a => a.TypeHandle));
            else
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
        }
        catch (Exception) { /* a method the runtime will not compile ahead: it compiles on first use as usual */ }
    }
}
