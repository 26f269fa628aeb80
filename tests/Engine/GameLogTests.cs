/*
 * Checks the log in two ways: how text is written to it, and how it treats a path it cannot log
 * to. Both tests work in a temporary folder and turn stderr output off, so results are read from
 * the in-memory Lines and from the file. Control characters, including line breaks, come out as
 * escapes, while quotes, backslashes and accented letters pass unchanged.
 */
using System.Diagnostics;
using Trilane.Platform;
using Trilane.Tests.Storage;

namespace Trilane.Tests.Engine;

public class GameLogTests
{
    [Theory]
    [InlineData("scene \"Level\" loaded", "scene \"Level\" loaded")]
    [InlineData("path C:\\games\\trilane", "path C:\\games\\trilane")]
    [InlineData("città è già", "città è già")]
    [InlineData("a\nforged line", "a\\nforged line")]
    [InlineData("a\r\nb\tc", "a\\r\\nb\\tc")]
    [InlineData("nul\0 esc\u001b[31m del\u007f nel\u0085 ls\u2028", "nul\\u0000 esc\\u001b[31m del\\u007f nel\\u0085 ls\\u2028")]
    public void EveryEntryIsOneLine(string written, string logged)
    {
        using var dir = new TempFolder();
        var log = new GameLog { ToStderr = false };
        log.OpenFile(dir.File("trilane.log"));
        log.Write(written);
        log.Dispose();
        Assert.Equal(logged, Assert.Single(log.Lines));
        // ReadAllLines splits at bare line breaks, so an unescaped one in the entry would give two
        // elements here.
        Assert.Equal(new[] { logged }, File.ReadAllLines(dir.File("trilane.log")));
    }

    [SkippableTheory]
    [InlineData("fifo")]
    [InlineData("folder")]
    [InlineData("device")]
    public void ALogPathThatIsNoRegularFileIsRefusedAtOnce(string what)
    {
        Skip.IfNot(OperatingSystem.IsLinux());
        using var dir = new TempFolder();
        string path = dir.File("trilane.log");
        if (what == "fifo") Process.Start("mkfifo", path).WaitForExit();
        if (what == "folder") Directory.CreateDirectory(path);
        if (what == "device") path = "/dev/null";
        var log = new GameLog { ToStderr = false };

        // Opening a fifo for writing can block until a reader appears, so the open runs on a task
        // and a hang becomes a failure after 20 seconds.
        var open = Task.Run(() => log.OpenFile(path));
        Assert.True(open.Wait(TimeSpan.FromSeconds(20)), "opening the log blocked");

        var line = Assert.Single(log.Lines);
        Assert.Contains(path, line);
        Assert.Contains("logging to stderr only", line);
        log.Write("still logging");
        Assert.Equal("still logging", log.Lines[^1]);
        log.Dispose();
    }
}
