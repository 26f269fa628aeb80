using Trilane.Platform;

namespace Trilane.Game.Run;

/// <summary>
/// Shows each coin taken in the frame the count grows: a sparkle at the runner (the trigger
/// <see cref="SparkleTrigger"/>) and a pop of the count in the HUD (<see cref="PopTrigger"/>).
/// The count's owner plays the sound. Several coins in one frame show once.
/// </summary>
public sealed class CoinFeedback : Behaviour
{
    public const string SparkleTrigger = "Sparkle", PopTrigger = "Pop";

    /// <summary>The count to watch: the run's coins, or the free mode's spawner count.</summary>
    public Func<int>? Count;
    public Animator? Sparkle;
    public Animator? Pop;

    bool started;
    int seen;

    protected override void Update()
    {
        if (Count == null) return;
        int now = Count();
        if (started && now > seen)
        {
            Sparkle?.SetTrigger(SparkleTrigger);
            Pop?.SetTrigger(PopTrigger);
        }
        seen = now;
        started = true;
    }
}
