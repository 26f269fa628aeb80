/*
 * Writes a genuine run to the record format, damages or inflates the bytes, and checks the exact
 * reason each one is refused for. `Refusal` puts a file through both the reader and the replay
 * check, which must agree. `Sealed` restores the checksum after an edit, so that the checks behind
 * it are reached; without it an edited file is normally refused as damaged.
 */
using System.Security.Cryptography;
using Trilane.Game.Replay;
using Trilane.Tests.Storage;

namespace Trilane.Tests.Replay;

/// <summary>The record file: read back as written, and refused cheaply, with one reason, whatever else it holds.</summary>
[Collection("Scenes")]
public sealed class RecordFileTests(GenuineRuns runs) : IClassFixture<GenuineRuns>
{
    /// <summary>
    /// The fixture's constructor asserts that this run was found, so it is not null here.
    /// </summary>
    RunRecord Genuine => runs.Eventful!;

    static string Refusal(byte[] file)
    {
        Assert.False(RunRecordFile.TryRead(file, null, out var record, out string why));
        Assert.Null(record);
        // Refused records are not replayed either, whichever way they come in.
        Assert.Equal("the record is refused: " + why, RunReplay.Check(file).Refusal);
        return why;
    }

    /// <summary>The bytes with a correct checksum again, as an editor of records would leave them.</summary>
    static byte[] Sealed(byte[] file)
    {
        // The last 32 bytes are the SHA-256 of everything before them. The array is changed in
        // place and returned only for chaining.
        SHA256.HashData(file.AsSpan(0, file.Length - 32)).CopyTo(file, file.Length - 32);
        return file;
    }

    [Fact]
    public void ARecordReadsBackAsItWasWritten()
    {
        var file = RunRecordFile.Write(Genuine);
        Assert.True(RunRecordFile.TryRead(file, null, out var back, out string why), why);
        // The input that was read is swapped into the expected start, so this compares the other
        // start values; the held keys are compared by content on the next line.
        Assert.Equal(Genuine.Start with { Input = back!.Start.Input }, back.Start);
        Assert.Equal(Genuine.Start.Input.HeldKeys, back.Start.Input.HeldKeys);
        Assert.Equal(Genuine.Outcome, back.Outcome);
        Assert.Equal(Genuine.Frames, back.Frames);
        Assert.Equal(Genuine.PlaySeconds, back.PlaySeconds);
        Assert.Equal(Genuine.FrameLog.ToArray(), back.FrameLog.ToArray());
        // The frames pack to about a byte and a half each at a window's pace.
        Assert.InRange(file.Length, 200, 200 + Genuine.Frames * 3);
    }

    [Fact]
    public void ATruncatedRecordIsRefusedAsDamaged()
    {
        var file = RunRecordFile.Write(Genuine);
        // Cutting 33 bytes removes the checksum and one byte more. All these lengths are still
        // long enough to be judged by checksum, unlike the 20 and 0 bytes below.
        foreach (int keep in new[] { file.Length - 1, file.Length - 33, file.Length / 2, 60 })
            Assert.Equal("it is damaged (its checksum does not match)", Refusal(file[..keep]));
        Assert.Equal("it is not a run record", Refusal(file[..20]));
        Assert.Equal("it is not a run record", Refusal(Array.Empty<byte>()));
    }

    [Fact]
    public void AHugeRecordIsRefusedByItsSizeAlone()
    {
        var huge = new byte[9 * 1024 * 1024];
        // A valid record sits at the front, so only the size, 9 MiB against a limit of 8 MiB, can
        // be the reason.
        RunRecordFile.Write(Genuine).CopyTo(huge, 0);
        Assert.Equal("it is 9437184 bytes; a record holds at most 8388608", Refusal(huge));
    }

    [Fact]
    public void ARecordClaimingTenHoursOfPlayIsRefusedBeforeAnyReplay()
    {
        // This makes 2,160,000 frames and 36,000 seconds. Both exceed their limits, and the play
        // time must be the one reported.
        var tenHours = Genuine with { Frames = 10 * 60 * 60 * 60, PlaySeconds = 10 * 60 * 60 };
        Assert.Equal("it claims 10:00:00 of play; at most 2:00:00 is replayed", Refusal(RunRecordFile.Write(tenHours)));
        var result = RunReplay.Check(tenHours);
        Assert.Equal("it claims 10:00:00 of play; at most 2:00:00 is replayed", result.Refusal);
        Assert.Equal(0, result.Frames);
        // The play time stays genuine here, which leaves the frame count as the only claim out of
        // range.
        Assert.Equal("it claims 2000000 frames; at most 500000 are replayed", Refusal(RunRecordFile.Write(Genuine with { Frames = 2_000_000 })));
    }

    [Fact]
    public void FramesThatWouldUnpackPastTheLimitAreRefusedBeforeUnpacking()
    {
        var file = RunRecordFile.Write(Genuine);
        // The frames' unpacked length is the four bytes before the packed frames.
        int startLength = BitConverter.ToInt32(file, 10);
        // The start's length is read at byte 10 and the start itself begins at 14; four more bytes
        // come before the unpacked length. A start of 300 bytes would put it at 318.
        int lengthAt = 14 + startLength + 4;
        BitConverter.GetBytes(100 * 1024 * 1024).CopyTo(file, lengthAt);
        Assert.Equal("its frames unpack to 104857600 bytes; at most 33554432 are read", Refusal(Sealed(file)));
        // Five bytes too many is well within the limit, so this claim can be disproved only by
        // unpacking.
        BitConverter.GetBytes(Genuine.FrameLog.Length + 5).CopyTo(file, lengthAt);
        Assert.Equal($"its frames unpack to {Genuine.FrameLog.Length} bytes, not the {Genuine.FrameLog.Length + 5} it claims", Refusal(Sealed(file)));
    }

    [Fact]
    public void AnotherFormatOrDamagedBytesAreRefusedWithTheirReason()
    {
        var file = RunRecordFile.Write(Genuine);
        // Not sealed again on purpose: the format has to be checked before the checksum, or the
        // reason would be damage.
        file[8] = 2;
        Assert.Equal("it is in format 2; this build reads format 1", Refusal(file));
        file = RunRecordFile.Write(Genuine);
        // Flipping one bit is certain to change the byte, whatever it held.
        file[file.Length / 2] ^= 0x40;
        Assert.Equal("it is damaged (its checksum does not match)", Refusal(file));
    }

    [Fact]
    public void NoEditedRecordThrows()
    {
        var good = RunRecordFile.Write(Genuine);
        var rng = new Random(11);
        int read = 0;
        for (int trial = 0; trial < 1500; trial++)
        {
            var bad = (byte[])good.Clone();
            // Mostly the start and the lengths, where a reader must check every number.
            int at = rng.Next(4) == 0 ? rng.Next(bad.Length - 32) : 10 + rng.Next(Math.Min(400, bad.Length - 42));
            // The position is at most `Length - 33`, the last byte ahead of the checksum that
            // `Sealed` rewrites. The new value may equal the old, so a successful read is allowed.
            bad[at] = (byte)rng.Next(256);
            if (RunRecordFile.TryRead(Sealed(bad), null, out var record, out string why)) read++;
            else Assert.False(string.IsNullOrWhiteSpace(why));
            // Only every fiftieth trial is replayed, at most 30 in all, since a replay plays the
            // whole run. Its verdict is left open; it just must not throw.
            if (record != null && trial % 50 == 0) Assert.NotNull(RunReplay.Check(record).ToString());
        }
        Assert.InRange(read, 0, 1500);
    }

    [Fact]
    public void OnlyAPlainFileIsReadForARecord()
    {
        using var folder = new TempFolder();
        Assert.False(RunRecordFile.TryLoad(folder.Path, null, out _, out string why));
        Assert.False(string.IsNullOrWhiteSpace(why));
        Assert.False(RunRecordFile.TryLoad(Path.Combine(folder.Path, "none.trrun"), null, out _, out why));
        // Opening a named pipe to read normally blocks until something writes to it, so a loader
        // that did not look at the kind of file first could hang here. The test needs the `mkfifo`
        // command.
        string fifo = Path.Combine(folder.Path, "pipe.trrun");
        System.Diagnostics.Process.Start("mkfifo", fifo).WaitForExit();
        Assert.False(RunRecordFile.TryLoad(fifo, null, out _, out why));
        Assert.Contains("not a regular file", why);
        string path = Path.Combine(folder.Path, "run.trrun");
        File.WriteAllBytes(path, RunRecordFile.Write(Genuine));
        Assert.True(RunRecordFile.TryLoad(path, null, out var loaded, out why), why);
        Assert.Equal(Genuine.Outcome, loaded!.Outcome);
    }
}
