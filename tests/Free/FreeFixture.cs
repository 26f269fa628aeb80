using System.Numerics;
using Trilane.Game.Run;
using Trilane.Game.Scenes;
using Trilane.Game.Scenes.Free;
using Trilane.Game.State;
using Trilane.Game.Track;
using Trilane.Platform;
using Trilane.Tests.Storage;

namespace Trilane.Tests.Free;

/// <summary>
/// The shipped free-moving scene "Free" from <see cref="GameScenes.Create"/> on the SQLite store
/// in a temp folder, at 50 frames a second so every frame holds exactly one physics step.
/// Preferences can be preset before the load.
/// </summary>
public sealed class FreeFixture : IDisposable
{
    public const float Frame = 0.02f;

    public FreeFixture(Action<IPreferences>? prefs = null, Func<Tuning, Tuning>? tune = null)
    {
        Prefs = TempPrefs.Create();
        prefs?.Invoke(Prefs);
        Tuning = tune?.Invoke(Tuning.Default) ?? Tuning.Default;
        Host = new HeadlessHost(GameScenes.Create(new GameSetup { Tuning = Tuning }), Prefs, frameTime: Frame);
        Host.Load(FreeScene.Name);
    }

    public TempPrefs Prefs { get; }
    public Tuning Tuning { get; }
    public HeadlessHost Host { get; }
    public Platform.Engine Engine => Host.Engine;
    public Player Player => Host.Get<Player>();
    public Rigidbody2D Body => Host.Get<Rigidbody2D>("Player");
    public Vector3 BodyAt => Host.Object("Player").transform.position;
    public Coin Spawner => Host.Get<Coin>();
    public FreePause Pause => Host.Get<FreePause>();
    public int Wallet => Prefs.GetInt(PrefKeys.CoinSaved);
    public string WalletText => Prefs.GetString(PrefKeys.CoinStringS);
    public bool Shown(string name) => Host.Object(name).activeInHierarchy;

    public FreeFixture Step(int frames = 1) { Host.Step(frames); return this; }
    public FreeFixture Key(string key) { Host.PressKey(key); return Step(); }
    public FreeFixture Click(string name) { Host.Click(name); return Step(); }

    /// <summary>Presses the mouse at the named control's centre and keeps it held.</summary>
    public FreeFixture Hold(string name)
    {
        var p = PointerAt(name);
        Host.MouseDrag(p.X, p.Y).MousePress(p.X, p.Y);
        return Step();
    }

    /// <summary>Lets the held mouse go where it was pressed.</summary>
    public FreeFixture Release(string name)
    {
        var p = PointerAt(name);
        Host.MouseRelease(p.X, p.Y);
        return Step();
    }

    Vector2 PointerAt(string name)
    {
        Engine.Ui.RefreshLayout();
        Assert.True(Host.IsClickable(name), $"{name} is not within a click's reach");
        return Engine.Ui.ToPointer(Host.Get<Widget>(name).Rect.Center);
    }

    /// <summary>A pickup from the spawner's own templates (0: 1 coin, 1: 5, 2: 10), placed now.</summary>
    public GameObject Place(int prefab, Vector2 at)
    {
        var go = Engine.Instantiate(Spawner.CoinPrefab[prefab]!, new Vector3(at, 0), Quaternion.Identity);
        return go;
    }

    public List<CoinPickup> Pickups => Engine.FindComponents<CoinPickup>().Where(p => !p.gameObject.IsDestroyed).ToList();

    /// <summary>A seed whose first draw from [1, 100) is <paramref name="draw"/>.</summary>
    public static int SeedFor(int draw)
    {
        for (int s = 1; ; s++)
            if (new GameRandom(s).Range(1, 100) == draw) return s;
    }

    public int Draws => Host.Log.Lines.Count(l => l.Contains("coin draw"));

    public void Dispose()
    {
        Host.Dispose();
        Prefs.Dispose();
    }
}
