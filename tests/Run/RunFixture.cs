using System.Numerics;
using Trilane.Game.Run;
using Trilane.Game.Scenes;
using Trilane.Game.Scenes.Level;
using Trilane.Game.State;
using Trilane.Game.Track;
using Trilane.Platform;
using Trilane.Tests.Storage;

namespace Trilane.Tests.Run;

/// <summary>
/// The shipped run scene "Level" from <see cref="GameScenes.Create"/>, with the test's tuning, on
/// the SQLite store in a temp folder, driven headlessly. Preferences can be preset before the
/// first load. Controls are clicked by their object names through the player's hit test.
/// </summary>
public sealed class RunFixture : IDisposable
{
    /// <summary>
    /// The run's numbers in these tests: ten points per second, countdowns of 100 frames (a step
    /// of 0.01 per frame), three lives, and the shipped energy drain.
    /// </summary>
    public static readonly Tuning TestTuning = Tuning.Default with { PointVel = 10, EnergVel = 0.04f, Energy = 1, vel = 0.01f, life = 3 };

    /// <summary>
    /// A quiet track holds the shipped spawner (<see cref="SpawnManager.pause"/>) from the moment
    /// each load builds it, so nothing comes down the lanes but what a test puts there; the
    /// spawner itself stays, so the run's end still has it to remove.
    /// </summary>
    public RunFixture(float frameTime = 0.25f, Action<IPreferences>? prefs = null, Func<Tuning, Tuning>? tune = null, bool quietTrack = true)
    {
        Prefs = TempPrefs.Create();
        Prefs.SetInt(PrefKeys.Control, 1);
        prefs?.Invoke(Prefs);
        Tuning = tune?.Invoke(TestTuning) ?? TestTuning;
        var scenes = GameScenes.Create(new GameSetup { Tuning = Tuning });
        if (quietTrack) HoldTheSpawner(scenes);
        Host = new HeadlessHost(scenes, Prefs, frameTime: frameTime);
        Host.Engine.ReportUntakenTriggers = true;
        Host.Load(LevelScene.Name);
    }

    static void HoldTheSpawner(SceneRegistry scenes)
    {
        var shipped = scenes.Find(LevelScene.Name)!;
        scenes.Register(shipped.Name, shipped.BuildIndex, e =>
        {
            shipped.Build(e);
            e.FindComponent<SpawnManager>()!.pause = true;
        });
    }

    public TempPrefs Prefs { get; }
    public Tuning Tuning { get; }
    public HeadlessHost Host { get; }
    public Platform.Engine Engine => Host.Engine;
    public MovePlayer Mp => Host.Get<MovePlayer>();
    public MobileInut Detector => Host.Get<MobileInut>();
    public Animator Anim => Mp.anim!;
    public float TimeScale => Engine.Time.timeScale;
    public GameObject Obj(string name) => Host.Object(name);
    public bool Shown(string name) => Obj(name).activeSelf;
    /// <summary>Both lane buttons' holders shown (touch-button mode hides and shows the holders).</summary>
    public bool LaneButtonsShown => Shown("LaneButtonRight") && Shown("LaneButtonLeft");
    public bool LaneButtonsHidden => !Shown("LaneButtonRight") && !Shown("LaneButtonLeft");

    /// <summary>Triggers fired on the body after its start trigger.</summary>
    public string[] Moves => Anim.FiredTriggers.Where(t => t is not ("Start" or "StartVel")).ToArray();

    /// <summary>Log lines of animator triggers that no transition took.</summary>
    public string[] DeadTriggers => Host.Log.Lines.Where(l => l.Contains("was not taken")).ToArray();

    public int Wallet => Prefs.GetInt(PrefKeys.CoinSaved);
    public string WalletText => Prefs.GetString(PrefKeys.CoinStringS);

    public RunFixture Step(int frames = 1) { Host.Step(frames); return this; }
    public RunFixture Key(string key) { Host.PressKey(key); Host.Step(); return this; }
    /// <summary>A player's click on the named control, then a frame; fails if it is hidden or covered.</summary>
    public RunFixture Click(string name) { Host.Click(name); Host.Step(); return this; }

    /// <summary>
    /// A press and release where the named control sits, shown or not, then a frame: whatever
    /// lies on top there (a panel, nothing) takes it, as it would a player's.
    /// </summary>
    public RunFixture PressWhere(string name)
    {
        var widget = Host.Get<Widget>(name);
        Engine.Ui.RefreshLayout();
        Host.ClickAt(widget.Rect.Center);
        Host.Step();
        return this;
    }

    /// <summary>Swipe mode as the set-up leaves it for a run that read "Control" 0, without its reload.</summary>
    public RunFixture SwipeMode()
    {
        Mp.controlWithSwipe = true;
        Mp.ControlWithTouch = false;
        Detector.enabled = true;
        return this;
    }

    /// <summary>A press, then a drag to the right over two frames: a right swipe (or left with a negative dx).</summary>
    public RunFixture Swipe(float dx)
    {
        Host.MousePress(640, 360).Step();
        Host.MouseDrag(640 + dx, 360).Step();
        Host.MouseRelease(640 + dx, 360);
        return this;
    }

    /// <summary>Puts a tagged body on the player; the next physics step reports the contact.</summary>
    public GameObject Touch(string tag)
    {
        var go = Engine.Create("thing " + tag, null, Obj("Player").transform.position);
        go.tag = tag;
        go.Add<BoxCollider>();
        return go;
    }

    /// <summary>Stops the run with empty energy; the next frame makes the offer.</summary>
    public RunFixture RunOutOfEnergy() { Mp.Energy = 0; return Step(); }

    public void Dispose()
    {
        Host.Dispose();
        Prefs.Dispose();
    }
}
