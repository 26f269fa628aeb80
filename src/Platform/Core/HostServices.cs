namespace Trilane.Platform;

/// <summary>
/// Objects one per host, across scene changes (the game keeps the owners of its saved state
/// here), each made the first time it is asked for.
/// </summary>
public sealed class HostServices
{
    readonly Dictionary<Type, object> made = new();

    public T Get<T>(Func<T> make) where T : class
    {
        if (made.TryGetValue(typeof(T), out var o)) return (T)o;
        var service = make();
        made[typeof(T)] = service;
        return service;
    }
}
