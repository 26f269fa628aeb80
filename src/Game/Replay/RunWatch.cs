using Trilane.Game.Scenes.Level;
using Trilane.Platform;

namespace Trilane.Game.Replay;

/// <summary>
/// A recorded run played in the run scene for a player to watch: the same lanes, pickups, hits
/// and end, with a sign that it is a replay. Escape, or the death panel's menu control, leaves
/// for the exit scene; its restart control plays the record again. Nothing the viewer owns
/// changes: the replay plays on a store of its own and sends nothing (see <see cref="RunPlayback"/>).
/// </summary>
public static class RunWatch
{
    /// <summary>Plays the record from the end of this frame, as a scene change would.</summary>
    public static RunPlayback Start(Engine engine, RunRecord record, string exitScene)
    {
        var playback = new RunPlayback(record) { Watched = true, ExitScene = exitScene };
        engine.Playback = playback;
        engine.LoadScene(LevelScene.Name);
        return playback;
    }

    /// <summary>Plays the record from the first frame: a host's first scene (the command line's --replay).</summary>
    public static RunPlayback StartNow(Engine engine, RunRecord record, string exitScene)
    {
        var playback = new RunPlayback(record) { Watched = true, ExitScene = exitScene };
        engine.Playback = playback;
        engine.LoadSceneNow(LevelScene.Name);
        return playback;
    }
}
