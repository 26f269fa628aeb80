/*
 * Tests that StoredRecord.Beat writes a score only if it is higher than the stored record, and
 * that it goes by the file and not by the value its store loaded at open.
 */
using Trilane.Game.State;
using Trilane.Platform;
using Trilane.Tests.Storage;

namespace Trilane.Tests.State;

public class StoredRecordTests
{
    /// <summary>
    /// A tie does not count: 30 against 30 returns false. A negative record is beaten like any
    /// other, as 3 against -4 shows.
    /// </summary>
    [Theory]
    [InlineData(0, 10, true, 10)]
    [InlineData(30, 31, true, 31)]
    [InlineData(30, 30, false, 30)]
    [InlineData(30, 5, false, 30)]
    [InlineData(-4, 3, true, 3)]
    public void ARecordIsWrittenOnlyWhenItBeatsTheStoredOne(int stored, int points, bool beaten, int after)
    {
        using var dir = new TempFolder();
        using var store = (SqlitePreferences)SqlitePreferences.Open(dir.Path, new GameLog { ToStderr = false });
        store.SetInt(PrefKeys.Record, stored);
        Assert.Equal(beaten, StoredRecord.Beat(store, points));
        Assert.Equal(beaten ? after : stored, store.GetInt(PrefKeys.Record));
    }

    [Fact]
    public void ARecordRaisedByAnotherWriterIsNeverLowered()
    {
        using var dir = new TempFolder();
        var log = new GameLog { ToStderr = false };
        using var run = (SqlitePreferences)SqlitePreferences.Open(dir.Path, log);
        using var other = (SqlitePreferences)SqlitePreferences.Open(dir.Path, log);
        other.SetInt(PrefKeys.Record, 500); // the run's store loaded 0 before this
        // 120 would beat the 0 loaded at open, but not the stored 500. Afterwards this store reads
        // 500 too.
        Assert.False(StoredRecord.Beat(run, 120));
        Assert.Equal(500, run.GetInt(PrefKeys.Record));
    }
}
