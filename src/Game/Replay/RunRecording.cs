using Trilane.Game.Scenes;
using Trilane.Platform;

namespace Trilane.Game.Replay;

/// <summary>How a run scene's record begins: what <see cref="RunRecording.Begin"/> settled, for its keeper.</summary>
public sealed class RunBeginning
{
    internal RunPlayback? Playback { get; init; }
    internal FrameLogWriter? Writer { get; init; }
    internal RunStart? Start { get; init; }
    internal RunArchive? Archive { get; init; }
    /// <summary>The tuning the run plays with: the setup's, or a replayed record's.</summary>
    public required Tuning Tuning { get; init; }
    /// <summary>The run is a replay a player watches.</summary>
    public RunPlayback? Watched => Playback is { Watched: true } p ? p : null;
}

/// <summary>Where a run scene's record begins, and who keeps it.</summary>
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
    public static RunBeginning Begin(Engine e, GameSetup setup)
    {
        if (e.Playback is RunPlayback playback && playback.TryClaim(e))
            return new RunBeginning { Playback = playback, Tuning = playback.Record.Start.Tuning };
        int seed = e.Random.NextSeed();
        e.Random.Reseed(seed);
        var start = new RunStart(RunBuild.Id, RunBuild.Version, seed, setup.Tuning, OwnedItems.Read(e.Prefs), e.Time.State, e.Input.Capture());
        var writer = new FrameLogWriter(start.Input);
        e.Recorder = writer;
        return new RunBeginning { Writer = writer, Start = start, Archive = setup.Runs, Tuning = setup.Tuning };
    }

    /// <summary>
    /// The record's keeper, made after the rest of the scene: it is removed after every other
    /// part of it, so a replay gives the engine its own store back only once every part has let
    /// go of the replay's.
    /// </summary>
    public static RunRecorder Keep(Engine e, RunBeginning beginning) => e.Create(ObjectName).Add<RunRecorder>(r =>
    {
        r.playback = beginning.Playback;
        r.writer = beginning.Writer;
        r.start = beginning.Start;
        r.archive = beginning.Archive;
    });
}
