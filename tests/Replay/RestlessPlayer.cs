using System.Numerics;
using Trilane.Game.Replay;
using Trilane.Game.Run;
using Trilane.Game.Scenes;
using Trilane.Game.Scenes.Level;
using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Tests.Replay;

/// <summary>How the frames of a played run are timed.</summary>
public enum Pace
{
    /// <summary>1/60 s every frame.</summary>
    Steady,
    /// <summary>Around 1/60 s, each frame up to a third longer or shorter, as a busy machine's window.</summary>
    Jittered,
    /// <summary>Jittered, with a frame of 250 ms now and then.</summary>
    Stalls,
}

/// <summary>
/// Plays the shipped run scene as a restless player would, all of it through the input a player
/// gives: the autopilot steers with the lane keys, and now and then the player pauses and
/// resumes (Escape, or the panel's controls), taps the lane buttons, drags and clicks the mouse,
/// scrolls and types, and buys or declines a continuation. Every choice comes from the seed, so a
/// seed plays the same run each time.
/// </summary>
public sealed class RestlessPlayer
{
    /// <summary>A run that ends soon: the energy drains in about eight seconds.</summary>
    public static readonly Tuning QuickTuning = Tuning.Default with { EnergVel = 0.12f };

    readonly Random rng;
    readonly Pace pace;
    int pausedFor = -1;
    int offerFor;
    int dragFrames = -1;
    int careless;
    Vector2 dragFrom;

    public RestlessPlayer(int seed, Pace pace)
    {
        rng = new Random(seed);
        this.pace = pace;
    }

    /// <summary>Stores set up as a player's would be, varied by the seed: upgrades, the speed ability, coins for continuations, the control mode.</summary>
    public static MemoryPreferences Store(int seed)
    {
        var r = new Random(seed * 7919 + 1);
        var prefs = new MemoryPreferences();
        prefs.SetInt(PrefKeys.Control, r.Next(4) == 0 ? 2 : 1);
        prefs.SetInt(PrefKeys.LifeVar, r.Next(0, 6));
        prefs.SetInt(PrefKeys.CoinVar, r.Next(0, 6));
        prefs.SetInt(PrefKeys.EnergyVar, r.Next(0, 2));
        if (r.Next(3) == 0) prefs.SetString(PrefKeys.IsVel, "true");
        CoinWallet.Write(prefs, r.Next(3) switch { 0 => 0, 1 => 450, _ => 5000 });
        prefs.SetInt(PrefKeys.Record, r.Next(0, 300));
        prefs.SetInt(PrefKeys.Skin, r.Next(0, 4));
        return prefs;
    }

    /// <summary>What the player did, by the run's frame (the first frame after the scene's load is 1).</summary>
    public List<(int Frame, string Action)> Actions { get; } = new();
    /// <summary>What the run showed after each frame: lane, score, coins, lives, energy, where the runner is, what is on the track.</summary>
    public List<string> Trace { get; } = new();
    int frame;

    /// <summary>Plays a run to its end (at most <paramref name="maxFrames"/> frames) and gives its record; null if it never ended.</summary>
    public static RunRecord? Play(int seed, Pace pace, Tuning? tuning = null, int maxFrames = 60 * 60 * 4, IPreferences? prefs = null) =>
        PlayTraced(seed, pace, tuning, maxFrames, prefs).Record;

    public static (RunRecord? Record, RestlessPlayer Player) PlayTraced(int seed, Pace pace, Tuning? tuning = null, int maxFrames = 60 * 60 * 4, IPreferences? prefs = null)
    {
        var scenes = GameScenes.Create(new GameSetup { Tuning = tuning ?? QuickTuning });
        using var host = new HeadlessHost(scenes, prefs ?? Store(seed), seed: seed);
        host.Load(LevelScene.Name);
        var player = new RestlessPlayer(seed, pace);
        var keeper = host.Get<RunRecorder>();
        player.Drive(host, () => keeper.Record != null, maxFrames);
        return (keeper.Record, player);
    }

    /// <summary>The run as a player sees it after a frame, exactly: a replay must show the very same.</summary>
    public static string Snapshot(HeadlessHost host)
    {
        var mp = host.Get<MovePlayer>();
        var p = mp.transform.localPosition;
        int track = 0;
        foreach (var go in host.Engine.Objects)
            if (!go.IsDestroyed && go.activeInHierarchy && go.tag is "Obstacle" or "Coin" or "En25" or "En50" or "En100") track++;
        return FormattableString.Invariant(
            $"lane {mp.colon} points {mp.Points} coins {mp.coin} lives {mp.life} energy {BitConverter.SingleToInt32Bits(mp.Energy)} at {BitConverter.SingleToInt32Bits(p.Y)},{BitConverter.SingleToInt32Bits(p.Z)} track {track} scale {host.Engine.Time.timeScale} dead {mp.IsDead}");
    }

    /// <summary>Plays frames until <paramref name="done"/> holds or the frames run out.</summary>
    public void Drive(HeadlessHost host, Func<bool> done, int maxFrames, Action? afterFrame = null)
    {
        var pilot = new Autopilot(host.Engine, Tuning.Default.LaneWidth);
        for (int f = 0; f < maxFrames && !done(); f++)
        {
            frame = f + 1;
            host.FrameTime = NextFrameTime();
            int presses = pilot.Presses;
            // Now and then the player looks away for two seconds: obstacles hit.
            if (careless > 0) careless--;
            else if (rng.Next(400) == 0) careless = 120;
            else pilot.BeforeFrame();
            // A lane key this frame: a lane button on top would take the runner two lanes.
            if (pilot.Presses != presses) Actions.Add((frame, "lane key"));
            Fidget(host, laneFree: pilot.Presses == presses);
            host.Step();
            Trace.Add(Snapshot(host));
            afterFrame?.Invoke();
        }
    }

    void Did(string action) => Actions.Add((frame, action));

    float NextFrameTime() => pace switch
    {
        Pace.Steady => 1f / 60,
        Pace.Jittered => Jitter(),
        _ => rng.Next(240) == 0 ? 0.25f : Jitter(),
    };

    // As the window's clock gives them: in steps of about 15 µs, none of them a tidy number.
    float Jitter() => FrameTimes.Coarse((float)(1.0 / 60 * (0.67 + rng.NextDouble() * 0.66)));

    void Fidget(HeadlessHost host, bool laneFree)
    {
        var mp = host.Get<MovePlayer>();
        if (mp.IsDead) return;
        if (mp.IsInDecision && host.IsClickable("Bt_Buy"))
        {
            // Think it over, then buy or decline (or let the offer run out).
            if (++offerFor < 20 + rng.Next(60)) return;
            offerFor = 0;
            int choice = rng.Next(5);
            if (choice < 3) { host.Click("Bt_Buy"); Did("buy"); }
            else if (choice == 3) { host.Click("Bt_NoContinue"); Did("decline"); }
            return;
        }
        if (pausedFor >= 0)
        {
            if (++pausedFor < 30) return;
            pausedFor = -1;
            if (rng.Next(2) == 0) { host.PressKey("escape"); Did("resume key"); }
            else if (host.IsClickable("Bt_Resume")) { host.Click("Bt_Resume"); Did("resume"); }
            return;
        }
        if (dragFrames >= 0)
        {
            dragFrames++;
            var to = dragFrom + new Vector2(dragFrames * 40, dragFrames * 7);
            if (dragFrames < 5) host.MouseDrag(to.X, to.Y);
            else { host.MouseRelease(to.X, to.Y); dragFrames = -1; }
            return;
        }
        int roll = rng.Next(1000);
        if (roll < 3 && !mp.IsPause && !mp.isShowing) { host.PressKey("escape"); pausedFor = 0; Did("pause"); }
        // A lane button toward a lane there is (now and then the edge: a fall, and its offer).
        else if (roll < 13 && laneFree) ClickIfThere(host, rng.Next(30) == 0 ? (mp.colon == 0 ? "Bt_Right" : "Bt_Left") : mp.colon == 0 ? "Bt_Left" : "Bt_Right");
        else if (roll < 16)
        {
            dragFrom = new Vector2(300 + rng.Next(600), 200 + rng.Next(300));
            host.MousePress(dragFrom.X, dragFrom.Y);
            dragFrames = 0;
        }
        else if (roll < 18) host.MouseDrag(rng.Next(1280), rng.Next(720));
        else if (roll == 18) host.Input.QueueWheel(rng.Next(-3, 4));
        else if (roll == 19) host.Type("w");
        else if (roll == 20) host.PressKey("tab");
    }

    void ClickIfThere(HeadlessHost host, string control)
    {
        if (!host.IsClickable(control)) return;
        host.Click(control);
        Did("lane button");
    }
}
