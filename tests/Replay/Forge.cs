using Trilane.Game.Replay;
using Trilane.Platform;

namespace Trilane.Tests.Replay;

/// <summary>Makes altered copies of a record, as someone editing one would: every copy is well formed, with its checksum right.</summary>
static class Forge
{
    /// <summary>
    /// The record with its frames written again, each frame's input first passing through
    /// <paramref name="change"/> (frame numbers from 1): it may queue more input or drop the
    /// frame's own.
    /// </summary>
    public static RunRecord Rewrite(RunRecord record, Action<int, InputState> change)
    {
        var input = new InputState();
        input.Restore(record.Start.Input);
        var reader = new FrameLogReader(record.FrameLog, record.Frames, record.Start.Input);
        var writer = new FrameLogWriter(record.Start.Input);
        for (int frame = 1; reader.Next(input, out float dt); frame++)
        {
            change(frame, input);
            writer.BeginFrame(dt);
            input.BeginFrame(writer);
            writer.EndFrame();
        }
        Assert.True(reader.Complete, reader.Problem);
        return record with { FrameLog = writer.Body.ToArray(), Frames = writer.Frames, PlaySeconds = writer.Seconds };
    }

    /// <summary>The file of a record, read back as a checker would.</summary>
    public static ReplayResult CheckFile(RunRecord record) => RunReplay.Check(RunRecordFile.Write(record));
}
