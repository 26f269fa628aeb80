/*
 * Keeps the scenes in two dictionaries that share the same SceneInfo objects, one keyed by name
 * and one by build index for scenes that have one; looking up an unknown name or index gives null.
 */
namespace Trilane.Platform;

/// <summary>The scenes a game knows, by name and by build index.</summary>
public sealed class SceneRegistry
{
    readonly Dictionary<string, SceneInfo> byName = new(StringComparer.Ordinal);
    readonly Dictionary<int, SceneInfo> byIndex = new();

    public void Register(string name, int? buildIndex, Action<Engine> build)
    {
        var info = new SceneInfo(name, buildIndex, build);
        // Registering a name again replaces its entry.
        byName[name] = info;
        if (buildIndex is int i) byIndex[i] = info;
    }

    public SceneInfo? Find(string name) => byName.GetValueOrDefault(name);
    public SceneInfo? Find(int buildIndex) => byIndex.GetValueOrDefault(buildIndex);
    public IEnumerable<string> Names => byName.Keys.OrderBy(n => n, StringComparer.Ordinal);
}

public sealed record SceneInfo(string Name, int? BuildIndex, Action<Engine> Build);
