using Trilane.Game.State;
using Trilane.Game.Track;
using Trilane.Platform;

namespace Trilane.Game.Scenes.Free;

/// <summary>Everything the free-moving mode's scene is made of, as its part builders returned it.</summary>
public sealed record FreeParts(PickupTemplates Templates, WorldParts World, Coin Spawner, CoinChime Chime, GameObject Sounds, AudioSource Pickup, HudParts Hud);

/// <summary>
/// The free-moving mode "Free": the runner flies freely on the keys and four direction buttons
/// while pickups slide in from the right; the coins collected go to the wallet on the way back
/// to the menu. The part builders only make objects; <see cref="FreeWiring"/> connects them.
/// </summary>
public static class FreeScene
{
    public const string Name = "Free";

    public static void Build(Engine e, GameSetup setup) => FreeWiring.Wire(BuildParts(e, setup.Tuning), setup.Tuning);

    public static FreeParts BuildParts(Engine e, Tuning tune)
    {
        e.Time.targetFrameRate = 60;
        int language = e.Prefs.GetInt(PrefKeys.Lang);
        string T(string key) => TextPick.Of(Localized.Get(key), language);

        var templates = FreeTemplates.Build(tune);
        var world = FreeWorld.Build(e, tune);
        var spawner = e.Create("CoinSpawner").Add<Coin>();
        var sounds = e.Create("Sounds");
        e.Create("Music", sounds).Add<AudioSource>(a => { a.clip = "music_run"; a.loop = true; a.playOnAwake = true; a.volume = 0.5f; });
        var pickup = e.Create("Pickup", sounds).Add<AudioSource>(a => a.clip = "pickup");
        var chime = sounds.Add<CoinChime>();
        // Tab and Enter reach the pause panel from the keyboard; the arrows steer.
        e.Ui.Navigation.Enabled = true;
        e.Ui.Navigation.ArrowKeys = false;
        var canvas = e.Create("Canvas");
        var hud = FreeHud.Build(e, canvas, T);
        return new FreeParts(templates, world, spawner, chime, sounds, pickup, hud);
    }
}
