namespace Trilane.Platform;

/// <summary>
/// The key names a frame log writes as one byte. Append only: a recorded number names its key
/// for as long as records of this format exist. Any other name is written out in full.
/// </summary>
internal static class FrameLogKeys
{
    public const int MaxNameBytes = 32;

    static readonly string[] names = Build();
    static readonly Dictionary<string, int> ids = names.Select((n, i) => (n, i)).ToDictionary(p => p.n, p => p.i + 1, StringComparer.Ordinal);

    static string[] Build()
    {
        var list = new List<string>();
        for (char c = 'a'; c <= 'z'; c++) list.Add(c.ToString());
        for (char c = '0'; c <= '9'; c++) list.Add(c.ToString());
        list.AddRange(new[] { "escape", "space", "enter", "backspace", "tab", "shift", "left", "right", "up", "down", "pageup", "pagedown", "home", "end", "f11", "f3" });
        return list.ToArray();
    }

    /// <summary>1 and up for a known name, 0 for one written out.</summary>
    public static int Id(string name) => ids.TryGetValue(name, out int id) ? id : 0;

    public static string? Name(int id) => id >= 1 && id <= names.Length ? names[id - 1] : null;
}
