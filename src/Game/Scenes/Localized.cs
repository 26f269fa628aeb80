using System.Reflection;
using System.Text.Json;

namespace Trilane.Game.Scenes;

/// <summary>
/// Every text a player reads, in English (entry 0) and Italian (entry 1), from the data file
/// texts.json. A localized text is an array of the two.
/// </summary>
public static class Localized
{
    static readonly Lazy<Dictionary<string, string[]>> texts = new(Load);

    /// <summary>The two entries of a text; a missing key gives its own name twice, so a gap shows instead of crashing.</summary>
    public static string[] Get(string key) =>
        texts.Value.TryGetValue(key, out var t) ? (string[])t.Clone() : new[] { key, key };

    public static IReadOnlyCollection<string> Keys => texts.Value.Keys;

    static Dictionary<string, string[]> Load()
    {
        using var s = Assembly.GetExecutingAssembly().GetManifestResourceStream("Trilane.Game.texts.json")
            ?? throw new InvalidOperationException("texts.json is missing from the build");
        var doc = JsonSerializer.Deserialize(s, DataJson.Default.DictionaryStringStringArray)
            ?? throw new InvalidOperationException("texts.json is empty");
        foreach (var (k, v) in doc)
            if (v.Length != 2) throw new InvalidOperationException($"text \"{k}\" needs an English and an Italian entry");
        return doc;
    }
}
