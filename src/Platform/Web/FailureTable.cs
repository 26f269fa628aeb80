namespace Trilane.Platform;

/// <summary>
/// Failures in a row per address, for the retry pause: bounded in size (the oldest entry goes
/// when it is full) and forgetting an address some time after its last failure.
/// </summary>
sealed class FailureTable
{
    readonly object gate = new();
    readonly Dictionary<string, (int count, DateTime last)> entries = new(StringComparer.Ordinal);

    public int Capacity { get; set; } = 1000;
    public TimeSpan Memory { get; set; } = TimeSpan.FromMinutes(10);
    public Func<DateTime> Clock { get; set; } = () => DateTime.UtcNow;

    public int Count { get { lock (gate) return entries.Count; } }

    public int CountFor(string url)
    {
        lock (gate)
        {
            if (!entries.TryGetValue(url, out var e)) return 0;
            if (Clock() - e.last <= Memory) return e.count;
            entries.Remove(url);
            return 0;
        }
    }

    public void Add(string url)
    {
        lock (gate)
        {
            var now = Clock();
            int count = entries.TryGetValue(url, out var e) && now - e.last <= Memory ? e.count + 1 : 1;
            if (count == 1 && !entries.ContainsKey(url) && entries.Count >= Math.Max(1, Capacity)) MakeRoom(now);
            entries[url] = (count, now);
        }
    }

    public void Clear(string url) { lock (gate) entries.Remove(url); }

    // Forgotten entries go first; if none, the one that failed longest ago.
    void MakeRoom(DateTime now)
    {
        string? oldest = null;
        DateTime oldestTime = DateTime.MaxValue;
        List<string>? stale = null;
        foreach (var (url, e) in entries)
        {
            if (now - e.last > Memory) (stale ??= new()).Add(url);
            else if (e.last < oldestTime) { oldest = url; oldestTime = e.last; }
        }
        if (stale != null) { foreach (var url in stale) entries.Remove(url); if (entries.Count < Capacity) return; }
        while (entries.Count >= Math.Max(1, Capacity) && oldest != null)
        {
            entries.Remove(oldest);
            oldest = null;
            oldestTime = DateTime.MaxValue;
            foreach (var (url, e) in entries) if (e.last < oldestTime) { oldest = url; oldestTime = e.last; }
        }
    }
}
