using Trilane.Platform;
using Trilane.Tests.Storage;

namespace Trilane.Tests.Services;

public class ShellTests
{
    [Theory]
    [InlineData("http://x", true)]
    [InlineData("https://example.org/store?id=1", true)]
    [InlineData("mailto:a@b", true)]
    [InlineData("HTTP://X", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("ftp://x/y", false)]
    [InlineData("--help", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("", false)]
    public void OnlyWebAndMailAddressesAreOpened(string url, bool opened)
    {
        using var dir = new TempFolder();
        string record = dir.File("args");
        string opener = FakeOpener(dir, record);
        var log = new GameLog { ToStderr = false };

        Assert.Equal(opened, new XdgShell(log, opener).OpenUrl(url));

        if (opened)
        {
            Assert.True(SpinWait.SpinUntil(() => File.Exists(record + ".done"), TimeSpan.FromSeconds(30)));
            Assert.Equal(url + "\n", File.ReadAllText(record));
            Assert.Empty(log.Lines);
        }
        else
        {
            Assert.False(File.Exists(record));
            Assert.Contains(log.Lines, l => l.Contains("refused") && l.Contains($"\"{url}\""));
        }
    }

    [Fact]
    public void AnAddressIsPassedAsOneArgumentWithoutAShell()
    {
        using var dir = new TempFolder();
        string record = dir.File("args");
        string marker = dir.File("pwned");
        string url = $"http://x/a b;touch {marker}&$(touch {marker})`touch {marker}`";
        Assert.True(new XdgShell(new GameLog { ToStderr = false }, FakeOpener(dir, record)).OpenUrl(url));
        Assert.True(SpinWait.SpinUntil(() => File.Exists(record + ".done"), TimeSpan.FromSeconds(30)));
        Assert.Equal(url + "\n", File.ReadAllText(record));
        Assert.False(File.Exists(marker));
    }

    [Fact]
    public void AMissingOpenerIsLoggedAndReportedAsNotOpened()
    {
        var log = new GameLog { ToStderr = false };
        Assert.False(new XdgShell(log, "/nonexistent/xdg-open").OpenUrl("https://example.org"));
        Assert.Contains(log.Lines, l => l.Contains("https://example.org") && l.Contains("/nonexistent/xdg-open"));
    }

    // Writes each argument on its own line, so the test sees exactly what the opener received.
    static string FakeOpener(TempFolder dir, string record)
    {
        string path = dir.File("fake-open");
        File.WriteAllText(path, $"#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\" >> '{record}'; done\ntouch '{record}.done'\n");
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }
}
