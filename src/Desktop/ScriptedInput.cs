using Trilane.Game.Run;
using Trilane.Platform;

namespace Trilane.Desktop;

/// <summary>Input that no person gives: scripted key presses and the run autopilot, queued before each frame.</summary>
public sealed class ScriptedInput
{
    readonly Engine engine;
    readonly ILookup<int, string> presses;
    readonly Autopilot? pilot;

    public ScriptedInput(Engine engine, CommandLineOptions options, bool autopilot)
    {
        this.engine = engine;
        presses = options.Presses.ToLookup(p => p.Frame, p => p.Key);
        pilot = autopilot ? new Autopilot(engine, Trilane.Game.Scenes.GameSetup.Default.Tuning.LaneWidth) : null;
    }

    /// <summary>Call before stepping frame number <paramref name="frame"/> (counted from 1).</summary>
    public void BeforeFrame(int frame)
    {
        foreach (var key in presses[frame])
        {
            engine.Input.QueueKeyDown(key);
            engine.Input.QueueKeyUp(key);
        }
        pilot?.BeforeFrame();
    }
}
