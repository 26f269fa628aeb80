using System.Reflection;
using System.Runtime.CompilerServices;

namespace Trilane.Desktop;

/// <summary>
/// Compiles the game's own code on background threads while the window opens, so the first
/// frames do not stop to compile every step they run for the first time. A few threads share
/// the work: on one, it was still compiling when the first frame came.
/// </summary>
public static class JitWarmUp
{
    static readonly Assembly[] ours =
    {
        typeof(Trilane.Platform.Engine).Assembly,
        typeof(Trilane.Game.Scenes.GameScenes).Assembly,
        typeof(JitWarmUp).Assembly,
    };

    /// <summary>Starts compiling; the game goes on at once and never waits for it.</summary>
    public static Task Start() => Task.Run(CompileAll);

    static void CompileAll()
    {
        var types = ours.SelectMany(TypesOf).Where(t => !t.ContainsGenericParameters).ToArray();
        // Leave cores for the window, the scene and the fonts, which start at the same moment.
        int threads = Math.Clamp(Environment.ProcessorCount / 3, 1, 4);
        Parallel.ForEach(types, new ParallelOptions { MaxDegreeOfParallelism = threads }, Compile);
    }

    static IEnumerable<Type> TypesOf(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null)!; }
    }

    static void Compile(Type type)
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var method in type.GetMethods(all))
        {
            if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() == null) continue;
            try { RuntimeHelpers.PrepareMethod(method.MethodHandle); }
            catch (Exception) { /* a method the runtime will not compile ahead: it compiles on first use as usual */ }
        }
        foreach (var ctor in type.GetConstructors(all))
        {
            if (ctor.GetMethodBody() == null) continue;
            try { RuntimeHelpers.PrepareMethod(ctor.MethodHandle); }
            catch (Exception) { }
        }
    }
}
