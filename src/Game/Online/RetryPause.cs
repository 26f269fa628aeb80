using Trilane.Platform;

namespace Trilane.Game.Online;

/// <summary>
/// The growing pause between attempts of a task that repeats a request: 1 s, then twice as
/// long after each further failure, at most 30 s. It counts real (unscaled) time, so a frozen
/// world still retries, and it is only frames of its task, so it ends with the task's scene.
/// </summary>
public sealed class RetryPause
{
    public const float First = 1f, Longest = 30f;
    float next = First;

    public int Failures { get; private set; }

    /// <summary>The pause before the next attempt; each call doubles the one after it.</summary>
    public float NextSeconds()
    {
        Failures++;
        float s = next;
        next = MathF.Min(Longest, next * 2);
        return s;
    }

    public void Reset() { next = First; Failures = 0; }

    /// <summary>Frames to yield, one by one, until the next pause is over: <c>foreach (var f in pause.Wait(Time)) yield return f;</c></summary>
    public IEnumerable<object?> Wait(GameTime time) => For(time, NextSeconds());

    public static IEnumerable<object?> For(GameTime time, float seconds)
    {
        double end = time.unscaledTime + seconds;
        while (time.unscaledTime < end) yield return null;
    }
}
