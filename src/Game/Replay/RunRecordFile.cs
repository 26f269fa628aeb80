/*
 * Turns a run into one self-contained block of bytes and back, refusing bytes that break the
 * layout or the limits. Write puts down the start block and the deflated frames, each behind its
 * length, and closes with a hash. TryLoad fetches a file's bytes for TryRead, which wraps Read;
 * Read checks the envelope, hands the start block to ReadStart and unpacks the frames last.
 * WriteStart and ReadStart use no field tags, so they must stay in step, field for field. The
 * methods share only fixed values and keep no state between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Security.Cryptography;
using System.Text.Json;
using Trilane.Game.Scenes;
using Trilane.Platform;

namespace Trilane.Game.Replay;

/// <summary>
/// The file of a recorded run ("*.trrun"), little-endian:
/// <code>
/// "TRRUN\r\n\x1a"       8 bytes
/// format                u16, 1
/// start length          u32, at most 16 KiB
/// start                 build, version, seed, tuning (JSON), owned items, clock, input,
///                       then the outcome and the frame count and play time it claims
/// frames stored length  u32
/// frames length         u32, once unpacked
/// frames                deflated frame log
/// checksum              SHA-256 of everything before it
/// </code>
/// Reading checks, in this order and before any allocation its numbers ask for: the size, the
/// signature, the format, the checksum, the start, the claimed frames and play time against
/// the limits, then the frames' lengths, and unpacks no more than the claimed length. A record
/// that fails gets one reason; nothing throws.
/// </summary>
public static class RunRecordFile
{
    public const string Extension = ".trrun";
    /// <summary>
    /// Read accepts this number alone, so a change to the layout needs a new one; otherwise older
    /// files would pass the format check and be misread field by field.
    /// </summary>
    public const ushort Format = 1;
    static readonly byte[] magic = "TRRUN\r\n\x1a"u8.ToArray();
    const int MaxStartBytes = 16 * 1024;
    const int MaxHeldKeys = 64;
    const int ChecksumBytes = 32;
    /// <summary>
    /// Everything but the start block and the packed frames: 54 bytes. Write uses it to size its
    /// buffer, Read as the least a file can hold; its first 8 must match the length of magic.
    /// </summary>
    const int FixedBytes = 8 + 2 + 4 + 4 + 4 + ChecksumBytes;

    public static byte[] Write(RunRecord record)
    {
        // The start block and the frames are built before the file itself because their lengths
        // are written ahead of them.
        var start = new ByteSink();
        WriteStart(start, record);
        var packed = Pack(record.FrameLog.Span);

        var file = new ByteSink(FixedBytes + start.Length + packed.Length);
        file.Bytes(magic);
        Span<byte> format = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(format, Format);
        file.Bytes(format);
        file.Int32(start.Length);
        file.Bytes(start.Written);
        file.Int32(packed.Length);
        file.Int32(record.FrameLog.Length);
        file.Bytes(packed);
        // The hash is taken before its own 32 bytes are appended, so it covers exactly what Read
        // hashes as body.
        file.Bytes(SHA256.HashData(file.Written));
        return file.ToArray();
    }

    static void WriteStart(ByteSink s, RunRecord r)
    {
        var start = r.Start;
        s.Name(start.Build);
        s.Name(start.Version);
        s.Int32(start.Seed);
        s.Name(JsonSerializer.Serialize(start.Tuning, DataJson.Default.Tuning));
        var o = start.Owned;
        // This order is the layout. ReadStart fills v[0] to v[7] from it, so the wallet is v[4];
        // the speed ability follows all eight, although the OwnedItems constructor takes it
        // fourth.
        foreach (int v in new[] { o.LifeVar, o.CoinVar, o.EnergyVar, o.Control, o.Wallet, o.Record, o.Skin, o.Terrain }) s.Signed(v);
        s.Bool(o.SpeedAbility);
        s.Double(start.Clock.Time);
        s.Double(start.Clock.UnscaledTime);
        s.Int32(start.Clock.FrameCount);
        s.Single(start.Clock.TimeScale);
        var input = start.Input;
        s.Single(input.ScreenSize.X);
        s.Single(input.ScreenSize.Y);
        s.Single(input.Pointer.X);
        s.Single(input.Pointer.Y);
        s.Bool(input.MouseHeld);
        // Each list goes behind its count, since nothing in the bytes marks where a list ends.
        s.Varint((ulong)input.HeldKeys.Count);
        foreach (var k in input.HeldKeys) s.Name(k);
        s.Varint((ulong)input.Touches.Count);
        foreach (var t in input.Touches)
        {
            s.Signed(t.fingerId);
            s.Byte((byte)t.phase);
            s.Single(t.position.X);
            s.Single(t.position.Y);
        }
        var outcome = r.Outcome;
        s.Byte((byte)outcome.End);
        s.Int32(outcome.Points);
        s.Int32(outcome.Coins);
        s.Int32(outcome.Frames);
        s.Double(outcome.PlaySeconds);
        s.Int32(r.Frames);
        s.Double(r.PlaySeconds);
    }

    static byte[] Pack(ReadOnlySpan<byte> frames)
    {
        using var buffer = new MemoryStream();
        // The inner using ends before ToArray runs: the deflater writes its last block only when
        // it is disposed, and bytes taken earlier would be cut short.
        using (var deflate = new DeflateStream(buffer, CompressionLevel.SmallestSize, leaveOpen: true)) deflate.Write(frames);
        return buffer.ToArray();
    }

    /// <summary>Reads a record file (a plain file only, never more than the limit); false with one reason.</summary>
    public static bool TryLoad(string path, RunLimits? limits, out RunRecord? record, out string why)
    {
        limits ??= RunLimits.Default;
        record = null;
        var bytes = RegularFile.ReadSmall(path, limits.MaxFileBytes, out why);
        // A null array means nothing was read, and the reason is already in why; only otherwise
        // does TryRead replace it.
        return bytes != null && TryRead(bytes, limits, out record, out why);
    }

    /// <summary>Reads a record; false with one reason when it is refused.</summary>
    public static bool TryRead(ReadOnlyMemory<byte> file, RunLimits? limits, out RunRecord? record, out string why)
    {
        record = null;
        limits ??= RunLimits.Default;
        // A matching checksum does not prove that the deflated data is well formed, so the
        // inflater can still throw here. Read clears record first and sets it last, so a caught
        // failure leaves it null.
        try { return Read(file, limits, out record, out why); }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            why = "its frames cannot be unpacked (" + e.Message + ")";
            return false;
        }
    }

    static bool Read(ReadOnlyMemory<byte> file, RunLimits limits, out RunRecord? record, out string why)
    {
        record = null;
        var bytes = file.Span;
        if (bytes.Length > limits.MaxFileBytes) { why = $"it is {bytes.Length} bytes; a record holds at most {limits.MaxFileBytes}"; return false; }
        // The length test comes first: it guarantees that the signature, format and checksum
        // slices below lie inside the file.
        if (bytes.Length < FixedBytes || !bytes[..magic.Length].SequenceEqual(magic)) { why = "it is not a run record"; return false; }
        int format = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(magic.Length, 2));
        if (format != Format) { why = $"it is in format {format}; this build reads format {Format}"; return false; }
        var body = bytes[..^ChecksumBytes];
        if (!SHA256.HashData(body).AsSpan().SequenceEqual(bytes[^ChecksumBytes..])) { why = "it is damaged (its checksum does not match)"; return false; }

        // The source stops before the checksum, so no field can be read out of it. It begins at
        // the file's first byte, so src.Position is also an offset into file: 14 once the start's
        // length has been read.
        var src = new ByteSource(file[..^ChecksumBytes]);
        src.Bytes(magic.Length + 2, "the signature");
        int startLength = src.Int32("the start's length");
        if (startLength < 0 || startLength > MaxStartBytes || startLength > src.Remaining) { why = $"its start is {startLength} bytes long, which the file cannot hold"; return false; }
        // The start gets a source of its own, which keeps its fields from running on into the
        // frames; src then skips the same bytes.
        var start = new ByteSource(file.Slice(src.Position, startLength));
        src.Bytes(startLength, "the start");
        if (!ReadStart(start, out var runStart, out var outcome, out int frames, out double playSeconds)) { why = start.Problem!; return false; }

        if (RunReplay.OverLimits(frames, playSeconds, limits) is string tooMuch) { why = tooMuch; return false; }

        int stored = src.Int32("the frames' stored length");
        int length = src.Int32("the frames' length");
        // A start that fits may still leave fewer than the 8 bytes these two lengths need, so
        // failure is tested before either is used.
        if (src.Failed) { why = src.Problem!; return false; }
        // Equality, not just a fit: the frames must fill the file up to the checksum, with no
        // bytes left between.
        if (stored < 0 || stored != src.Remaining) { why = $"its frames are stored in {stored} bytes, but {src.Remaining} follow"; return false; }
        if (length < 0 || length > limits.MaxFrameLogBytes) { why = $"its frames unpack to {length} bytes; at most {limits.MaxFrameLogBytes} are read"; return false; }
        // Every frame takes at least one byte.
        if (length < frames) { why = $"its {length} bytes of frames cannot hold the {frames} frames it claims"; return false; }

        var log = new byte[length];
        using (var inflate = new DeflateStream(new MemoryStream(file.Slice(src.Position, stored).ToArray(), writable: false), CompressionMode.Decompress))
        {
            int got = 0;
            // A deflate stream may return fewer bytes than asked for, so reading goes on until the
            // log is full or a read of 0 marks the end of the data.
            while (got < length)
            {
                int n = inflate.Read(log, got, length - got);
                if (n == 0) break;
                got += n;
            }
            if (got != length) { why = $"its frames unpack to {got} bytes, not the {length} it claims"; return false; }
            // One byte past the claimed length is enough to show that there is more, without
            // unpacking the rest.
            if (inflate.ReadByte() >= 0) { why = $"its frames unpack to more than the {length} bytes it claims"; return false; }
        }

        record = new RunRecord(runStart!, outcome!, frames, playSeconds, log);
        why = "";
        return true;
    }

    /// <summary>
    /// Each false return follows a failed read or a call of s.Fail, and Read takes its reason from
    /// s.Problem. The out values count only when this returns true.
    /// </summary>
    static bool ReadStart(ByteSource s, out RunStart? start, out RunOutcome? outcome, out int frames, out double playSeconds)
    {
        start = null;
        outcome = null;
        frames = 0;
        playSeconds = 0;
        string build = s.Name(64, "the build");
        string version = s.Name(64, "the version");
        int seed = s.Int32("the seed");
        string tuningJson = s.Name(MaxStartBytes, "the tuning");
        if (s.Failed) return false;
        Tuning? tuning;
        try { tuning = JsonSerializer.Deserialize(tuningJson, DataJson.Default.Tuning); }
        catch (JsonException) { tuning = null; }
        // The JSON text "null" deserializes to null without an exception, so it is refused here
        // together with malformed JSON.
        if (tuning == null) return s.Fail("its tuning cannot be read");
        if (TuningProblem(tuning) is string bad) return s.Fail(bad);

        var v = new int[8];
        for (int i = 0; i < v.Length; i++)
        {
            long n = s.Signed("the owned items");
            // Signed gives a long; the range is checked before the cast, which could otherwise
            // wrap 4294967296 to 0.
            if (n < int.MinValue || n > int.MaxValue) return s.Fail("an owned item's number does not fit 32 bits");
            v[i] = (int)n;
        }
        bool speed = s.Bool("the speed ability");
        if (v[4] < 0) return s.Fail($"its wallet holds {v[4]} coins");
        var owned = new OwnedItems(v[0], v[1], v[2], speed, v[3], v[4], v[5], v[6], v[7]);

        double time = s.Double("the clock"), unscaled = s.Double("the clock");
        int frameCount = s.Int32("the clock");
        float timeScale = s.Single("the clock");
        // Written as a negated "all of these hold" because a NaN fails every comparison and is
        // refused too. A time scale of 0 passes. If a read has already failed, the values are not
        // judged, and the failure is returned further down.
        if (!s.Failed && !(time >= 0 && time < 1e9 && unscaled >= 0 && unscaled < 1e9 && frameCount >= 0 && timeScale >= 0 && timeScale <= 100))
            return s.Fail("its clock is not one a game reaches");

        // Arguments are evaluated left to right, so X is read before Y, as WriteStart wrote them.
        var screen = new Vector2(s.Finite(FrameLogReader.MaxScreen, "the screen"), s.Finite(FrameLogReader.MaxScreen, "the screen"));
        var pointer = new Vector2(s.Finite(FrameLogReader.MaxCoordinate, "the pointer"), s.Finite(FrameLogReader.MaxCoordinate, "the pointer"));
        if (!s.Failed && (screen.X < 0 || screen.Y < 0)) return s.Fail("its screen has a negative size");
        bool mouseHeld = s.Bool("the button");
        int keyCount = s.Count(MaxHeldKeys, "the held keys");
        // The count is capped at 64 before it sizes this array. A failed read ends the loop with
        // entries still null, but the method then returns before they are used.
        var keys = new string[keyCount];
        for (int i = 0; i < keyCount && !s.Failed; i++) keys[i] = s.Name(32, "a held key");
        int touchCount = s.Count(FrameLogReader.MaxTouches, "the touches");
        var touches = new Touch[touchCount];
        for (int i = 0; i < touchCount && !s.Failed; i++)
        {
            long finger = s.Signed("a touch");
            byte phase = s.Byte("a touch");
            var at = new Vector2(s.Finite(FrameLogReader.MaxCoordinate, "a touch"), s.Finite(FrameLogReader.MaxCoordinate, "a touch"));
            // Phase and finger are checked before the casts below, which would accept any number,
            // even a phase with no name.
            if (!s.Failed && (phase > (byte)TouchPhase.Canceled || finger < int.MinValue || finger > int.MaxValue)) return s.Fail("it starts with a touch that no screen reports");
            touches[i] = new Touch((int)finger, at, (TouchPhase)phase);
        }

        byte end = s.Byte("the outcome");
        int points = s.Int32("the outcome"), coins = s.Int32("the outcome"), endFrame = s.Int32("the outcome");
        double endSeconds = s.Double("the outcome");
        frames = s.Int32("the frame count");
        playSeconds = s.Double("the play time");
        // Catches a failure in any read since the tuning, so the checks below judge only values
        // that were really read.
        if (s.Failed) return false;
        if (end > (byte)RunEnd.Other) return s.Fail($"it ends in a way ({end}) that no run ends");
        if (frames < 0) return s.Fail($"it claims {frames} frames");
        // The end frame may equal the frame count but not pass it: with 600 frames, 600 is
        // accepted and 601 refused. The negated comparisons also refuse NaN seconds.
        if (!(playSeconds >= 0) || !(endSeconds >= 0) || endFrame < 0 || endFrame > frames) return s.Fail("its outcome lies outside its frames");
        if (!s.AtEnd) return s.Fail($"its start holds {s.Remaining} bytes more than this format has");

        var input = new InputSnapshot(screen, pointer, mouseHeld, keys, touches);
        start = new RunStart(build, version, seed, tuning, owned, new ClockState(time, unscaled, frameCount, timeScale), input);
        outcome = new RunOutcome((RunEnd)end, points, coins, endFrame, endSeconds);
        return true;
    }

    /// <summary>A tuning a run can be played with: every number finite and within a sane range.</summary>
    static string? TuningProblem(Tuning t)
    {
        // The bound is inclusive on both sides: 1000000 and -1000000 pass, 1000001 is refused by
        // name.
        foreach (var (name, value) in TuningValues(t))
            if (!(Math.Abs(value) <= 1e6)) return $"its tuning's {name} is {value}";
        return null;
    }

    /// <summary>
    /// Goes through the tuning's JSON instead of naming its properties, so a number added to that
    /// JSON is covered without a change here. Only top-level numbers are given; strings, booleans
    /// and nested objects are passed over.
    /// </summary>
    internal static IEnumerable<(string name, double value)> TuningValues(Tuning t)
    {
        using var doc = JsonDocument.Parse(JsonSerializer.SerializeToUtf8Bytes(t, DataJson.Default.Tuning));
        foreach (var p in doc.RootElement.EnumerateObject())
            if (p.Value.ValueKind == JsonValueKind.Number) yield return (p.Name, p.Value.GetDouble());
    }

    /// <summary>A size as the log says it.</summary>
    public static string DescribeSize(int bytes) => bytes < 10 * 1024
        ? $"{bytes} bytes"
        : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{bytes / 1024.0:0.0} KiB");
}
