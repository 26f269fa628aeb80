/*
 * Loads the run scene in a headless host on temporary stores and plays it through key presses,
 * clicks and an autopilot. Prefs makes a store, Host loads the scene over it with a fixed seed,
 * and the test steps frames and reads components, objects and the log. Restarts and reloads
 * replace the MovePlayer, so tests that cross one fetch it again and compare the two. The
 * temporary stores are collected in a field and released when the test ends.
 */
using Trilane.Game.Run;
using Trilane.Game.Scenes;
using Trilane.Game.Scenes.Level;
using Trilane.Game.State;
using Trilane.Platform;
using Trilane.Tests.Storage;

namespace Trilane.Tests.Scenes;

/// <summary>The real run scene, driven headlessly.</summary>
[Collection("Scenes")]
public sealed class LevelSceneTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so this holds the stores of one
    /// case.
    /// </summary>
    readonly List<TempPrefs> stores = new();

    /// <summary>
    /// A control value of 0 leaves the key unwritten, which gives the fresh store that the first
    /// test needs; the other tests get 1, so their run is not reloaded on the first frame.
    /// </summary>
    IPreferences Prefs(int control = 1)
    {
        var p = TempPrefs.Create();
        stores.Add(p);
        if (control != 0) p.SetInt(PrefKeys.Control, control);
        return p;
    }

    /// <summary>
    /// The using declaration in a test disposes its host before xUnit calls this, so a store
    /// outlives the host that uses it.
    /// </summary>
    public void Dispose() { foreach (var s in stores) s.Dispose(); }

    static HeadlessHost Host(IPreferences prefs) => new HeadlessHost(GameScenes.Create(), prefs, seed: 1).Load(LevelScene.Name);

    [Fact]
    public void AFreshStoreSwitchesToButtonsAndReloadsTheRun()
    {
        var prefs = Prefs(control: 0);
        using var host = Host(prefs);
        var first = host.Get<MovePlayer>();
        // One frame is enough for the run to store the control choice and load itself again; the
        // player fetched before it belongs to the old scene.
        host.Step();
        Assert.Equal(1, prefs.GetInt(PrefKeys.Control));
        var second = host.Get<MovePlayer>();
        Assert.NotSame(first, second);
        Assert.True(second.ControlWithTouch);
        Assert.False(host.Get<MobileInut>().enabled);
        Assert.True(host.Object("Bt_Right").activeInHierarchy);
        Assert.True(host.Object("Bt_Left").activeInHierarchy);
    }

    [Fact]
    public void TheLaneKeysCarryTheBodyToTheLanes()
    {
        using var host = Host(Prefs());
        var mp = host.Get<MovePlayer>();
        host.Step(40);
        float w = Tuning.Default.LaneWidth;
        host.PressKey("d").Step(30);
        Assert.Equal(0, mp.colon);
        Assert.Equal(w, mp.transform.localPosition.Z, 2);
        // From the right lane it takes two presses to reach the left one, 0 to 1 to 2, with 12
        // frames between them for the first move.
        host.PressKey("a").Step(12).PressKey("a").Step(30);
        Assert.Equal(2, mp.colon);
        Assert.Equal(-w, mp.transform.localPosition.Z, 2);
    }

    /// <summary>
    /// Index 3 exists in both catalogs and is used as stored; 99 and -1 lie outside and fall back
    /// to entry 0.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(99, 0)]
    [InlineData(-1, 0)]
    public void TheStoredSkinAndTerrainDressTheRun(int stored, int shown)
    {
        var prefs = Prefs();
        prefs.SetInt(PrefKeys.Skin, stored);
        prefs.SetInt(PrefKeys.Terrain, stored);
        using var host = Host(prefs);
        Assert.Equal(Catalog.Skins[shown], host.Get<MeshRenderer>("Torso").material);
        Assert.Equal(Catalog.Terrains[shown].Name, host.Get<MeshRenderer>("Terreno").material.Name);
        // A fallback must also leave a log line that names the rejected number.
        if (stored != shown) Assert.Contains(host.Log.Lines, l => l.Contains("skin") && l.Contains(stored.ToString()));
    }

    [Fact]
    public void AnAutopilotedRunShowsOpeningAndLateWaves()
    {
        using var host = Host(Prefs());
        // Set before the first frame, so that a trigger left untaken anywhere in the run is logged
        // and caught by the last assertion.
        host.Engine.ReportUntakenTriggers = true;
        var pilot = new Autopilot(host.Engine, Tuning.Default.LaneWidth);
        for (int f = 0; f < 3600; f++)
        {
            // The pilot acts before each step, so its key presses count in the frame that follows.
            pilot.BeforeFrame();
            host.Step();
        }
        var lines = host.Log.Lines.ToList();
        int firstLate = lines.FindIndex(l => l.StartsWith("spawned: "));
        // FindIndex gives -1 when there is no such line; 0 is refused too, since opening waves
        // have to come first.
        Assert.True(firstLate > 0, "no late wave was placed");
        // Every wave logs its coin-trail draw; several of them come before the first late wave.
        Assert.True(lines.Take(firstLate).Count(l => l is "0" or "1" or "2") >= 5);
        Assert.True(pilot.Presses > 10);
        Assert.DoesNotContain(lines, l => l.Contains("was not taken"));
    }

    [Fact]
    public void LeavingAPausedRunStartsTheNextOneUnfrozen()
    {
        using var host = Host(Prefs());
        host.Step(30);
        host.Click("Bt_Pause").Step();
        Assert.Equal(0, host.Engine.Time.timeScale);
        Assert.True(host.Object("PanelPause").activeInHierarchy);
        var before = host.Get<MovePlayer>();
        host.Click("Bt_PauseRestart").Step();
        Assert.NotSame(before, host.Get<MovePlayer>());
        // The old run left the time scale at 0, so this fails if the new run takes it over.
        Assert.Equal(1, host.Engine.Time.timeScale);
        host.Step(30);
        // Points show that the new run really moves on, not just that the scale reads 1.
        Assert.True(host.Get<MovePlayer>().Points > 0);
    }

    [Fact]
    public void TheMenuControlOfThePausePanelResumesAndGoesToTheMenu()
    {
        using var host = Host(Prefs());
        host.Step(10);
        host.Click("Bt_Pause").Step();
        host.Click("Bt_PauseMenu").Step();
        Assert.Equal(1, host.Engine.Time.timeScale);
        Assert.Equal("Game", host.Engine.SceneName);
    }

    [Fact]
    public void ARunWithoutCoinsEndsOnTheDeathPanelAndPlaysAgain()
    {
        using var host = Host(Prefs());
        var mp = host.Get<MovePlayer>();
        // Nobody steers, so the runner has to crash within 3600 frames; with an empty wallet it
        // dies without an offer in between.
        Assert.True(host.StepUntil(() => mp.IsDead, 60 * 60), "the runner never crashed");
        Assert.True(host.Object("PanelDead").activeInHierarchy);
        // An offer panel that cannot be found passes just as an inactive one does.
        Assert.False(host.Engine.FindObject("PanelContinue")?.activeInHierarchy ?? false);
        Assert.Null(host.Engine.FindObject("Spawner"));
        Assert.Equal(mp.Points.ToString(), mp.ScoredText!.text);
        host.Click("Bt_Restart").Step();
        Assert.NotSame(mp, host.Get<MovePlayer>());
    }

    [Fact]
    public void SoundOffSilencesTheMusicAndThePickups()
    {
        var prefs = Prefs();
        // "true" under this key means the sound is off.
        prefs.SetString(PrefKeys.Vol, "true");
        using var host = Host(prefs);
        var mp = host.Get<MovePlayer>();
        Assert.False(mp.audio!.isActiveAndEnabled);
        Assert.False(host.Object("Music").activeInHierarchy);
        Assert.True(host.Object("SoundOff").activeSelf);
        // Turns the sound on again within the same scene; both sources have to come back without a
        // reload.
        mp.ChangeVolume();
        Assert.True(mp.audio.isActiveAndEnabled);
        Assert.True(host.Object("Music").activeInHierarchy);
    }
}
