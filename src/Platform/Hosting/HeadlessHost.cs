using System.Numerics;

namespace Trilane.Platform;

/// <summary>
/// Runs scenes without a window: a fixed frame time, scripted input, and access to every
/// component. Tests and benchmarks drive the game through it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(SceneRegistry scenes, IPreferences prefs, int? seed = 1, float frameTime = 1f / 60f, GameLog? log = null)
    {
        FrameTime = frameTime;
        Log = log ?? new GameLog { ToStderr = false };
        Engine = new Engine(scenes, prefs, Log, seed);
        Engine.Input.ScreenSize = new Vector2(1280, 720);
    }

    public Engine Engine { get; }
    public GameLog Log { get; }
    public float FrameTime { get; set; }
    public InputState Input => Engine.Input;

    public HeadlessHost Load(string scene)
    {
        Engine.LoadSceneNow(scene);
        return this;
    }

    /// <summary>Runs frames at the fixed frame time.</summary>
    public HeadlessHost Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Step(FrameTime);
        return this;
    }

    /// <summary>Runs frames until the condition holds; false if it never did within the limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Engine.Step(FrameTime);
        }
        return condition();
    }

    /// <summary>Runs frames for a span of real time (game time is that times the time scale).</summary>
    public HeadlessHost StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    // ------------------------------------------------------------- scripted input (for the next frame)

    public HeadlessHost KeyDown(string key) { Input.QueueKeyDown(key); return this; }
    public HeadlessHost KeyUp(string key) { Input.QueueKeyUp(key); return this; }
    /// <summary>A key pressed and released within the next frame.</summary>
    public HeadlessHost PressKey(string key) { Input.QueueKeyDown(key); Input.QueueKeyUp(key); return this; }

    /// <summary>Positions are screen pixels with y growing upward.</summary>
    public HeadlessHost MousePress(float x, float y) { Input.QueueMouseDown(new Vector2(x, y)); return this; }
    public HeadlessHost MouseDrag(float x, float y) { Input.QueuePointer(new Vector2(x, y)); return this; }
    public HeadlessHost MouseRelease(float x, float y) { Input.QueueMouseUp(new Vector2(x, y)); return this; }
    public HeadlessHost Touches(params Touch[] touches) { Input.SetTouches(touches); return this; }
    public HeadlessHost Type(string text) { Input.QueueText(text); return this; }

    /// <summary>Clicks the named control in the next frame, as a player's click would.</summary>
    public HeadlessHost Click(string objectName) { Engine.Ui.QueueClick(objectName); return this; }

    // ------------------------------------------------------------- reading the scene

    public T Get<T>() where T : class => Engine.FindComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} in scene \"{Engine.SceneName}\"");
    public GameObject Object(string name) => Engine.FindObject(name) ?? throw new InvalidOperationException($"no object \"{name}\" in scene \"{Engine.SceneName}\"");
    public T Get<T>(string objectName) where T : class => Object(objectName).GetComponent<T>() ?? throw new InvalidOperationException($"\"{objectName}\" has no {typeof(T).Name}");

    public void Dispose() => Log.Dispose();
}
