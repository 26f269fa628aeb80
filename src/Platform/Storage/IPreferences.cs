namespace Trilane.Platform;

/// <summary>
/// The persistent key-value store. Each key holds an integer or a text; an absent key reads
/// 0 or "", and a key read with the other type reads as absent. Every write is kept at once.
/// </summary>
public interface IPreferences
{
    int GetInt(string key);
    string GetString(string key);
    void SetInt(string key, int value);
    void SetString(string key, string value);
}

/// <summary>A store in memory, for benchmarks and tools that must not touch the disk.</summary>
public sealed class MemoryPreferences : IPreferences
{
    readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    public int GetInt(string key) => values.TryGetValue(key, out var v) && v is int i ? i : 0;
    public string GetString(string key) => values.TryGetValue(key, out var v) && v is string s ? s : "";
    public void SetInt(string key, int value) => values[key] = value;
    public void SetString(string key, string value) => values[key] = value ?? "";
}
