using Trilane.Platform;

namespace Trilane.Game.Replay;

/// <summary>
/// Where finished runs go: the last one stays in memory (<see cref="Last"/>) and, with a
/// <see cref="LastRunFile"/>, is written there. The file is written off the main loop (the
/// frame never waits on the disk) to a new file beside it that then replaces it in one step,
/// so a failed write keeps the run before; a failure is one log line.
/// </summary>
public sealed class RunArchive
{
    public const string DefaultFileName = "last-run" + RunRecordFile.Extension;

    readonly GameLog log;
    readonly object gate = new();
    Task writing = Task.CompletedTask;

    public RunArchive(string? lastRunFile, GameLog log)
    {
        LastRunFile = lastRunFile;
        this.log = log;
    }

    public string? LastRunFile { get; }
    /// <summary>The last finished run, or null.</summary>
    public RunRecord? Last { get; private set; }
    /// <summary>Completes once every file write asked for so far is done (a test or a closing game waits on it).</summary>
    public Task Written { get { lock (gate) return writing; } }

    public void Keep(RunRecord record)
    {
        Last = record;
        if (LastRunFile is not string path) return;
        // Packing the frames takes a few milliseconds: off the main loop too, the record being immutable.
        lock (gate) writing = writing.ContinueWith(_ => Save(path, record), TaskScheduler.Default);
    }

    void Save(string path, RunRecord record)
    {
        var bytes = RunRecordFile.Write(record);
        string fresh = path + ".new";
        try
        {
            File.WriteAllBytes(fresh, bytes);
            File.Move(fresh, path, overwrite: true);
            log.Write($"last run saved to {path} ({RunRecordFile.DescribeSize(bytes.Length)})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Write($"the last run could not be saved to {path} ({e.Message})");
            try { File.Delete(fresh); } catch (Exception x) when (x is IOException or UnauthorizedAccessException) { /* it stays for the next write to replace */ }
        }
    }
}
