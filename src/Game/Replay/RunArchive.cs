using System.Runtime.CompilerServices;
using Trilane.Platform;

namespace Trilane.Game.Replay;

/// <summary>
/// Where finished runs go: the last one stays in memory (<see cref="Last"/>) and, with a
/// <see cref="LastRunFile"/>, is written there; the run that set the player's record stays too
/// (<see cref="BestFor"/>), in <see cref="BestRunFile"/>, so a record whose upload did not get
/// through can still be proved to the board later. A record is packed into its file once, off
/// the main loop (the frame never waits on the disk or the packing), and the upload takes the
/// same bytes. A file is written to a new file beside it that then replaces it in one step, so a
/// failed write keeps the run before; a failure is one log line.
/// </summary>
public sealed class RunArchive
{
    public const string DefaultFileName = "last-run" + RunRecordFile.Extension;
    public const string BestFileName = "best-run" + RunRecordFile.Extension;

    readonly GameLog log;
    readonly object gate = new();
    readonly ConditionalWeakTable<RunRecord, Task<byte[]>> packed = new();
    Task writing = Task.CompletedTask;
    RunRecord? best;
    bool bestRead;

    public RunArchive(string? lastRunFile, GameLog log, string? bestRunFile = null)
    {
        LastRunFile = lastRunFile;
        BestRunFile = bestRunFile;
        this.log = log;
    }

    public string? LastRunFile { get; }
    public string? BestRunFile { get; }
    /// <summary>The last finished run, or null.</summary>
    public RunRecord? Last { get; private set; }
    /// <summary>Completes once every file write asked for so far is done (a test or a closing game waits on it).</summary>
    public Task Written { get { lock (gate) return writing; } }

    /// <summary>The record as a file, packed once on a worker thread.</summary>
    public Task<byte[]> Packed(RunRecord record)
    {
        lock (gate) return packed.GetValue(record, r => Task.Run(() => RunRecordFile.Write(r)));
    }

    /// <summary>
    /// The record's file for an upload, at once: the worker's when it is done, else packed here
    /// (a few milliseconds for a long run, at the run's end or in the menu, where nothing moves).
    /// </summary>
    public byte[] FileOf(RunRecord record)
    {
        var packing = Packed(record);
        return packing.IsCompletedSuccessfully ? packing.Result : RunRecordFile.Write(record);
    }

    public void Keep(RunRecord record)
    {
        Last = record;
        if (LastRunFile is string path) Save(path, record, "last run");
    }

    /// <summary>The run set the player's record: it is kept as the one to prove the record with.</summary>
    public void KeepBest(RunRecord record)
    {
        lock (gate)
        {
            best = record;
            bestRead = true;
        }
        if (BestRunFile is string path) Save(path, record, "record's run");
    }

    /// <summary>
    /// The kept run that reached <paramref name="points"/>, of this build (another build's could
    /// not be replayed), read from its file the first time it is asked for; null when none is.
    /// </summary>
    public RunRecord? BestFor(int points)
    {
        RunRecord? found;
        lock (gate)
        {
            if (!bestRead && BestRunFile is string path && File.Exists(path))
            {
                if (RunRecordFile.TryLoad(path, null, out var loaded, out string why)) best = loaded;
                else log.Write($"the record's run in {path} cannot be read ({why}); it is not sent");
            }
            bestRead = true;
            found = best;
        }
        return found != null && found.Outcome.Points == points && found.Start.Build == RunBuild.Id ? found : null;
    }

    void Save(string path, RunRecord record, string what)
    {
        var bytes = Packed(record);
        lock (gate) writing = writing.ContinueWith(_ => Write(path, bytes.Result, what), TaskScheduler.Default);
    }

    void Write(string path, byte[] bytes, string what)
    {
        string fresh = path + ".new";
        try
        {
            File.WriteAllBytes(fresh, bytes);
            File.Move(fresh, path, overwrite: true);
            log.Write($"{what} saved to {path} ({RunRecordFile.DescribeSize(bytes.Length)})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Write($"the {what} could not be saved to {path} ({e.Message})");
            try { File.Delete(fresh); } catch (Exception x) when (x is IOException or UnauthorizedAccessException) { /* it stays for the next write to replace */ }
        }
    }
}
