using System.Numerics;
using Trilane.Game.Run;
using Trilane.Game.State;
using Trilane.Game.Track;
using Trilane.Platform;

namespace Trilane.Game.Scenes.Level;

/// <summary>The run scene "Level": the track, the runner, what comes down the lanes, and the HUD and panels.</summary>
public static class LevelScene
{
    public const string Name = "Level";

    public static void Build(Engine e, GameSetup setup)
    {
        var tune = setup.Tuning;
        int language = e.Prefs.GetInt(PrefKeys.Lang);

        var track = LevelTrack.Build(e, tune);
        var player = LevelPlayer.Build(e, tune);
        player.Add<MobileInut>();
        var mp = player.Add<MovePlayer>(m => Configure(m, player, tune));
        WireTerrain(mp, track);

        var spawner = e.Create("Spawner");
        spawner.Add<SpawnManager>(s =>
        {
            s.SpawnPoint = track.SpawnPoints;
            s.Obstacle = LevelTemplates.Obstacle(tune);
            s.energy = LevelTemplates.EnergyCells(tune);
            s.coin = LevelTemplates.Coin(tune);
            s.en50 = track.RotationSource;
            s.player = player;
            s.anim = track.CameraRig.GetComponent<Animator>();
            s.anim2 = track.Scenery.GetComponent<Animator>();
        });
        mp.Spawner.Add(spawner);

        var lines = e.Create("LineEffects");
        lines.Add<LineScript>(l =>
        {
            l.SpawnPoint = track.LinePoints;
            l.Effects = LevelTemplates.Effects(tune);
            l.en50 = track.RotationSource;
        });
        track.RemovalVolume.Add<Destroyer>();

        // Music and the pickup sound under one object, so switching the sound off silences both.
        var sounds = e.Create("Sounds");
        e.Create("Music", sounds).Add<AudioSource>(a => { a.clip = "music_run"; a.loop = true; a.playOnAwake = true; a.volume = 0.5f; });
        mp.audio = e.Create("Pickup", sounds).Add<AudioSource>(a => a.clip = "pickup");

        // Tab and Enter reach the run's panels from the keyboard; the arrows stay the lane keys.
        e.Ui.Navigation.Enabled = true;
        e.Ui.Navigation.ArrowKeys = false;
        var canvas = e.Create("Canvas");
        bool laneButtons = e.Prefs.GetInt(PrefKeys.Control) == 1;
        LevelHud.Build(e, canvas, mp, language, laneButtons);
        LevelPanels.Build(e, canvas, mp, language);
        // The sounds first, then the sound-on icon: the run switches both with the sound setting.
        mp.Sound.Insert(0, sounds);
    }

    static void WireTerrain(MovePlayer mp, LevelTrack track)
    {
        mp.Terreno = track.Terrain;
        foreach (var t in Catalog.Terrains) mp.TerrainMaterial.Add(t with { Scroll = t.Scroll + 1.1f });
    }

    static void Configure(MovePlayer m, GameObject player, Tuning tune)
    {
        m.anim = player.GetComponent<Animator>();
        m.anim2 = player.transform.Find("HitRing")!.gameObject.GetComponent<Animator>();
        m.materials.AddRange(Catalog.Skins);
        m.nameObstacle = LevelTemplates.ObstacleTag;
        m.nameCoin = LevelTemplates.CoinTag;
        m.nameEn25 = LevelTemplates.En25Tag;
        m.nameEn50 = LevelTemplates.En50Tag;
        m.nameEn100 = LevelTemplates.En100Tag;
        m.PointVel = tune.PointVel;
        m.EnergVel = tune.EnergVel;
        m.Energy = tune.Energy;
        m.vel = tune.vel;
        m.life = tune.life;
        ApplyTexts(m);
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
