using System.Numerics;
using System.Text;

namespace Trilane.Platform;

/// <summary>
/// Records frames as the engine steps them: per frame the frame time and the input events that
/// changed something (see <see cref="InputState.BeginFrame"/>). The format:
/// <code>
/// frame  := head [ticks delta] event*
/// head   := varint (events &lt;&lt; 2 | time), time 0: as the last frame, 1: a delta in ticks
///           follows, 2: a delta in coarse steps follows
/// delta  := zig-zag varint, the change from the last frame's ticks (see FrameTimes), in
///           ticks or, when it is a whole number of them, in coarse steps
/// event  := kind byte, then its data:
///   KeyDown, KeyUp  key: varint id of FrameLogKeys, or 0 and a UTF-8 name
///   MouseDown, MouseUp, Pointer  a position
///   Wheel          float
///   Text           varint count, then each UTF-16 unit as a varint
///   Touches        varint count, then per touch: zig-zag finger id, phase byte, a position
///   Screen         a position (width, height)
///   Focus          byte: 1 the window has the focus, 0 it has lost it (written when it changed,
///                  counting from a window that has it)
/// position := two zig-zag varints when both are whole numbers within ±2^24 (kind | 0x80),
///             else two floats
/// </code>
/// A steady frame with no input is one byte. Writing allocates only as the buffer grows.
/// </summary>
public sealed class FrameLogWriter
{
    readonly ByteSink body = new(64 * 1024);
    readonly ByteSink events = new();
    readonly List<Touch> touches = new();
    Vector2 screen;
    bool focused = true;
    uint ticks;
    uint lastTicks;
    int eventCount;
    bool open;

    public FrameLogWriter(InputSnapshot start)
    {
        screen = start.ScreenSize;
        touches.AddRange(start.Touches);
    }

    /// <summary>
    /// The keys whose presses are written; null: every key. A log that others may read keeps
    /// only the keys its scene reads, so letters typed by mistake into a run do not travel with it.
    /// </summary>
    public Func<string, bool>? KeepKey { get; init; }
    /// <summary>Whether typed text is written (a scene without a text field reads none).</summary>
    public bool KeepText { get; init; } = true;

    /// <summary>Frames recorded so far.</summary>
    public int Frames { get; private set; }
    /// <summary>The frame times recorded so far, added up (real seconds of play, pauses included).</summary>
    public double Seconds { get; private set; }
    /// <summary>The frames as written.</summary>
    public ReadOnlySpan<byte> Body => body.Written;
    /// <summary>
    /// Why the log cannot be played back, or null: a frame held more than a reader takes (see
    /// <see cref="FrameLogReader"/>'s bounds), which no player's input comes near.
    /// </summary>
    public string? Problem { get; private set; }

    void Refuse(string why) => Problem ??= $"frame {Frames + 1} {why}";

    /// <summary>Starts a frame; returns the frame time the engine steps with (see <see cref="FrameTimes"/>).</summary>
    internal float BeginFrame(float realDelta)
    {
        ticks = FrameTimes.ToTicks(realDelta);
        events.Clear();
        eventCount = 0;
        open = true;
        return FrameTimes.FromTicks(ticks);
    }

    internal void EndFrame()
    {
        if (!open) return;
        open = false;
        if (eventCount > FrameLogReader.MaxEventsPerFrame) Refuse($"has {eventCount} input events");
        long delta = (long)ticks - lastTicks;
        ulong time = delta == 0 && Frames > 0 ? FrameLogTime.Same : delta % FrameTimes.CoarseTicks == 0 ? FrameLogTime.Coarse : FrameLogTime.Fine;
        body.Varint(((ulong)eventCount << 2) | time);
        if (time == FrameLogTime.Fine) body.Signed(delta);
        else if (time == FrameLogTime.Coarse) body.Signed(delta / FrameTimes.CoarseTicks);
        body.Bytes(events.Written);
        lastTicks = ticks;
        Frames++;
        Seconds += FrameTimes.FromTicks(ticks);
    }

    internal void Key(bool down, string name)
    {
        if (KeepKey != null && !KeepKey(name)) return;
        Event(down ? FrameEvent.KeyDown : FrameEvent.KeyUp);
        int id = FrameLogKeys.Id(name);
        events.Varint((ulong)id);
        if (id != 0) return;
        if (name.Length == 0 || Encoding.UTF8.GetByteCount(name) > FrameLogKeys.MaxNameBytes) Refuse($"has a key named \"{name}\"");
        events.Name(name);
    }

    internal void Mouse(bool down, Vector2 at) => Position(down ? FrameEvent.MouseDown : FrameEvent.MouseUp, at);

    internal void Pointer(Vector2 at) => Position(FrameEvent.Pointer, at);

    internal void Wheel(float amount)
    {
        Event(FrameEvent.Wheel);
        if (!(MathF.Abs(amount) <= FrameLogReader.MaxWheel)) Refuse($"has a wheel turn of {amount}");
        events.Single(amount);
    }

    internal void Text(StringBuilder typed)
    {
        if (!KeepText) return;
        Event(FrameEvent.Text);
        if (typed.Length > FrameLogReader.MaxTextPerFrame) Refuse($"has {typed.Length} characters typed");
        events.Varint((ulong)typed.Length);
        foreach (var chunk in typed.GetChunks())
            foreach (char c in chunk.Span) events.Varint(c);
    }

    /// <summary>The touches of the frame, written when they differ from the last ones written.</summary>
    internal void Touches(List<Touch> now)
    {
        if (SameTouches(now)) return;
        touches.Clear();
        touches.AddRange(now);
        Event(FrameEvent.Touches);
        if (now.Count > FrameLogReader.MaxTouches) Refuse($"has {now.Count} touches");
        events.Varint((ulong)now.Count);
        foreach (var t in now)
        {
            events.Signed(t.fingerId);
            bool whole = IsWhole(t.position);
            events.Byte((byte)((byte)t.phase | (whole ? FrameEvent.WholeFlag : 0)));
            PositionData(t.position, whole);
        }
    }

    /// <summary>The screen's size, written when it changed.</summary>
    internal void Screen(Vector2 size)
    {
        if (size == screen) return;
        screen = size;
        if (!(size.X >= 0 && size.Y >= 0 && size.X <= FrameLogReader.MaxScreen && size.Y <= FrameLogReader.MaxScreen)) Refuse($"has a screen of {size.X}×{size.Y} pixels");
        Position(FrameEvent.Screen, size);
    }

    /// <summary>Whether the window has the focus, written when it changed.</summary>
    internal void Focus(bool now)
    {
        if (now == focused) return;
        focused = now;
        Event(FrameEvent.Focus);
        events.Byte(now ? (byte)1 : (byte)0);
    }

    bool SameTouches(List<Touch> now)
    {
        if (now.Count != touches.Count) return false;
        for (int i = 0; i < now.Count; i++) if (now[i] != touches[i]) return false;
        return true;
    }

    void Event(byte kind)
    {
        events.Byte(kind);
        eventCount++;
    }

    void Position(byte kind, Vector2 at)
    {
        bool whole = IsWhole(at);
        Event((byte)(kind | (whole ? FrameEvent.WholeFlag : 0)));
        PositionData(at, whole);
    }

    void PositionData(Vector2 at, bool whole)
    {
        if (!(MathF.Abs(at.X) <= FrameLogReader.MaxCoordinate && MathF.Abs(at.Y) <= FrameLogReader.MaxCoordinate)) Refuse($"has a position ({at.X}, {at.Y})");
        if (whole)
        {
            events.Signed((long)at.X);
            events.Signed((long)at.Y);
        }
        else
        {
            events.Single(at.X);
            events.Single(at.Y);
        }
    }

    static bool IsWhole(Vector2 at) => IsWhole(at.X) && IsWhole(at.Y);

    static bool IsWhole(float v) => MathF.Abs(v) <= 1 << 24 && MathF.Floor(v) == v && !(v == 0 && float.IsNegative(v));
}

/// <summary>How a frame's time is written; values are part of the format.</summary>
internal static class FrameLogTime
{
    public const ulong Same = 0, Fine = 1, Coarse = 2;
}

/// <summary>The kinds of event a frame log holds; values are part of the format.</summary>
internal static class FrameEvent
{
    public const byte KeyDown = 1, KeyUp = 2, MouseDown = 3, MouseUp = 4, Pointer = 5, Wheel = 6, Text = 7, Touches = 8, Screen = 9, Focus = 10;
    /// <summary>On a position's kind byte: the position is two whole numbers.</summary>
    public const byte WholeFlag = 0x80;
}
