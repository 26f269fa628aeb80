using Trilane.Tests.Storage;
using System.Numerics;
using Trilane.Game.Run;
using Trilane.Game.Scenes;
using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Tests.Run;

/// <summary>
/// A run scene named "Level" with the player wired as the game's scene would wire it, driven
/// headlessly. Preferences can be preset before the first load; tuning applies to every load.
/// </summary>
public sealed class RunFixture : IDisposable
{
    public static readonly string[] LaneTriggers =
    {
        "Start", "StartVel", "SwipeRight", "SwipeLeft", "ToCentre", "ToCentre2", "velright", "velleft",
        "velcentre", "velcentre2", "FallRight", "FallLeft", "ResumeFromRight", "ResumeFromLeft",
    };

    public static readonly Material[] Skins = { new("skin0", Color.White), new("skin1", Color.Black) };
    public static readonly Material[] Terrains = { new("ter0", Color.White), new("ter1", Color.Black) };

    readonly Action<MovePlayer>? tune;

    /// <summary>The one place tests get a preferences store.</summary>
    public static IPreferences NewPrefs() => TempPrefs.Create();

    public RunFixture(float frameTime = 0.25f, Action<IPreferences>? prefs = null, Action<MovePlayer>? tune = null)
    {
        this.tune = tune;
        Prefs = NewPrefs();
        Prefs.SetInt(PrefKeys.Control, 1);
        prefs?.Invoke(Prefs);
        var scenes = new SceneRegistry();
        scenes.Register("Level", null, Build);
        Host = new HeadlessHost(scenes, Prefs, frameTime: frameTime);
        Host.Load("Level");
    }

    public IPreferences Prefs { get; }
    public HeadlessHost Host { get; }
    public Platform.Engine Engine => Host.Engine;
    public MovePlayer Mp => Host.Get<MovePlayer>();
    public MobileInut Detector => Host.Get<MobileInut>();
    public Animator Anim => Mp.anim!;
    public float TimeScale => Engine.Time.timeScale;
    public GameObject Obj(string name) => Host.Object(name);
    public bool Shown(string name) => Obj(name).activeSelf;

    /// <summary>Triggers fired on the body after its start trigger.</summary>
    public string[] Moves => Anim.FiredTriggers.Where(t => t is not ("Start" or "StartVel")).ToArray();

    public int Wallet => Prefs.GetInt(PrefKeys.CoinSaved);
    public string WalletText => Prefs.GetString(PrefKeys.CoinStringS);

    public RunFixture Step(int frames = 1) { Host.Step(frames); return this; }
    public RunFixture Key(string key) { Host.PressKey(key); Host.Step(); return this; }
    public RunFixture Click(string name) { Host.Invoke(name); Host.Step(); return this; }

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

    void Build(Platform.Engine e)
    {
        var canvas = e.Create("Canvas");
        canvas.Add<Image>(i => i.Stretch = true);

        GameObject Panel(string name, bool shown = false)
        {
            var p = e.Create(name, canvas);
            p.Add<Image>();
            p.SetActive(shown);
            return p;
        }
        Label Text(string name, GameObject? parent = null) => e.Create(name, parent ?? canvas).Add<Label>();
        Button Btn(string name, GameObject? parent = null) => e.Create(name, parent ?? canvas).Add<Button>();

        var player = e.Create("Player");
        player.tag = "Player";
        player.Add<Rigidbody>(r => r.isKinematic = true);
        player.Add<BoxCollider>(c => c.isTrigger = true);
        player.Add<MobileInut>();
        var body = e.Create("Body", player);
        body.Add<MeshRenderer>();
        var controller = new AnimatorController("Idle").State("Idle", null);
        foreach (var t in LaneTriggers) controller.State(t, null).OnTrigger(AnimatorController.AnyState, t, t);
        var anim = player.Add<Animator>(a => a.controller = controller);

        var hit = e.Create("HitEffect", canvas);
        var anim2 = hit.Add<Animator>(a => a.controller = new AnimatorController("Idle").State("Idle", null).State("coll", null).OnTrigger("*", "coll", "coll"));
        var terrain = e.Create("Terrain");
        terrain.Add<MeshRenderer>();
        var pickup = e.Create("PickupSound").Add<AudioSource>();

        var pausePanel = Panel("PanelPause");
        var continuePanel = Panel("PanelContinue");
        var deadPanel = Panel("PanelDead");
        var ts = Panel("TS");
        var lifeSegn = Panel("LifeSegn");
        var noVolume = e.Create("NoVolume");
        var sound0 = e.Create("Sound0");
        var sound1 = e.Create("Sound1");
        var spawner = e.Create("Spawner");
        var rightButton = e.Create("RightButton", canvas);
        var leftButton = e.Create("LeftButton", canvas);

        var mp = player.Add<MovePlayer>(m =>
        {
            m.anim = anim;
            m.anim2 = anim2;
            m.Energy_Slider = e.Create("EnergySlider", canvas).Add<Slider>();
            m.Time_Slider = e.Create("TimeSlider", ts).Add<Slider>();
            m.TS = ts;
            m.materials = Skins.ToList();
            m.TerrainMaterial = Terrains.ToList();
            m.PanelPause = pausePanel;
            m.Spawner = new() { spawner };
            m.buttonMove = new() { rightButton, leftButton };
            m.LifeSegn = lifeSegn;
            m.Terreno = terrain;
            m.audio = pickup;
            m.Sound = new() { sound0, sound1 };
            m.NoVolume = noVolume;
            m.PanelContinue = continuePanel;
            m.times = e.Create("Times", continuePanel).Add<Slider>();
            m.PointVel = 10;
            m.EnergVel = 0.04f;
            m.Energy = 1;
            m.vel = 0.01f;
            m.life = 3;
            m.TextScore = Text("TextScore");
            m.TextCoin = Text("TextCoin");
            m.TextHealth = Text("TextHealth");
            m.PanelDead = deadPanel;
            m.RecordText = Text("RecordText", deadPanel);
            m.LeaderBoard = Text("LeaderBoard", deadPanel);
            m.InfoDead = Text("InfoDead", deadPanel);
            m.ScoredText = Text("ScoredText", deadPanel);
            m.ScoredCoins = Text("ScoredCoins", deadPanel);
            m.TotalCoins = Text("TotalCoins", deadPanel);
            m.Tx_Continua = Text("Tx_Continua", continuePanel);
            m.Prezzo = Text("Prezzo", continuePanel);
            Trilane.Game.Scenes.Level.LevelWiring.ApplyTexts(m);
            tune?.Invoke(m);
        });

        rightButton.Add<Button>().OnPointerUp(mp.pointerUpRight);
        leftButton.Add<Button>().OnPointerUp(mp.pointerUpLeft);

        Btn("PauseButton").OnClick(mp.Pause2);
        Btn("SoundButton").OnClick(mp.ChangeVolume);
        Btn("Buy", continuePanel).OnClick(mp.BuyContinue);
        Btn("No", continuePanel).OnClick(mp.NoContinue);
        Btn("ExitPause", pausePanel).OnClick(mp.exitPause);
        Btn("RestartFromPause", pausePanel).OnClick(mp.exitPause).OnClick(() => mp.Restart("Level"));
        Btn("RestartFromDeath", deadPanel).OnClick(() => mp.Restart("Level"));
    }

    public void Dispose()
    {
        Host.Dispose();
        (Prefs as IDisposable)?.Dispose();
    }

    /// <summary>A scene that holds only a swipe detector, for measuring it alone.</summary>
    public static HeadlessHost DetectorOnly()
    {
        var scenes = new SceneRegistry();
        scenes.Register("Swipe", null, e => e.Create("Detector").Add<MobileInut>());
        return new HeadlessHost(scenes, new MemoryPreferences()).Load("Swipe");
    }
}
