using Trilane.Game.Track;
using Trilane.Platform;

namespace Trilane.Game.Scenes.Level;

/// <summary>What the spawning builder made.</summary>
/// <param name="Spawner">The spawner's object; the run removes it when it ends.</param>
/// <param name="Lift">Draws a coin over an obstacle in its lane rather than through it.</param>
public sealed record SpawningParts(GameObject Spawner, SpawnManager Waves, LineScript Lines, Destroyer Removal, CoinLift Lift);

/// <summary>The track's machinery: the wave spawner, the line effects and the removal behind the runner.</summary>
public static class LevelSpawning
{
    public static SpawningParts Build(Engine e, TrackParts track)
    {
        var spawner = e.Create("Spawner");
        var waves = spawner.Add<SpawnManager>();
        var lines = e.Create("LineEffects").Add<LineScript>();
        var removal = track.RemovalVolume.Add<Destroyer>();
        var lift = e.Create("CoinLift").Add<CoinLift>();
        return new SpawningParts(spawner, waves, lines, removal, lift);
    }
}
