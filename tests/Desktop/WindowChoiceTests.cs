/*
 * Checks WindowChoice, which reads an anti-aliasing count from a small text file in a folder and
 * writes it there through Follow. The constructor puts an empty store file into a temporary
 * folder, so a null Mirrored means that a store exists but no usable mirror stands beside it. To
 * see what Follow left on disk, the tests build a second WindowChoice over the same folder, which
 * plays the next start.
 */
using Trilane.Desktop;
using Trilane.Platform;

namespace Trilane.Tests.Desktop;

/// <summary>The window's anti-aliasing, mirrored beside the store so the window need not wait for it.</summary>
public sealed class WindowChoiceTests : IDisposable
{
    readonly string temp = Directory.CreateTempSubdirectory("trilane-window-choice-").FullName;
    readonly GameLog log = new() { ToStderr = false };

    // A folder that has a store, whose choice the window would wait for.
    public WindowChoiceTests() => File.WriteAllText(Path.Combine(temp, SqlitePreferences.FileName), "");

    /// <summary>
    /// xUnit builds a new instance for every case, so no folder is shared between cases. A failed
    /// delete is swallowed, so a leftover folder does not fail the test.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(temp, recursive: true); } catch (IOException) { }
    }

    string FilePath => Path.Combine(temp, WindowChoice.FileName);

    [Theory]
    [InlineData("antialiasing=4\n", 4)]
    [InlineData("antialiasing=0", 0)]
    [InlineData("antialiasing=16\r\n", 16)]
    [InlineData("", null)]
    [InlineData("antialiasing=", null)]
    [InlineData("antialiasing=-2", null)]
    [InlineData("antialiasing=+2", null)]
    [InlineData("antialiasing=4x", null)]
    [InlineData("antialiasing=99999999999", null)]
    [InlineData("antialiasing=32", null)]
    [InlineData("AA=4", null)]
    [InlineData("\u0000\u00ff garbage", null)]
    public void OnlyAWellFormedLineIsTaken(string content, int? expected)
    {
        // A line ending is accepted, as "antialiasing=16\r\n" gives 16. A number alone is not
        // enough: 32 gives null, and 99999999999, which is too big for an int, gives null instead
        // of throwing.
        File.WriteAllText(FilePath, content);
        Assert.Equal(expected, new WindowChoice(temp, log).Mirrored);
    }

    [Fact]
    public void AMissingFileAnOversizedOneOrAFolderInItsPlaceMeansWaitingForTheStore()
    {
        Assert.Null(new WindowChoice(temp, log).Mirrored);
        // The text starts with a valid 14-character line, but at 114 characters it must be
        // refused.
        File.WriteAllText(FilePath, "antialiasing=4" + new string(' ', 100));
        Assert.Null(new WindowChoice(temp, log).Mirrored);
        File.Delete(FilePath);
        Directory.CreateDirectory(FilePath);
        Assert.Null(new WindowChoice(temp, log).Mirrored);
    }

    [Fact]
    public void AFolderWithoutAStoreIsAFirstStartWhoseWindowOpensWithoutAntiAliasingAtOnce()
    {
        File.Delete(Path.Combine(temp, SqlitePreferences.FileName));
        var first = new WindowChoice(temp, log);
        Assert.Equal(0, first.Mirrored);
        // The store, made meanwhile, holds the same: the file is written, so the next start need not wait either.
        File.WriteAllText(Path.Combine(temp, SqlitePreferences.FileName), "");
        first.Follow(0);
        Assert.Equal(0, new WindowChoice(temp, log).Mirrored);
        Assert.True(File.Exists(FilePath));
        // 8 differs from the 0 of a first start, so it can only come from the file.
        File.WriteAllText(FilePath, "antialiasing=8");
        Assert.Equal(8, new WindowChoice(temp, log).Mirrored);
    }

    [SkippableTheory]
    [InlineData("fifo")]
    [InlineData("device")]
    public void APipeOrADeviceInTheFilesPlaceIsNotWaitedOn(string kind)
    {
        Skip.IfNot(OperatingSystem.IsLinux());
        if (kind == "fifo") System.Diagnostics.Process.Start("mkfifo", FilePath).WaitForExit();
        else File.CreateSymbolicLink(FilePath, "/dev/zero");
        // The read runs on a worker, so one that blocks fails the assertion after 10 seconds
        // instead of hanging the run. Opening a pipe without a writer blocks, and /dev/zero has no
        // end.
        var reading = Task.Run(() => new WindowChoice(temp, log).Mirrored);
        Assert.True(reading.Wait(TimeSpan.FromSeconds(10)), "the read is still waiting");
        Assert.Null(reading.Result);
    }

    [Fact]
    public void FollowingTheStoreWritesWhatTheNextStartReads()
    {
        var choice = new WindowChoice(temp, log);
        choice.Follow(8);
        Assert.Equal(8, new WindowChoice(temp, log).Mirrored);
        choice.Follow(0);
        Assert.Equal(0, new WindowChoice(temp, log).Mirrored);
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void AFileThatCannotBeWrittenIsRemovedRatherThanLeftHoldingAnOlderChoice()
    {
        var said = new GameLog { ToStderr = false };
        // Leaves a valid 4 on disk, the older choice that must be gone once a later write fails.
        new WindowChoice(temp, said).Follow(4);
        // Nothing can take the place of the file written next to it.
        Directory.CreateDirectory(FilePath + ".tmp");
        var choice = new WindowChoice(temp, said);
        choice.Follow(2);
        choice.Follow(8);
        Assert.Null(new WindowChoice(temp, said).Mirrored);
        // Both writes fail, for 2 and for 8, yet the same instance reports it once.
        Assert.Single(said.Lines, l => l.Contains("cannot be saved"));
    }
}
