using Trilane.Game.Scenes;
using Trilane.Platform;

namespace Trilane.Game.Replay;

/// <summary>Where a run scene's record begins.</summary>
public static class RunRecording
{
    public const string ObjectName = "RunRecord";

    /// <summary>
    /// The first step of the run scene's build, before anything in it draws a number or reads
    /// the clock. A playback waiting for the scene (<see cref="RunPlayback"/>) takes over and the
    /// run is its replay, played with the record's tuning. Otherwise the run draws its own seed
    /// from the host's generator (so a seeded host plays the same runs), notes how it starts and
    /// has the engine record its frames from here on.
    /// </summary>
    public static RunRecorder Begin(Engine e, GameSetup setup, out Tuning tuning)
    {
        var keeper = e.Create(ObjectName);
        if (e.Playback is RunPlayback playback && playback.TryClaim(e))
        {
            tuning = playback.Record.Start.Tuning;
            return keeper.Add<RunRecorder>(r => r.playback = playback);
        }
        tuning = setup.Tuning;
        int seed = e.Random.NextSeed();
        e.Random.Reseed(seed);
        var start = new RunStart(GameBuild.Id, GameBuild.Version, seed, tuning, OwnedItems.Read(e.Prefs), e.Time.State, e.Input.Capture());
        var writer = new FrameLogWriter(start.Input);
        e.Recorder = writer;
        return keeper.Add<RunRecorder>(r =>
        {
            r.writer = writer;
            r.start = start;
            r.archive = setup.Runs;
        });
    }
}
