using Trilane.Game.Replay;
using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Game.Scenes.Level;

/// <summary>Everything the run scene is made of, as its part builders returned it.</summary>
public sealed record LevelParts(
    TemplateParts Templates,
    TrackParts Track,
    PlayerParts Player,
    SpawningParts Spawning,
    SoundParts Sound,
    HudParts Hud,
    PanelParts Panels);

/// <summary>
/// The run scene "Level": the track, the runner, what comes down the lanes, and the HUD and
/// panels. The part builders only make objects; <see cref="LevelWiring"/> connects them.
/// </summary>
public static class LevelScene
{
    public const string Name = "Level";

    public static void Build(Engine e, GameSetup setup)
    {
        // First: the run's seed, and its record or the replay that plays it, before anything draws.
        var beginning = RunRecording.Begin(e, setup);
        var parts = BuildParts(e, beginning.Tuning);
        var keeper = RunRecording.Keep(e, beginning);
        LevelWiring.Wire(parts, beginning.Tuning, setup.Online, keeper, beginning.Watched);
        // Last, so everything the run is made of is made as in the run it replays.
        if (beginning.Watched != null) LevelReplayBadge.Build(e, parts, Text(e), beginning.Watched.ExitScene);
    }

    static Func<string, string> Text(Engine e)
    {
        int language = e.Prefs.GetInt(PrefKeys.Lang);
        return key => TextPick.Of(Localized.Get(key), language);
    }

    /// <summary>Makes the scene's objects, in the order that sets their steps and drawing order.</summary>
    public static LevelParts BuildParts(Engine e, Tuning tune)
    {
        var T = Text(e);

        var templates = LevelTemplates.Build(tune);
        var track = LevelTrack.Build(e, tune);
        var player = LevelPlayer.Build(e, tune);
        var spawning = LevelSpawning.Build(e, track);
        var sound = LevelSound.Build(e);
        // Tab and Enter reach the run's panels from the keyboard; the arrows stay the lane keys.
        e.Ui.Navigation.Enabled = true;
        e.Ui.Navigation.ArrowKeys = false;
        var canvas = e.Create("Canvas");
        var hud = LevelHud.Build(e, canvas, T, laneButtons: e.Prefs.GetInt(PrefKeys.Control) == 1);
        var panels = LevelPanels.Build(e, canvas, T);
        UiKit.SaveLine(e, canvas, new System.Numerics.Vector2(0.5f, 0), new System.Numerics.Vector2(0, 6), new System.Numerics.Vector2(760, 44));
        return new LevelParts(templates, track, player, spawning, sound, hud, panels);
    }
}
