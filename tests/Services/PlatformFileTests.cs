using Trilane.Platform;
using Trilane.Tests.Storage;

namespace Trilane.Tests.Services;

/// <summary>The flag values come from the system the game runs on; a written file is on the disk before it takes its name.</summary>
public sealed class PlatformFileTests
{
    [Fact]
    public void TheOpenFlagsAreTheRunningSystemsOwn()
    {
        if (OperatingSystem.IsLinux()) Assert.Same(OpenFlags.Linux, OpenFlags.Current);
        else if (OperatingSystem.IsMacOS()) Assert.Same(OpenFlags.Darwin, OpenFlags.Current);
        else Assert.Null(OpenFlags.Current);
        // Linux and macOS number them differently: neither set may stand for the other.
        Assert.NotEqual(OpenFlags.Linux.NonBlock, OpenFlags.Darwin.NonBlock);
        Assert.NotEqual(OpenFlags.Linux.Create, OpenFlags.Darwin.Create);
    }

    [Fact]
    public void AFileIsWrittenFlushedAndRenamedIntoPlaceAndTheFolderFlushed()
    {
        using var dir = new TempFolder();
        string path = dir.File("backup.txt");
        File.WriteAllText(path, "old");
        Assert.True(TextFiles.WriteLines(path, new[] { "a|1", "b|2" }, out var error), error);
        Assert.Equal(new[] { "a|1", "b|2" }, File.ReadAllLines(path));
        Assert.Equal(new[] { path }, Directory.GetFiles(dir.Path));
        RegularFile.FlushFolder(dir.Path);
        Assert.Throws<IOException>(() => RegularFile.FlushFolder(dir.File("missing")));
    }
}
