using System.Reflection;
using System.Runtime;
using System.Runtime.CompilerServices;
using Trilane.Platform;

namespace Trilane.Desktop;

/// <summary>
/// Compiles code ahead on background threads while the window opens, so the first frames do not
/// stop to compile every step they run for the first time.
/// <para>Each start records which methods it compiled, in order, into a profile in the data
/// folder (the runtime's own multi-core compilation); the next start into the same scene replays
/// it on a background thread, framework code and generic instantiations included, and does
/// nothing else. A start without a profile (the first of a build, or after the folder was
/// emptied) compiles by reflection instead, once the window's first picture is out: every method
/// of our own assemblies on a few threads, then the generic collections our fields hold over
/// value types (a list of touches, a dictionary keyed by a tuple), which have no precompiled
/// code in the framework either. Before that picture, and for half a second after it, it
/// compiles nothing ahead, so the profile it records starts with what the start and its first
/// frames ran, in the order they ran it: a profile that began with the reflection pass's order
/// replayed worse than none.</para>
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

    /// <summary>
    /// The profile a start into a scene records and the next such start of the same build
    /// replays. The name carries the build: a profile of another build lists methods that are
    /// no longer there, and replaying it would leave the start with nothing compiled ahead.
    /// </summary>
    public static string ProfileName(string firstScene) => $"startup-{firstScene}-{BuildId}.jitprofile";

    /// <summary>Eight hex digits from our assemblies' module ids and the runtime's version.</summary>
    internal static readonly string BuildId = ComputeBuildId();

    static string ComputeBuildId()
    {
        var parts = string.Join("|", ours.Select(a => a.ManifestModule.ModuleVersionId)) + "|" + Environment.Version;
        var hash = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(parts));
        return Convert.ToHexString(hash, 0, 4).ToLowerInvariant();
    }

    /// <summary>
    /// Starts compiling; the game goes on at once and never waits for it. With a folder, the
    /// start is recorded there and a profile of the last such start is replayed instead of the
    /// reflection pass, which begins once <paramref name="after"/> completes (at once without it).
    /// </summary>
    public static Task Start(string? profileFolder, string firstScene, Task? after = null)
    {
        if (profileFolder != null)
        {
            string name = ProfileName(firstScene);
            string path = Path.Combine(profileFolder, name);
            bool replaying = RegularFile.IsPlain(path);
            if (!replaying) ForgetOtherBuilds(profileFolder, firstScene, name);
            // Only a plain file is the runtime's to read and write: a pipe there would stall it,
            // and a link would have it write over what the link points to.
            if (!replaying && !RemoveIfThere(path)) return Reflect(after, recording: false);
            try
            {
                // The runtime checks a profile it reads and ignores a damaged one.
                ProfileOptimization.SetProfileRoot(profileFolder);
                ProfileOptimization.StartProfile(name);
                if (replaying) return Task.CompletedTask;
                return Reflect(after, recording: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                // No profile this time: the reflection pass below does the work.
            }
        }
        return Reflect(after, recording: false);
    }

    /// <summary>Clears the profile's place of whatever is not a plain file; false when that cannot be done.</summary>
    static bool RemoveIfThere(string path)
    {
        try
        {
            var entry = new FileInfo(path);
            bool link = entry.LinkTarget != null;
            // A real folder of that name is left alone; the start then keeps no profile.
            if (!link && Directory.Exists(path)) return false;
            if (link || entry.Exists) File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Profiles an earlier build left for this scene are of no more use.</summary>
    static void ForgetOtherBuilds(string folder, string firstScene, string keep)
    {
        try
        {
            foreach (var file in Directory.EnumerateFiles(folder, $"startup-{firstScene}-*.jitprofile"))
                if (Path.GetFileName(file) != keep) File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* left for the next start */ }
    }

    /// <summary>While a profile is recorded, the first frames after the picture run before the pass, so the profile lists them first.</summary>
    static readonly TimeSpan FirstFramesFirst = TimeSpan.FromSeconds(0.5);

    static Task Reflect(Task? after, bool recording) => Task.Run(async () =>
    {
        if (after != null)
        {
            try { await after.ConfigureAwait(false); }
            catch (OperationCanceledException) { return; } // the game stopped before its first picture
        }
        if (recording) await Task.Delay(FirstFramesFirst).ConfigureAwait(false);
        var types = ours.SelectMany(TypesOf).Where(t => !t.ContainsGenericParameters).ToArray();
        // Leave cores for the game, which goes on meanwhile.
        int threads = Math.Clamp(Environment.ProcessorCount / 3, 1, 4);
        var options = new ParallelOptions { MaxDegreeOfParallelism = threads };
        Parallel.ForEach(types, options, Compile);
        Parallel.ForEach(types.SelectMany(HeldInstantiations).Distinct().ToArray(), options, Compile);
    });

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

    internal static void Compile(Type type)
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
