using Trilane.Platform;

namespace Trilane.Game.Online;

/// <summary>
/// The one retry policy of every request to the board: which failures are worth sending again,
/// and how long to wait before each new attempt. The pause grows from 1 s, doubling with each
/// failure in a row, up to 30 s; a Retry-After the service sent is never cut short (one longer
/// than 15 minutes is read as 15 minutes, so a broken answer cannot park a task for good); and
/// each pause is drawn at random over its next fifth, so copies of the game that lost the board
/// at the same moment do not all come back at the same moment. The pause belongs to one call:
/// nothing is remembered between calls, so a screen opened after the board came back asks at once.
/// </summary>
public sealed class RetryPause
{
    public static readonly TimeSpan First = TimeSpan.FromSeconds(1), Longest = TimeSpan.FromSeconds(30), LongestAsked = TimeSpan.FromMinutes(15);
    /// <summary>A pause is its wait plus up to this share of it, at random.</summary>
    public const double Jitter = 0.2;

    readonly Random random;

    public RetryPause(Random? random = null) => this.random = random ?? Random.Shared;

    /// <summary>Failures in a row so far.</summary>
    public int Failures { get; private set; }

    /// <summary>Whether a failed request may succeed when sent again: a transport failure (status 0), 408, 429 or a 5xx, never one the client would not send.</summary>
    public static bool IsTransient(WebRequest r) => !r.NotSent && r.StatusCode is 0 or 408 or 429 or >= 500;

    /// <summary>The wait before the next attempt after <paramref name="failures"/> failures in a row, before its jitter.</summary>
    public static TimeSpan Growing(int failures)
    {
        if (failures < 1) return TimeSpan.Zero;
        double seconds = First.TotalSeconds * Math.Pow(2, Math.Min(failures - 1, 16));
        return TimeSpan.FromSeconds(Math.Min(seconds, Longest.TotalSeconds));
    }

    /// <summary>Counts one more failure and gives the pause before the next attempt: the growing wait or the service's Retry-After, whichever is longer, plus its jitter.</summary>
    public TimeSpan Next(TimeSpan? retryAfter = null)
    {
        Failures++;
        var wait = Growing(Failures);
        if (retryAfter is TimeSpan asked && asked > wait) wait = asked < LongestAsked ? asked : LongestAsked;
        return wait * (1 + Jitter * random.NextDouble());
    }

    /// <summary>Failures are forgotten: the next pause is the first again.</summary>
    public void Reset() => Failures = 0;
}
