using System.Numerics;

namespace Trilane.Platform;

/// <summary>
/// Runs scenes without a window: a fixed frame time, scripted input, and access to every
/// component. Tests and benchmarks drive the game through it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(SceneRegistry scenes, IPreferences prefs, int? seed = 1, float frameTime = HostLoop.DefaultFrameTime, GameLog? log = null)
    {
        FrameTime = frameTime;
        Log = log ?? new GameLog { ToStderr = false };
        Engine = new Engine(scenes, prefs, Log, seed);
        Engine.Input.ScreenSize = new Vector2(1280, 720);
        Loop = new HostLoop(Engine);
    }

    public Engine Engine { get; }
    /// <summary>The loop the window and the command line run too; a test may hook its frames.</summary>
    public HostLoop Loop { get; }
    public GameLog Log { get; }
    public float FrameTime { get; set; }
    public InputState Input => Engine.Input;

    /// <summary>
    /// Before each frame, wait in real time for the answers the scene's tasks are waiting for, so
    /// the engine's clock stands still while a real service answers and the game's own pauses
    /// pass as fast as frames can be stepped. For runs against a service that answers; one that
    /// never does is given up on after <see cref="AnswerTimeout"/>, failing the run.
    /// </summary>
    public bool AwaitAnswers { get; set; }

    /// <summary>Which of the awaited requests a frame waits for (by default all): a test that holds some back on purpose leaves them out.</summary>
    public Func<WebRequest, bool> Awaited { get; set; } = static _ => true;

    /// <summary>How long one frame waits for the answers at most (real time, generous: a busy machine is slow).</summary>
    public TimeSpan AnswerTimeout { get; set; } = TimeSpan.FromSeconds(60);

    public HeadlessHost Load(string scene)
    {
        Engine.LoadSceneNow(scene);
        return this;
    }

    /// <summary>Runs frames at the fixed frame time.</summary>
    public HeadlessHost Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Tick();
        return this;
    }

    /// <summary>Runs frames until the condition holds; false if it never did within the limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Tick();
        }
        return condition();
    }

    void Tick()
    {
        if (AwaitAnswers) WaitForAnswers();
        Loop.Tick(FrameTime);
    }

    /// <summary>Waits in real time until every request the scene's tasks wait for is answered; throws past <see cref="AnswerTimeout"/>.</summary>
    public void WaitForAnswers()
    {
        var waiting = Engine.Scheduler.AwaitedRequests().Where(Awaited).ToArray();
        if (waiting.Length == 0) return;
        var all = Task.WhenAll(waiting.Select(r => r.Answered));
        if (!all.Wait(AnswerTimeout))
            throw new TimeoutException($"no answer within {AnswerTimeout.TotalSeconds:0} s from {string.Join(", ", waiting.Where(r => !r.isDone).Select(r => UrlPolicy.ForLog(r.url)))}");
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
    /// <summary>The window gains or loses the keyboard focus (another window comes to the front) from the next frame.</summary>
    public HeadlessHost Focus(bool focused) { Input.QueueFocus(focused); return this; }

    /// <summary>
    /// Clicks the named control in the next frame as a player would: a press and a release at its
    /// centre, through the hit test. Fails at once, naming the widget in the way, when the control
    /// is hidden or something covers its centre.
    /// </summary>
    public HeadlessHost Click(string objectName)
    {
        var (control, at) = Locate(objectName);
        var hit = Engine.Ui.HitTest(at);
        if (hit != control)
            throw new InvalidOperationException(hit == null
                ? $"a click on \"{objectName}\" at {Describe(at)} reaches no control"
                : $"a click on \"{objectName}\" at {Describe(at)} lands on \"{hit.gameObject.name}\" ({hit.GetType().Name}), which covers it");
        return ClickAt(at);
    }

    /// <summary>A press and a release at the centre of the named control, whatever lies on top of it.</summary>
    public HeadlessHost PressAt(string objectName) => ClickAt(Locate(objectName).at);

    /// <summary>A press and a release at a canvas point (1280×720 space, y downward) in the next frame.</summary>
    public HeadlessHost ClickAt(Vector2 canvasPoint)
    {
        var p = Engine.Ui.ToPointer(canvasPoint);
        Input.QueuePointer(p);
        Input.QueueMouseDown(p);
        Input.QueueMouseUp(p);
        return this;
    }

    /// <summary>Runs the named control's handlers directly in the next frame, skipping the hit test (component tests only).</summary>
    public HeadlessHost Invoke(string objectName) { Engine.Ui.QueueClick(objectName); return this; }

    /// <summary>Whether a player's click at the centre of the named control would reach it.</summary>
    public bool IsClickable(string objectName)
    {
        var go = Engine.FindObject(objectName);
        if (go == null || !go.activeInHierarchy) return false;
        var control = PointerWidget(go);
        if (control == null || !control.isActiveAndEnabled) return false;
        Engine.Ui.RefreshLayout();
        return Engine.Ui.HitTest(control.Rect.Center) == control;
    }

    (Widget control, Vector2 at) Locate(string objectName)
    {
        var go = Object(objectName);
        if (!go.activeInHierarchy) throw new InvalidOperationException($"\"{objectName}\" is not shown, so it cannot be clicked");
        var control = PointerWidget(go) ?? throw new InvalidOperationException($"\"{objectName}\" has no control that takes a click");
        Engine.Ui.RefreshLayout();
        return (control, control.Rect.Center);
    }

    static Widget? PointerWidget(GameObject go)
    {
        foreach (var c in go.Components)
            if (c is Widget w && w.WantsPointer) return w;
        return null;
    }

    static string Describe(Vector2 p) => $"({p.X:0}, {p.Y:0})";

    // ------------------------------------------------------------- reading the scene

    public T Get<T>() where T : class => Engine.FindComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} in scene \"{Engine.SceneName}\"");
    public GameObject Object(string name) => Engine.FindObject(name) ?? throw new InvalidOperationException($"no object \"{name}\" in scene \"{Engine.SceneName}\"");
    public T Get<T>(string objectName) where T : class => Object(objectName).GetComponent<T>() ?? throw new InvalidOperationException($"\"{objectName}\" has no {typeof(T).Name}");

    public void Dispose() => Log.Dispose();
}
