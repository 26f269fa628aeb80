using System.Reflection;
using System.Runtime.CompilerServices;

namespace Trilane.Desktop;

/// <summary>
/// Compiles the game's own code on a background thread while the window opens, so the first
/// frame does not stop to compile every step it runs for the first time (about 20 ms of it did).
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
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var assembly in ours)
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) continue;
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
    }
}
