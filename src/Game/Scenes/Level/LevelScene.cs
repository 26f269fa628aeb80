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

    public static void Build(Engine e, GameSetup setup) => LevelWiring.Wire(BuildParts(e, setup.Tuning), setup.Tuning, setup.Online);

    /// <summary>Makes the scene's objects, in the order that sets their steps and drawing order.</summary>
    public static LevelParts BuildParts(Engine e, Tuning tune)
    {
        int language = e.Prefs.GetInt(PrefKeys.Lang);
        string T(string key) => TextPick.Of(Localized.Get(key), language);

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
