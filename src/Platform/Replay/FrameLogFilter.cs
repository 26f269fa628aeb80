namespace Trilane.Platform;

/// <summary>
/// Writes a frame log again with some of its input left out (keys no scene of the log reads,
/// typed text), frame for frame and with the same frame times: the input the kept events build
/// is the one the whole log built, less what was left out.
/// </summary>
public static class FrameLogFilter
{
    /// <summary>The log without what the filter leaves out; null with the reason when the log cannot be read to its end.</summary>
    public static (byte[]? frames, int count, double seconds, InputSnapshot start, string? problem) Rewrite(
        ReadOnlyMemory<byte> log, int frames, InputSnapshot start, Func<string, bool> keepKey, bool keepText)
    {
        var kept = start with { HeldKeys = start.HeldKeys.Where(keepKey).ToArray() };
        var input = new InputState();
        input.Restore(start);
        var reader = new FrameLogReader(log, frames, start);
        var writer = new FrameLogWriter(kept) { KeepKey = keepKey, KeepText = keepText };
        // As a playback does: each frame takes only what was recorded in it.
        for (input.DiscardQueued(); reader.Next(input, out float frameTime); input.DiscardQueued())
        {
            writer.BeginFrame(frameTime);
            input.BeginFrame(writer);
            writer.EndFrame();
        }
        if (!reader.Complete) return (null, 0, 0, kept, reader.Problem ?? "its frames end before the count it claims");
        if (writer.Problem != null) return (null, 0, 0, kept, writer.Problem);
        return (writer.Body.ToArray(), writer.Frames, writer.Seconds, kept, null);
    }
}
