using Trilane.Game.Replay;
using Trilane.Game.Run;
using Trilane.Platform;

namespace Trilane.Game.Scenes.Level;

/// <summary>
/// The one place the run scene is connected: every field of its components and every control's
/// handler. Assigned before anything wakes, so set-up reads a complete scene.
/// </summary>
public static class LevelWiring
{
    public const string RunScene = LevelScene.Name, MenuScene = "Game";

    /// <param name="keeper">The run's record keeper, told when the run ends.</param>
    /// <param name="watched">A replay a player watches: the death panel then leaves it or plays it again.</param>
    public static void Wire(LevelParts parts, Tuning tune, Online.OnlineSettings online, RunRecorder? keeper = null, RunPlayback? watched = null)
    {
        var (templates, track, player, spawning, sound, hud, panels) = parts;
        var mp = player.Run;
        mp.recorder = keeper;
        mp.WebUrl = online.WebUrl;
        mp.PrivateCode = online.PrivateCode;
        mp.PublicCode = online.PublicCode;

        WireRun(mp, parts, tune);

        var waves = spawning.Waves;
        waves.SpawnPoint = new List<Transform>(track.SpawnPoints);
        waves.Obstacle = templates.Obstacle;
        waves.energy = new List<Template>(templates.EnergyCells);
        waves.coin = templates.Coin;
        waves.en50 = track.RotationSource;
        waves.player = player.Root;
        waves.anim = track.CameraTurn;
        waves.anim2 = track.SceneryTurn;

        var lines = spawning.Lines;
        lines.SpawnPoint = new List<Transform>(track.LinePoints);
        lines.Effects = new List<Template>(templates.Effects);
        lines.en50 = track.RotationSource;

        var lift = spawning.Lift;
        lift.CoinTag = LevelTemplates.CoinTag;
        lift.ObstacleTag = LevelTemplates.ObstacleTag;
        lift.LaneHalfWidth = tune.LaneWidth / 2;
        // Clear of the obstacle's ends along the track, and of its top (the lamp) when raised.
        lift.Reach = LevelTemplates.ObstacleHalfLength + LevelTemplates.CoinRadius + 0.1f;
        lift.Height = LevelTemplates.ObstacleTop + 0.1f + LevelTemplates.CoinRadius - LevelTemplates.CoinHeight;

        hud.EnergyTint.bar = hud.Energy;
        hud.Feedback.Count = () => mp.coin;
        hud.Feedback.Sparkle = player.CoinSparkle;
        hud.Feedback.Pop = hud.CoinPop;

        BindControls(mp, hud, panels, watched);
    }

    static void WireRun(MovePlayer mp, LevelParts parts, Tuning tune)
    {
        var (_, track, player, spawning, sound, hud, panels) = parts;

        mp.anim = player.Body;
        mp.anim2 = player.HitRing;
        mp.materials = new List<Material>(Catalog.Skins);
        mp.Terreno = track.Terrain;
        // The track's surface scrolls toward the runner.
        mp.TerrainMaterial = Catalog.Terrains.Select(t => t with { Scroll = t.Scroll + 1.1f }).ToList();
        mp.Spawner = new List<GameObject> { spawning.Spawner };
        mp.audio = sound.Pickup;
        // Both switch with the sound setting: the music and pickups, and the sound-on icon.
        mp.Sound = new List<GameObject> { sound.Root, panels.Pause.SoundOn };
        mp.NoVolume = panels.Pause.SoundOff;

        mp.nameObstacle = LevelTemplates.ObstacleTag;
        mp.nameCoin = LevelTemplates.CoinTag;
        mp.nameEn25 = LevelTemplates.En25Tag;
        mp.nameEn50 = LevelTemplates.En50Tag;
        mp.nameEn100 = LevelTemplates.En100Tag;

        mp.PointVel = tune.PointVel;
        mp.EnergVel = tune.EnergVel;
        mp.Energy = tune.Energy;
        mp.vel = tune.vel;
        mp.life = tune.life;

        mp.LifeSegn = hud.HitFlash;
        mp.TextScore = hud.Score;
        mp.TextCoin = hud.Coins;
        mp.TextHealth = hud.Lives;
        mp.Energy_Slider = hud.Energy;
        // The right holder first: the run shows and hides both.
        mp.buttonMove = new List<GameObject> { hud.RightLane, hud.LeftLane };

        mp.PanelContinue = panels.Continue.Root;
        mp.Tx_Continua = panels.Continue.Title;
        mp.Prezzo = panels.Continue.Price;
        mp.times = panels.Continue.Countdown;
        mp.TS = panels.Countdown.Root;
        mp.Time_Slider = panels.Countdown.Progress;
        mp.PanelPause = panels.Pause.Root;
        mp.PanelDead = panels.Dead.Root;
        mp.InfoDead = panels.Dead.Info;
        mp.ScoredText = panels.Dead.Score;
        mp.RecordText = panels.Dead.Record;
        mp.LeaderBoard = panels.Dead.LeaderBoard;
        mp.ScoredCoins = panels.Dead.RunCoins;
        mp.TotalCoins = panels.Dead.Wallet;

        ApplyTexts(mp);
    }

    static void BindControls(MovePlayer mp, HudParts hud, PanelParts panels, RunPlayback? watched)
    {
        hud.Pause.OnClick(mp.Pause2);
        // Lane buttons act on release, as a touch does.
        hud.Right.OnPointerUp(mp.pointerUpRight);
        hud.Left.OnPointerUp(mp.pointerUpLeft);

        panels.Continue.Buy.OnClick(mp.BuyContinue);
        panels.Continue.Decline.OnClick(mp.NoContinue);

        var pause = panels.Pause;
        pause.Resume.OnClick(mp.exitPause);
        pause.ResumeCountdown.OnClick(mp.Pause2);
        // Leaving a paused run resumes it first, so the next scene never starts frozen.
        pause.Restart.OnClick(() => { mp.exitPause(); mp.Restart(RunScene); });
        pause.Menu.OnClick(() => { mp.exitPause(); mp.LoadLevel(MenuScene); });
        pause.Sound.OnClick(mp.ChangeVolume);

        if (watched != null)
        {
            // A watched run's end offers it again, or the way back; it never starts a run of the viewer's.
            panels.Dead.Restart.OnClick(() => RunWatch.Start(mp.Engine, watched.Record, watched.ExitScene));
            panels.Dead.Menu.OnClick(() => mp.LoadLevel(watched.ExitScene));
            return;
        }
        panels.Dead.Restart.OnClick(() => mp.Restart(RunScene));
        panels.Dead.Menu.OnClick(() => mp.LoadLevel(MenuScene));
    }

    /// <summary>The run's localized texts, from the texts file.</summary>
    public static void ApplyTexts(MovePlayer m)
    {
        m.LeaderString = Localized.Get("LeaderString");
        m.RecordString = Localized.Get("RecordString");
        m.InfoStringCrashed = Localized.Get("InfoStringCrashed");
        m.InfoStringEnergy = Localized.Get("InfoStringEnergy");
        m.InfoStringFall = Localized.Get("InfoStringFall");
        m.NotLeaderString = Localized.Get("NotLeaderString");
        m.Continua = Localized.Get("Continua");
    }
}
