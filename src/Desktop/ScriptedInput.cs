using Trilane.Game.Run;
using Trilane.Platform;

namespace Trilane.Desktop;

/// <summary>Input that no person gives: scripted key presses and the run autopilot, queued before each frame.</summary>
public sealed class ScriptedInput
{
    readonly Engine engine;
    readonly ILookup<int, string> presses;
    readonly ILookup<int, string> clicks;
    readonly Autopilot? pilot;

    public ScriptedInput(Engine engine, CommandLineOptions options, bool autopilot)
    {
        this.engine = engine;
        presses = options.Presses.ToLookup(p => p.Frame, p => p.Key);
        clicks = options.Clicks.ToLookup(c => c.Frame, c => c.Control);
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
        foreach (var name in clicks[frame]) Click(name);
        pilot?.BeforeFrame();
    }

    /// <summary>A press and release at the control's centre, through the hit test as a player's click goes.</summary>
    void Click(string name)
    {
        var control = engine.FindObject(name) is { activeInHierarchy: true } go ? go.GetComponent<Widget>() : null;
        if (control == null)
        {
            engine.Log.Write($"scripted click on \"{name}\" ignored: no such control is shown");
            return;
        }
        engine.Ui.RefreshLayout();
        var at = engine.Ui.ToPointer(control.Rect.Center);
        engine.Input.QueuePointer(at);
        engine.Input.QueueMouseDown(at);
        engine.Input.QueueMouseUp(at);
    }
}
