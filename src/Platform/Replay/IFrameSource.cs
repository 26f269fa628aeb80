namespace Trilane.Platform;

/// <summary>
/// Gives the engine its frames instead of the host: each frame's input (queued on the engine's
/// input in place of what the host queued) and its frame time. See <see cref="Engine.Playback"/>.
/// </summary>
public interface IFrameSource
{
    /// <summary>
    /// Called at the start of each frame with the host's frame time. A source that plays a frame
    /// queues its input and replaces <paramref name="frameTime"/>; one that is not ready yet
    /// leaves both as the host gave them. False once it has no more frames: it is let go, and
    /// the host's frames follow.
    /// </summary>
    bool NextFrame(Engine engine, ref float frameTime);
}
