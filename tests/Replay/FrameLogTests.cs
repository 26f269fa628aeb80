/*
 * Records frames from one headless engine, plays them back into a second, and compares what a
 * component could read of input and time in each. A `FrameLogWriter`, set as the engine's
 * recorder, gathers bytes as frames are stepped; a `FrameLogReader`, wrapped in `Reading`, feeds
 * them back as the playback. For the two to match, both get the same input snapshot, taken before
 * the first recorded frame, and the clock is restored too. Other tests hold the log to its size,
 * or give the reader hand-built or randomly changed bytes, which must end in a stated problem and
 * not in an exception.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Trilane.Platform;
using Trilane.Tests.Engine;

namespace Trilane.Tests.Replay;

/// <summary>The engine's frame log: what a frame's input and time were, written compactly and played back exactly.</summary>
public sealed class FrameLogTests
{
    /// <summary>Writes down, each frame, everything a component can read of the input and the clock.</summary>
    sealed class InputTrace : Behaviour
    {
        public readonly List<string> Frames = new();
        /// <summary>
        /// The script never presses "d", yet the playback test queues it on the replaying host;
        /// listing it here makes a leaked key show up in the trace.
        /// </summary>
        static readonly string[] keys = { "a", "d", "escape", "f11", "weird-key", "tab" };

        protected override void Update()
        {
            var i = Input;
            var sb = new StringBuilder();
            foreach (var k in keys) sb.Append(k).Append(i.GetKeyDown(k) ? 'D' : '-').Append(i.GetKeyUp(k) ? 'U' : '-').Append(i.GetKey(k) ? 'H' : '-').Append(' ');
            sb.Append(i.GetMouseButtonDown(0)).Append(i.GetMouseButtonUp(0)).Append(i.GetMouseButton(0));
            sb.Append(" p").Append(Bits(i.mousePosition)).Append(" w").Append(BitConverter.SingleToInt32Bits(i.mouseWheel)).Append(" t[").Append(i.TypedText).Append(']');
            for (int t = 0; t < i.touchCount; t++) sb.Append(" touch").Append(i.GetTouch(t));
            sb.Append(" s").Append(Bits(i.ScreenSize)).Append(" dt").Append(BitConverter.SingleToInt32Bits(Time.unscaledDeltaTime));
            sb.Append(" T").Append(Time.time.ToString("R", CultureInfo.InvariantCulture));
            Frames.Add(sb.ToString());
        }

        /// <summary>
        /// Raw bits rather than printed numbers, so two traces match only if the floats are
        /// identical, down to the sign of a zero.
        /// </summary>
        static string Bits(Vector2 v) => $"{BitConverter.SingleToInt32Bits(v.X)},{BitConverter.SingleToInt32Bits(v.Y)}";
    }

    /// <summary>Plays a frame log into an engine, as a replay's playback does.</summary>
    sealed class Reading(FrameLogReader reader) : IFrameSource
    {
        public bool NextFrame(Platform.Engine engine, ref float frameTime)
        {
            // Must come before the reader fills in the recorded frame; in the other order,
            // recorded events could be thrown away along with the host's.
            engine.Input.DiscardQueued();
            // When the reader has no further frame, `frameTime` stays as the caller passed it.
            if (!reader.Next(engine.Input, out float t)) return false;
            frameTime = t;
            return true;
        }
    }

    static (HeadlessHost host, InputTrace trace) Host()
    {
        // Set by the callback, which has to run before `TestScene.Host` returns: the `!` below
        // relies on it.
        InputTrace? trace = null;
        var host = TestScene.Host(e => trace = e.Create("Trace").Add<InputTrace>());
        return (host, trace!);
    }

    /// <summary>A frame's input as a host queues it (a window polls and queues many times a frame), and its frame time.</summary>
    static readonly (float dt, Action<InputState> queue)[] script =
    {
        (1f / 60, i =>
        {
            i.QueueKeyDown("a"); i.QueueKeyUp("a");
            for (int k = 0; k < 20; k++) i.QueuePointer(new Vector2(k, 2 * k));
            i.QueueMouseDown(new Vector2(10.5f, 20.25f));
        }),
        (0.0173f, i =>
        {
            // "a" goes down twice with no release between, and the text ends in a lone surrogate,
            // half of a UTF-16 pair, so the traces must agree even on ill-formed text.
            i.QueueKeyDown("a"); i.QueueKeyDown("a"); i.QueueWheel(1.5f); i.QueueText("héllo\uD800");
            i.QueuePointer(new Vector2(11, 21));
        }),
        (1e-5f, i =>
        {
            i.QueueMouseDown(new Vector2(1, 1)); i.QueueMouseUp(new Vector2(3, 4)); i.QueuePointer(new Vector2(-5, 7));
            i.SetTouches(new[] { new Touch(1, new Vector2(5, 5), TouchPhase.Began), new Touch(2, new Vector2(6.5f, 7), TouchPhase.Moved) });
            i.QueueKeyUp("a");
        }),
        (float.NaN, i => { i.ScreenSize = new Vector2(1920, 1080); i.QueueKeyDown("f11"); i.QueueKeyDown("weird-key"); }),
        (5f, i => { i.QueueKeyUp("f11"); i.QueueKeyUp("never-down"); i.SetTouches(Array.Empty<Touch>()); }),
        (-1f, i => { i.QueueKeyDown("escape"); i.QueueKeyUp("escape"); i.QueueKeyDown("escape"); }),
    };

    [Fact]
    public void PlayedBackFramesMeetTheSameInputAndTimeAsTheRecordedOnes()
    {
        var (live, liveTrace) = Host();
        // Input and clock are both captured before the recorder sees a frame, because the
        // replaying engine is put back to exactly this point.
        var start = live.Input.Capture();
        var clock = live.Engine.Time.State;
        var writer = new FrameLogWriter(start);
        live.Engine.Recorder = writer;
        foreach (var (dt, queue) in script)
        {
            // Events go in before the step that consumes them. The scripted times include NaN, 5
            // and -1; the trace holds the `unscaledDeltaTime` the engine made of them, so playback
            // has to reproduce that and not the raw argument.
            queue(live.Input);
            live.Engine.Step(dt);
        }
        // At one byte each, these frames account for the lower bound of 100 in the size check; the
        // six scripted frames share the 160 bytes above it.
        for (int f = 0; f < 100; f++) live.Engine.Step(1f / 60);
        live.Engine.Recorder = null;
        Assert.Null(writer.Problem);

        var (replay, replayTrace) = Host();
        replay.Engine.Time.Restore(clock);
        replay.Input.Restore(start);
        var reader = new FrameLogReader(writer.Body.ToArray(), writer.Frames, start);
        replay.Engine.Playback = new Reading(reader);
        // What the host queues meanwhile is not the recorded input: the playback drops it.
        for (int f = 0; f < writer.Frames; f++) replay.KeyDown("d").Step();

        Assert.Equal(liveTrace.Frames, replayTrace.Frames);
        Assert.True(reader.Complete);
        Assert.Equal(writer.Seconds, reader.Seconds);
        // A steady frame with no input takes one byte; the scripted ones take a few.
        Assert.InRange(writer.Body.Length, 100, 100 + 160);
    }

    [Fact]
    public void APointerMovedManyTimesInAFrameIsWrittenOnceAndAHeldKeyPressedAgainNotAtAll()
    {
        var (host, _) = Host();
        var writer = new FrameLogWriter(host.Input.Capture());
        host.Engine.Recorder = writer;
        host.Step();
        // Measured after one idle frame, so the first frame's cost stays out of the figures.
        int before = writer.Body.Length;
        host.KeyDown("d");
        // Thirty positions, from (100, 200) to (129, 200), are queued before a single step, and
        // the 7 to 9 bytes allowed leave room for just one of them.
        for (int k = 0; k < 30; k++) host.MouseDrag(100 + k, 200);
        host.Step();
        int pressed = writer.Body.Length - before;
        before = writer.Body.Length;
        // "d" has not been released, so this press changes nothing.
        host.KeyDown("d");
        host.Step();
        // Head, the key, and one pointer (kind and two small numbers); then a bare head.
        Assert.InRange(pressed, 1 + 2 + 4, 1 + 2 + 6);
        Assert.Equal(1, writer.Body.Length - before);
    }

    [Fact]
    public void AFrameThatNoReaderWouldTakeMarksTheLogAsUnplayable()
    {
        var (host, _) = Host();
        var writer = new FrameLogWriter(host.Input.Capture());
        host.Engine.Recorder = writer;
        // One character over the limit. The writer has to report it through `Problem`, while the
        // step itself must not throw.
        host.Type(new string('x', FrameLogReader.MaxTextPerFrame + 1)).Step();
        Assert.Contains("characters typed", writer.Problem);
    }

    /// <summary>
    /// Runs the writes in order against one sink, so a case can spell out a malformed log number by
    /// number.
    /// </summary>
    static byte[] Log(params Action<ByteSink>[] frames)
    {
        var s = new ByteSink();
        foreach (var f in frames) f(s);
        return s.ToArray();
    }

    /// <summary>
    /// "no time" has no arm of its own in the switch: it takes the default, a lone zero head with
    /// no earlier frame whose time it could repeat.
    /// </summary>
    [Theory]
    [InlineData("events", "5000 input events")]
    [InlineData("long frame", "outside 0 to 0.333 s")]
    [InlineData("unknown key", "names key 999")]
    [InlineData("unknown event", "kind 77")]
    [InlineData("trailing", "after its last frame")]
    [InlineData("cut", "ends inside")]
    [InlineData("screen", "beyond ±16384")]
    [InlineData("no time", "no frame time")]
    [InlineData("smallest delta", "more than a frame lasts")]
    [InlineData("smallest position", "beyond ±16777216")]
    public void ABrokenLogStopsWithItsReason(string breakage, string reason)
    {
        // A frame opens with a head number: the low two bits say how its time is given, the rest
        // count its input events. So `1ul << 2 | 2` is 6, one event, and `5000ul << 2 | 2` is
        // 20002, five thousand. The time follows, then an event's kind byte and values. The two
        // "smallest" cases put `ulong.MaxValue` where a signed number is due, an extreme the
        // reader's arithmetic has to survive.
        byte[] bytes = breakage switch
        {
            "events" => Log(s => s.Varint(5000ul << 2 | 2), s => s.Signed(2000)),
            "long frame" => Log(s => s.Varint(1), s => s.Signed(FrameTimes.MaxTicks + 1)),
            "unknown key" => Log(s => s.Varint(1ul << 2 | 2), s => s.Signed(2000), s => s.Byte(1), s => s.Varint(999)),
            "unknown event" => Log(s => s.Varint(1ul << 2 | 2), s => s.Signed(2000), s => s.Byte(77)),
            "trailing" => Log(s => s.Varint(2), s => s.Signed(2000), s => s.Byte(0)),
            "cut" => Log(s => s.Varint(1ul << 2 | 2), s => s.Signed(2000), s => s.Byte(1)),
            "screen" => Log(s => s.Varint(1ul << 2 | 2), s => s.Signed(2000), s => s.Byte(9 | 0x80), s => s.Signed(20000), s => s.Signed(10)),
            "smallest delta" => Log(s => s.Varint(1), s => s.Varint(ulong.MaxValue)),
            "smallest position" => Log(s => s.Varint(1ul << 2 | 2), s => s.Signed(2000), s => s.Byte(5 | 0x80), s => s.Varint(ulong.MaxValue), s => s.Signed(1)),
            _ => Log(s => s.Varint(0)),
        };
        var input = new InputState();
        // The log claims one frame, so in the "trailing" case the last zero byte lies beyond it.
        var reader = new FrameLogReader(bytes, 1, InputSnapshot.Default);
        while (reader.Next(input, out _)) { }
        Assert.Contains(reason, reader.Problem);
    }

    [Fact]
    public void NoMangledLogThrowsOrPlaysPastItsClaimedFrames()
    {
        var (host, _) = Host();
        var writer = new FrameLogWriter(host.Input.Capture());
        host.Engine.Recorder = writer;
        var rng = new Random(5);
        for (int f = 0; f < 300; f++)
        {
            if (rng.Next(4) == 0) host.PressKey(rng.Next(2) == 0 ? "a" : "d");
            if (rng.Next(6) == 0) host.MouseDrag(rng.Next(1280), rng.Next(720));
            host.FrameTime = FrameTimes.Coarse((float)(0.012 + rng.NextDouble() * 0.01));
            host.Step();
        }
        var good = writer.Body.ToArray();
        for (int trial = 0; trial < 3000; trial++)
        {
            var bad = (byte[])good.Clone();
            int changes = 1 + rng.Next(4);
            // A change may hit the same place twice or write the value already there, so a trial
            // can leave the log intact; the checks below must hold then too.
            for (int c = 0; c < changes; c++) bad[rng.Next(bad.Length)] = (byte)rng.Next(256);
            // About a third are also cut to a random length, which can be zero.
            if (rng.Next(3) == 0) bad = bad[..rng.Next(bad.Length)];
            var reader = new FrameLogReader(bad, writer.Frames, InputSnapshot.Default);
            var input = new InputState();
            int played = 0;
            while (reader.Next(input, out float dt))
            {
                Assert.InRange(dt, 0, GameTime.MaxFrameTime);
                played++;
            }
            Assert.InRange(played, 0, writer.Frames);
            // A reader that stops must have finished or say why; with neither, a broken log would
            // pass for a short one.
            Assert.True(reader.Complete || reader.Problem != null);
        }
    }
}
