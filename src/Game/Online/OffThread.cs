namespace Trilane.Game.Online;

/// <summary>
/// Slow work (password hashing) on a pool thread, waited for by a task one frame at a time, so
/// no frame stalls: <c>var job = OffThread.Run(...); foreach (var f in OffThread.Until(job)) yield return f;</c>
/// </summary>
public static class OffThread
{
    public static Task<T> Run<T>(Func<T> work) => Task.Run(work);

    public static IEnumerable<object?> Until(Task job)
    {
        while (!job.IsCompleted) yield return null;
    }
}
