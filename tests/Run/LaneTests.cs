/*
 * Drives the shipped run scene through RunFixture and checks how keys, swipes and lane buttons
 * turn into animator triggers, and how the lane number colon follows them: 0 is right, 1 centre, 2
 * left. A typical test builds a fixture, feeds input frame by frame and reads run.Moves, which
 * leaves out the start trigger. The fixture stores Control 1, touch-button mode, so tests that
 * swipe have to call SwipeMode first or store another mode. Later tests cover frozen runs, bad
 * stored values and missing scene objects; the last one does without the fixture and runs a bare
 * MovePlayer on its own host.
 */
using Trilane.Game.Run;
using Trilane.Game.Scenes;
using Trilane.Tests.Storage;
using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Tests.Run;

/// <summary>
/// MovePlayer.singleton and MobileInut.Istance are static, so a scene loaded by one test replaces
/// them for others. Sharing one collection keeps xUnit from running these classes in parallel.
/// </summary>
[Collection("Scenes")]
public class LaneTests
{
    /// <summary>
    /// Each row gives the keys, one per frame, the triggers they must fire and the final lane. The
    /// way back to the centre has two triggers, ToCentre from the right and ToCentre2 from the
    /// left. A second key towards the same side, as in "d d", fires a fall and leaves colon on the
    /// outer lane.
    /// </summary>
    [Theory]
    [InlineData("d", "SwipeRight", 0)]
    [InlineData("a", "SwipeLeft", 2)]
    [InlineData("d a", "SwipeRight ToCentre", 1)]
    [InlineData("a d", "SwipeLeft ToCentre2", 1)]
    [InlineData("d d", "SwipeRight FallRight", 0)]
    [InlineData("a a", "SwipeLeft FallLeft", 2)]
    [InlineData("d a a d", "SwipeRight ToCentre SwipeLeft ToCentre2", 1)]
    public void LaneTable(string keys, string triggers, int lane)
    {
        using var run = new RunFixture();
        foreach (var k in keys.Split(' ')) run.Key(k);
        // Colon follows a move one frame late, so one more frame is needed before it is read.
        run.Step();
        Assert.Equal(triggers.Split(' '), run.Moves);
        Assert.Equal(lane, run.Mp.colon);
        // The three flags must agree with colon: exactly one is true, the one for the current
        // lane.
        Assert.Equal(new[] { lane == 0, lane == 1, lane == 2 }, new[] { run.Mp.IsRight, run.Mp.IsCentre, run.Mp.IsLeft });
    }

    [Theory]
    [InlineData("d", "velright")]
    [InlineData("a", "velleft")]
    [InlineData("d a", "velright velcentre")]
    [InlineData("a d", "velleft velcentre2")]
    public void SpeedAbilityUsesItsOwnTriggers(string keys, string triggers)
    {
        // This preference is stored as the text "true", not as a number, and has to be set before
        // the scene loads because set-up reads it.
        using var run = new RunFixture(prefs: p => p.SetString(PrefKeys.IsVel, "true"));
        Assert.True(run.Mp.isVel);
        Assert.True(run.Anim.GetBool("IsVel"));
        foreach (var k in keys.Split(' ')) run.Key(k);
        // Moves filters the start triggers out, so StartVel is checked on the raw list, where it
        // must come first.
        Assert.Equal("StartVel", run.Anim.FiredTriggers[0]);
        Assert.Equal(triggers.Split(' '), run.Moves);
    }

    [Fact]
    public void NewRunStartsCentredAndASwipeShowsInColonFromTheNextFrame()
    {
        using var run = new RunFixture();
        run.Step();
        Assert.Equal(new[] { "Start" }, run.Anim.FiredTriggers);
        Assert.False(run.Anim.GetBool("IsVel"));
        Assert.Equal(1, run.Mp.colon);
        // Swipe spans two frames, the press and then a 200 pixel drag. The trigger fires in the
        // drag's frame, while colon still reads 1 until the step after it.
        run.SwipeMode().Swipe(200);
        Assert.Equal(new[] { "SwipeRight" }, run.Moves);
        Assert.Equal(1, run.Mp.colon);
        run.Step();
        Assert.Equal(0, run.Mp.colon);
    }

    /// <summary>
    /// Both rows last 0.6 seconds: 3 frames of 0.2, or 36 frames of 1/60. The delay therefore
    /// depends on game time and not on a number of frames.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 3)]
    [InlineData(1f / 60f, 36)]
    public void EdgeFallStopsTheRunAfterSixTenthsOfASecond(float frameTime, int frames)
    {
        using var run = new RunFixture(frameTime);
        run.Key("d").Key("d");
        // The lane to come back to is already settled when the fall begins, before the run has
        // stopped.
        Assert.Equal("ResumeFromRight", run.Mp.Resume);
        Assert.Equal(0, run.Mp.colon);
        // One frame short of the limit the run must still be live; the single step after it
        // crosses 0.6 seconds.
        run.Step(frames - 1);
        Assert.False(run.Mp.HasFalled);
        Assert.True(run.Mp.IsLive);
        run.Step();
        Assert.True(run.Mp.HasFalled);
        Assert.Equal("You fell off the track", run.Mp._Info);
        Assert.Equal(0, run.Mp.colon);
        // The next frame step makes the offer.
        Assert.False(run.Mp.IsInDecision);
        run.Step();
        Assert.True(run.Mp.IsInDecision);
    }

    [Fact]
    public void RightSwipeWinsOverTheLeftKeyInOneFrame()
    {
        using var run = new RunFixture();
        run.SwipeMode();
        // The press gets a frame of its own so that the detector has a start point. The drag and
        // the key then arrive together in the next frame, and only the swipe may move the player.
        run.Host.MousePress(640, 360).Step();
        run.Host.MouseDrag(840, 360).PressKey("a").Step();
        Assert.Equal(new[] { "SwipeRight" }, run.Moves);
        // IsRight is set in the very frame of the move, one frame before colon shows it.
        Assert.True(run.Mp.IsRight);
    }

    [Fact]
    public void ASwipeInTheFrameOfAnOfferMovesOnce()
    {
        // The stored coins matter: when energy runs out with none stored, the run ends as dead, as
        // PauseTests shows.
        using var run = new RunFixture(prefs: p => CoinWallet.Write(p, 1000));
        run.SwipeMode();
        run.Host.MousePress(640, 360).Step();
        // Emptying the energy between press and drag makes the swipe and the offer fall in the
        // same frame.
        run.Mp.Energy = 0;
        run.Host.MouseDrag(840, 360).Step();
        Assert.True(run.Mp.IsInDecision);
        Assert.False(run.Detector.enabled);
        // The offer switches the detector off, and a detector that is off keeps its last flags.
        // SwipeRight thus stays raised, and the five further frames prove that it is not taken as
        // a new swipe each time.
        Assert.True(run.Detector.SwipeRight);
        run.Step(5);
        Assert.Equal(new[] { "SwipeRight" }, run.Moves);
    }

    [Fact]
    public void KeysAreIgnoredDuringAnOffer()
    {
        using var run = new RunFixture(prefs: p => CoinWallet.Write(p, 1000));
        run.RunOutOfEnergy();
        Assert.True(run.Mp.IsInDecision);
        run.Key("d").Key("a");
        Assert.Empty(run.Moves);
    }

    [Fact]
    public void StoredSwipeModeIsRewrittenAndTheRunReloaded()
    {
        // Control 0 is read as swipe mode once. Set-up writes 1 back to the store and asks for
        // "Level" again, but the load itself waits for the next frame, so the first controller can
        // still be inspected here.
        using var run = new RunFixture(prefs: p => p.SetInt(PrefKeys.Control, 0));
        var first = run.Mp;
        Assert.True(first.controlWithSwipe);
        Assert.False(first.ControlWithTouch);
        Assert.Equal(1, run.Prefs.GetInt(PrefKeys.Control));
        Assert.Equal("Level", run.Engine.PendingScene);
        Assert.True(run.Detector.enabled);

        run.Step();
        // The reloaded scene has a new controller, which reads the rewritten 1 and comes up in
        // touch-button mode with the detector off.
        Assert.NotSame(first, run.Mp);
        Assert.True(run.Mp.ControlWithTouch);
        Assert.False(run.Mp.controlWithSwipe);
        Assert.False(run.Detector.enabled);
        Assert.Null(run.Engine.PendingScene);
    }

    [Fact]
    public void UnknownControlModeLeavesOnlyTheKeys()
    {
        using var run = new RunFixture(prefs: p => p.SetInt(PrefKeys.Control, 2));
        Assert.False(run.Mp.controlWithSwipe || run.Mp.ControlWithTouch);
        // The detector is enabled under Control 2 and sees this drag, but the run does not act on
        // it.
        run.Swipe(200).Step();
        // Only touch-button mode shows the lane buttons; a press where one would be moves nothing.
        Assert.False(run.Host.IsClickable("Bt_Right"));
        run.PressWhere("Bt_Right").Step();
        Assert.Empty(run.Moves);
        run.Key("d").Key("a").Key("a");
        Assert.Equal(new[] { "SwipeRight", "ToCentre", "SwipeLeft" }, run.Moves);
    }

    [Fact]
    public void LaneButtonsLockEachOtherUntilThePhysicsStep()
    {
        using var run = new RunFixture();
        // Both handlers in one frame, deliberately: a player cannot release two buttons at once.
        run.Host.Invoke("Bt_Right").Invoke("Bt_Left").Step();
        // The right handler came first and holds the lock, so the left press in the same frame is
        // refused, not queued.
        Assert.True(run.Mp.SwipeRight && run.Mp.IsDoing1);
        Assert.False(run.Mp.SwipeLeft || run.Mp.IsDoing);
        // This frame turns the request into the trigger and then clears both the request and its
        // lock, so the left button works again.
        run.Step();
        Assert.Equal(new[] { "SwipeRight" }, run.Moves);
        Assert.False(run.Mp.SwipeRight || run.Mp.IsDoing1);
        // Click already runs one frame, which only raises the request; the extra step carries it
        // out. From the right lane, a left press leads to the centre.
        run.Click("Bt_Left").Step();
        Assert.Equal(new[] { "SwipeRight", "ToCentre" }, run.Moves);
    }

    [Fact]
    public void PauseStopsMovesAndMeters()
    {
        using var run = new RunFixture();
        run.Step();
        run.Key("escape");
        Assert.True(run.Mp.IsPause);
        // The values are taken after the pause has begun, so any later growth or drain would show
        // as a difference.
        float score = run.Mp.Score_, energy = run.Mp.Energy;
        Assert.False(run.Host.IsClickable("Bt_Right"));
        run.Key("d").Key("a").PressWhere("Bt_Right").Step(5);
        run.Engine.Time.timeScale = 1; // even a running clock leaves a paused run alone
        run.Key("d").Step(3);
        Assert.Empty(run.Moves);
        Assert.Equal(score, run.Mp.Score_);
        Assert.Equal(energy, run.Mp.Energy);
    }

    [Fact]
    public void StoredSkinAndTerrainAreApplied()
    {
        using var run = new RunFixture(prefs: p => { p.SetInt(PrefKeys.Skin, 1); p.SetInt(PrefKeys.Terrain, 1); });
        Assert.Same(Catalog.Skins[1], run.Obj("Torso").GetComponent<MeshRenderer>()!.material);
        Assert.Same(run.Mp.TerrainMaterial[1], run.Obj("Terreno").GetComponent<MeshRenderer>()!.material);
        Assert.Equal(Catalog.Terrains[1].Name, run.Mp.TerrainMaterial[1].Name);
        Assert.Equal(60, run.Engine.Time.targetFrameRate);
        Assert.Same(run.Mp, MovePlayer.singleton);
        Assert.Equal(-1, run.Mp.TimesC);
    }

    /// <summary>
    /// The rows put each value once above and once below its range. Either way entry 0 is used, and
    /// the log names the rejected number.
    /// </summary>
    [Theory]
    [InlineData(99, -1)]
    [InlineData(-3, 99)]
    public void OutOfRangeSkinOrTerrainFallsBackToTheFirst(int skin, int terrain)
    {
        using var run = new RunFixture(prefs: p => { p.SetInt(PrefKeys.Skin, skin); p.SetInt(PrefKeys.Terrain, terrain); });
        Assert.Same(Catalog.Skins[0], run.Obj("Torso").GetComponent<MeshRenderer>()!.material);
        Assert.Same(run.Mp.TerrainMaterial[0], run.Obj("Terreno").GetComponent<MeshRenderer>()!.material);
        Assert.Contains($"skin {skin} does not exist; using skin 0", run.Host.Log.Lines);
        Assert.Contains($"terrain {terrain} does not exist; using terrain 0", run.Host.Log.Lines);
    }

    [Fact]
    public void MissingDetectorAndWidgetsDoNotCrashTheRun()
    {
        using var run = new RunFixture(prefs: p => CoinWallet.Write(p, 1000));
        // Taken away before the first frame: what a scene without them would leave the run.
        var mp = run.Mp;
        // Emptied before the first step, so each later frame and both countdowns have to cope with
        // the gaps.
        mp.TS = null; mp.times = null; mp.Prezzo = null; mp.buttonMove.Clear(); mp.Spawner.Clear();
        run.Detector.enabled = false;
        MobileInut.Istance = null;
        // The second escape starts a countdown of 100 frames; 101 leaves one to spare.
        run.Key("escape").Key("escape").Step(101);
        Assert.Equal(1f, run.TimeScale);
        // Click runs one frame itself, so the paid countdown also gets 101 in all.
        run.RunOutOfEnergy().Click("Bt_Buy").Step(100);
        Assert.Equal(1f, run.TimeScale);
        run.RunOutOfEnergy().Click("Bt_NoContinue");
        Assert.True(run.Mp.IsDead);
        // The fixture turns on reporting of untaken triggers, so a trigger fired without a
        // matching transition would appear here.
        Assert.Empty(run.DeadTriggers);
    }

    /// <summary>
    /// A controller on an object of its own, every field empty: the shipped scene fills them all
    /// before set-up, so only a bare component shows that set-up and the run's steps need none.
    /// </summary>
    [Fact]
    public void ARunControllerWithNothingWiredStillRuns()
    {
        var scenes = new SceneRegistry();
        // Only the numbers the run needs are set. A vel of 0.01 makes each countdown 100 frames
        // long, which the 101-frame steps below rely on.
        scenes.Register("Bare", null, e => e.Create("Player").Add<MovePlayer>(m => { m.life = 1; m.Energy = 1; m.vel = 0.01f; }));
        // The static detector may be left over from an earlier test and would hide that this scene
        // has none.
        MobileInut.Istance = null;
        using var prefs = TempPrefs.Create();
        // A stored 0 would make set-up ask for the scene "Level", which this registry does not
        // hold.
        prefs.SetInt(PrefKeys.Control, 1);
        CoinWallet.Write(prefs, 500);
        using var host = new HeadlessHost(scenes, prefs, frameTime: 0.25f).Load("Bare");
        var mp = host.Get<MovePlayer>();
        host.PressKey("escape").Step().PressKey("escape").Step(101);
        Assert.Equal(1f, host.Engine.Time.timeScale);
        // There is no button to click, so the handler is called directly. The first frame takes up
        // the request and the second makes the move.
        mp.pointerUpRight();
        host.Step(2);
        Assert.True(mp.IsRight);
        mp.Energy = 0;
        host.Step();
        Assert.True(mp.IsInDecision);
        mp.BuyContinue();
        host.Step(101);
        Assert.Equal(1f, host.Engine.Time.timeScale);
        mp.Energy = 0;
        host.Step();
        mp.NoContinue();
        host.Step();
        Assert.True(mp.IsDead);
    }
}
