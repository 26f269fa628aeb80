using Raylib_cs;

namespace Trilane.Desktop;

/// <summary>
/// Holds the window to its frame rate itself rather than leaving the wait to raylib, so that it
/// keeps reading input while it waits: a click or a key tap that begins and ends between two
/// frames still reaches the game.
/// </summary>
public sealed class FramePacer
{
    double next;

    /// <summary>Waits out the rest of this frame's slot, polling input about once a millisecond.</summary>
    public void Wait(int fps, Action afterPoll)
    {
        if (fps <= 0) return;
        double period = 1.0 / fps;
        double now = Raylib.GetTime();
        // Late by more than a slot: start counting again from now instead of rushing to catch up.
        if (next <= 0 || now - next > period) next = now;
        next += period;
        while (true)
        {
            double left = next - Raylib.GetTime();
            if (left <= 0) break;
            if (left > 0.0015) Thread.Sleep(1);
            else Thread.Yield();
            Raylib.PollInputEvents();
            afterPoll();
        }
    }
}
