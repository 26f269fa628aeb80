using Trilane.Game.Run;
using Trilane.Platform;

namespace Trilane.Game.Replay;

/// <summary>
/// The run scene's record keeper. In a played run it holds the frames the engine records from
/// the scene's set-up on, and when the run ends (<see cref="RunEnded"/>) it stops them and makes
/// the <see cref="Record"/>, which it hands to the setup's <see cref="RunArchive"/>. A run left
/// before its end keeps no record. In a replayed run it records nothing: it tells the playback
/// what the run reached, and gives the engine back when the scene is left.
/// </summary>
public sealed class RunRecorder : Behaviour
{
    internal FrameLogWriter? writer;
    internal RunStart? start;
    internal RunArchive? archive;
    internal RunPlayback? playback;

    /// <summary>The record of this run once it has ended (a played run only).</summary>
    public RunRecord? Record { get; private set; }
    /// <summary>This run is a replay: recorded frames drive it.</summary>
    public bool IsReplay => playback != null;
    public RunPlayback? Playback => playback;

    /// <summary>Called once, when the run ends: the record is complete with this frame.</summary>
    internal void RunEnded(MovePlayer run)
    {
        var reached = new RunOutcome(run.EndCause, run.Points, run.coin, 0, 0);
        if (playback != null)
        {
            playback.Ended(reached, run.ContinuesBought);
            return;
        }
        if (writer == null || start == null || Record != null) return;
        StopRecording();
        if (writer.Problem != null)
        {
            Log($"this run cannot be replayed, so it keeps no record: {writer.Problem}");
            return;
        }
        Record = new RunRecord(start, reached with { Frames = writer.Frames, PlaySeconds = writer.Seconds },
            writer.Frames, writer.Seconds, writer.Body.ToArray());
        archive?.Keep(Record);
    }

    /// <summary>
    /// The file of this run's record when the run ended with <paramref name="points"/>; null when
    /// it keeps no record (a replay, a run past the limits). See <see cref="RunArchive.FileOf"/>.
    /// </summary>
    internal byte[]? FileFor(int points)
    {
        if (Record is not { } record || record.Outcome.Points != points) return null;
        return archive?.FileOf(record) ?? RunRecordFile.Write(record);
    }

    /// <summary>This run set the player's record: the archive keeps it to prove the record with later.</summary>
    internal void KeepAsBest()
    {
        if (Record != null) archive?.KeepBest(Record);
    }

    void StopRecording()
    {
        if (writer != null && Engine.Recorder == writer) Engine.Recorder = null;
    }

    protected override void Update()
    {
        if (playback is { Watched: true } p && Engine.Playback != p && !p.Left)
        {
            // Its frames stopped before its run ended (a damaged or edited record): the viewer is
            // not left to play on in someone else's run.
            if (p.Reached == null)
            {
                Log($"the replay stopped before its run ended ({p.Problem ?? "its frames ran out"}); leaving it");
                Engine.LoadScene(p.ExitScene);
            }
            // Played out, it is left with Escape too; while it plays, the playback sees to that.
            else if (Input.EscapeDown) Engine.LoadScene(p.ExitScene);
        }
        // A run left running (paused for a day) would grow its frames without end; past what a
        // record may hold it could never be replayed, so it keeps none.
        if (writer != null && Engine.Recorder == writer && (writer.Frames > RunLimits.Default.MaxFrames || writer.Seconds > RunLimits.Default.MaxPlaySeconds))
        {
            StopRecording();
            Log($"this run has gone on past {RunRecord.Clock(RunLimits.Default.MaxPlaySeconds)} or {RunLimits.Default.MaxFrames} frames; it keeps no record");
            writer = null;
        }
    }

    protected override void OnDestroy()
    {
        StopRecording();
        playback?.Leave(Engine);
    }
}
