using Trilane.Platform;

namespace Trilane.Game.Scenes.Level;

/// <summary>What the sound builder made.</summary>
/// <param name="Root">Holds the music and the pickup sound, so switching the sound off silences both.</param>
public sealed record SoundParts(GameObject Root, AudioSource Music, AudioSource Pickup);

/// <summary>The run's music loop and pickup sound.</summary>
public static class LevelSound
{
    public static SoundParts Build(Engine e)
    {
        var root = e.Create("Sounds");
        var music = e.Create("Music", root).Add<AudioSource>(a => { a.clip = "music_run"; a.loop = true; a.playOnAwake = true; a.volume = 0.5f; });
        var pickup = e.Create("Pickup", root).Add<AudioSource>(a => a.clip = "pickup");
        return new SoundParts(root, music, pickup);
    }
}
