using System.Numerics;

namespace Trilane.Platform;

/// <summary>
/// Plays back what a <see cref="FrameLogWriter"/> wrote: each call queues one frame's events on
/// the input and gives its frame time. The bytes may come from anyone, so every number is
/// checked against the bounds below before it is used, and a frame that breaks one stops the
/// playback with <see cref="Problem"/> saying why; nothing throws.
/// </summary>
public sealed class FrameLogReader
{
    public const int MaxEventsPerFrame = 1024;
    public const int MaxTextPerFrame = 4096;
    public const int MaxTouches = 20;
    /// <summary>Pointer and touch positions lie within ± this many pixels.</summary>
    public const float MaxCoordinate = 1 << 24;
    /// <summary>A screen is at most this many pixels on a side.</summary>
    public const float MaxScreen = 16384;
    public const float MaxWheel = 1e6f;

    readonly ByteSource source;
    readonly int frames;
    readonly List<Touch> touches = new();
    uint ticks;
    Vector2 screen;

    /// <param name="frames">How many frames the log claims; no more are read.</param>
    public FrameLogReader(ReadOnlyMemory<byte> body, int frames, InputSnapshot start)
    {
        source = new ByteSource(body);
        this.frames = frames;
        screen = start.ScreenSize;
    }

    public int FramesRead { get; private set; }
    /// <summary>The frame times played back so far, added up.</summary>
    public double Seconds { get; private set; }
    /// <summary>Why playback stopped early, or null.</summary>
    public string? Problem => source.Problem;
    /// <summary>Every claimed frame was played and nothing is left over.</summary>
    public bool Complete => FramesRead == frames && source.AtEnd && !source.Failed;

    /// <summary>Queues the next frame's input and gives its frame time; false at the end or on a problem.</summary>
    public bool Next(InputState input, out float frameTime)
    {
        frameTime = 0;
        if (source.Failed) return false;
        if (FramesRead == frames)
        {
            if (!source.AtEnd) source.Fail($"it holds {source.Remaining} bytes after its last frame");
            return false;
        }
        string where = $"frame {FramesRead + 1}";
        ulong head = source.Varint(where);
        ulong count = head >> 2, time = head & 3;
        if (source.Failed) return false;
        if (count > MaxEventsPerFrame) return source.Fail($"{where} has {count} input events, more than {MaxEventsPerFrame}");
        if (time > FrameLogTime.Coarse || (time == FrameLogTime.Same && FramesRead == 0)) return source.Fail($"{where} has no frame time the format knows");
        if (time != FrameLogTime.Same)
        {
            long delta = source.Signed(where + "'s frame time");
            // Twice the longest frame is past any change already, and keeps the sum below far from overflowing.
            if (!source.Failed && (delta > 2L * FrameTimes.MaxTicks || delta < -2L * FrameTimes.MaxTicks)) return source.Fail($"{where} changes the frame time by more than a frame lasts");
            long next = ticks + (time == FrameLogTime.Coarse ? delta * FrameTimes.CoarseTicks : delta);
            if (!source.Failed && (next < 0 || next > FrameTimes.MaxTicks))
                return source.Fail($"{where} lasts {next / FrameTimes.TicksPerSecond:0.######} s, outside 0 to {GameTime.MaxFrameTime:0.###} s");
            ticks = (uint)next;
        }
        for (ulong i = 0; i < count && !source.Failed; i++) ReadEvent(input, where);
        if (source.Failed) return false;
        input.ScreenSize = screen;
        FramesRead++;
        frameTime = FrameTimes.FromTicks(ticks);
        Seconds += frameTime;
        return true;
    }

    void ReadEvent(InputState input, string where)
    {
        byte kindByte = source.Byte(where);
        byte kind = (byte)(kindByte & ~FrameEvent.WholeFlag);
        bool whole = (kindByte & FrameEvent.WholeFlag) != 0;
        if (source.Failed) return;
        if (whole && kind is not (FrameEvent.MouseDown or FrameEvent.MouseUp or FrameEvent.Pointer or FrameEvent.Screen))
        {
            source.Fail($"{where} has an event of kind {kindByte}, which the format does not know");
            return;
        }
        switch (kind)
        {
            case FrameEvent.KeyDown:
            case FrameEvent.KeyUp:
            {
                string? key = ReadKey(where);
                if (key == null) return;
                if (kind == FrameEvent.KeyDown) input.QueueKeyDown(key);
                else input.QueueKeyUp(key);
                break;
            }
            case FrameEvent.MouseDown:
            case FrameEvent.MouseUp:
            case FrameEvent.Pointer:
            {
                var at = ReadPosition(whole, MaxCoordinate, where);
                if (source.Failed) return;
                if (kind == FrameEvent.MouseDown) input.QueueMouseDown(at);
                else if (kind == FrameEvent.MouseUp) input.QueueMouseUp(at);
                else input.QueuePointer(at);
                break;
            }
            case FrameEvent.Screen:
            {
                var size = ReadPosition(whole, MaxScreen, where);
                if (source.Failed) return;
                if (!(size.X >= 0 && size.Y >= 0)) { source.Fail($"{where} sets a screen of {size.X}×{size.Y} pixels"); return; }
                screen = size;
                break;
            }
            case FrameEvent.Wheel:
            {
                float amount = source.Finite(MaxWheel, where + "'s wheel");
                if (!source.Failed) input.QueueWheel(amount);
                break;
            }
            case FrameEvent.Text:
            {
                string text = source.Text(MaxTextPerFrame, where + "'s typed text");
                if (!source.Failed) input.QueueText(text);
                break;
            }
            case FrameEvent.Touches:
                ReadTouches(input, where);
                break;
            case FrameEvent.Focus:
            {
                byte focused = source.Byte(where + "'s focus");
                if (source.Failed) return;
                if (focused > 1) { source.Fail($"{where} has a focus of {focused}, neither 0 nor 1"); return; }
                input.QueueFocus(focused == 1);
                break;
            }
            default:
                source.Fail($"{where} has an event of kind {kindByte}, which the format does not know");
                break;
        }
    }

    string? ReadKey(string where)
    {
        int id = source.Count(int.MaxValue, where + "'s key");
        if (source.Failed) return null;
        if (id == 0)
        {
            string name = source.Name(FrameLogKeys.MaxNameBytes, where + "'s key name");
            if (source.Failed) return null;
            if (name.Length == 0) { source.Fail($"{where} names an empty key"); return null; }
            return name;
        }
        string? known = FrameLogKeys.Name(id);
        if (known == null) source.Fail($"{where} names key {id}, which the format does not know");
        return known;
    }

    Vector2 ReadPosition(bool whole, float limit, string where)
    {
        if (whole)
        {
            long x = source.Signed(where), y = source.Signed(where);
            // Compared both ways: the smallest long has no absolute value.
            if (!source.Failed && (x > (long)limit || x < -(long)limit || y > (long)limit || y < -(long)limit)) source.Fail($"{where} has a position ({x}, {y}) beyond ±{limit}");
            return new Vector2(x, y);
        }
        float fx = source.Finite(limit, where + "'s position"), fy = source.Finite(limit, where + "'s position");
        return new Vector2(fx, fy);
    }

    void ReadTouches(InputState input, string where)
    {
        int n = source.Count(MaxTouches, where + "'s touch count");
        touches.Clear();
        for (int i = 0; i < n && !source.Failed; i++)
        {
            long finger = source.Signed(where + "'s touch");
            byte phaseByte = source.Byte(where + "'s touch");
            bool whole = (phaseByte & FrameEvent.WholeFlag) != 0;
            int phase = phaseByte & ~FrameEvent.WholeFlag;
            if (!source.Failed && (phase > (int)TouchPhase.Canceled || finger < int.MinValue || finger > int.MaxValue))
            {
                source.Fail($"{where} has a touch that no screen reports");
                return;
            }
            var at = ReadPosition(whole, MaxCoordinate, where);
            touches.Add(new Touch((int)finger, at, (TouchPhase)phase));
        }
        if (!source.Failed) input.SetTouches(touches);
    }
}
