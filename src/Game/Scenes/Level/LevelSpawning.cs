using Trilane.Game.Track;
using Trilane.Platform;

namespace Trilane.Game.Scenes.Level;

/// <summary>What the spawning builder made.</summary>
/// <param name="Spawner">The spawner's object; the run removes it when it ends.</param>
public sealed record SpawningParts(GameObject Spawner, SpawnManager Waves, LineScript Lines, Destroyer Removal);

/// <summary>The track's machinery: the wave spawner, the line effects and the removal behind the runner.</summary>
public static class LevelSpawning
{
    public static SpawningParts Build(Engine e, TrackParts track)
    {
        var spawner = e.Create("Spawner");
        var waves = spawner.Add<SpawnManager>();
        var lines = e.Create("LineEffects").Add<LineScript>();
        var removal = track.RemovalVolume.Add<Destroyer>();
        return new SpawningParts(spawner, waves, lines, removal);
    }
}
