using Trilane.Platform;
using Trilane.Tests.Storage;

namespace Trilane.Tests.Services;

public class ShellTests
{
    // The opener is handed the address in its normal form: exactly what was checked.
    [Theory]
    [InlineData("http://x", true, "http://x/")]
    [InlineData("https://example.org/store?id=1", true, "https://example.org/store?id=1")]
    [InlineData("mailto:a@b", true, "mailto:a@b")]
    [InlineData("mailto:a@b?subject=Trilane", true, "mailto:a@b?subject=Trilane")]
    [InlineData("HTTP://X", true, "http://x/")]
    [InlineData("javascript:alert(1)", false, "")]
    [InlineData("file:///etc/passwd", false, "")]
    [InlineData("ftp://x/y", false, "")]
    [InlineData("--help", false, "")]
    [InlineData("/usr/bin/xterm", false, "")]
    [InlineData("", false, "")]
    [InlineData(" http://x/", false, "")]
    [InlineData("http://x/ ", false, "")]
    [InlineData("\thttp://x/", false, "")]
    [InlineData("http://x/\n--new-window", false, "")]
    [InlineData("http://x/a\rb", false, "")]
    [InlineData("http://x/\0", false, "")]
    [InlineData("http://x/\u0085", false, "")]
    [InlineData("mailto:a@b?attach=/home/me/.ssh/id_rsa", false, "")]
    [InlineData("mailto:a@b?subject=hi&ATTACHMENT=/etc/shadow", false, "")]
    [InlineData("mailto:a@b?%61ttach=x", false, "")]
    [InlineData("mailto:a@b?body=x&Attach", false, "")]
    public void OnlyWebAndMailAddressesAreOpened(string url, bool opened, string passed)
    {
        using var dir = new TempFolder();
        string record = dir.File("args");
        string opener = FakeOpener(dir, record);
        var log = new GameLog { ToStderr = false };

        Assert.Equal(opened, new XdgShell(log, opener).OpenUrl(url));

        if (opened)
        {
            Assert.True(SpinWait.SpinUntil(() => File.Exists(record + ".done"), TimeSpan.FromSeconds(30)));
            Assert.Equal(passed + "\n", File.ReadAllText(record));
            Assert.Empty(log.Lines);
        }
        else
        {
            Assert.False(File.Exists(record));
            var line = Assert.Single(log.Lines);
            Assert.Contains("refused", line);
            Assert.Contains($"\"{GameLog.Escape(UrlPolicy.ForLog(url))}\"", line);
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
        Assert.Equal(new Uri(url).AbsoluteUri + "\n", File.ReadAllText(record));
        Assert.False(File.Exists(marker));
    }

    [Fact]
    public void AMissingOpenerIsLoggedAndReportedAsNotOpened()
    {
        var log = new GameLog { ToStderr = false };
        Assert.False(new XdgShell(log, "/nonexistent/xdg-open").OpenUrl("https://example.org"));
        Assert.Contains(log.Lines, l => l.Contains("https://example.org") && l.Contains("/nonexistent/xdg-open"));
    }

    [Theory]
    [InlineData("https://ann:hunter2@example.org/p?token=abc123&id=7#frag", "https://***@example.org/p?token=***&id=***#***")]
    [InlineData("ftp://user:secret@host/x?password=pw", "ftp://***@host/x?password=***")]
    [InlineData("http://x/path", "http://x/path")]
    [InlineData("mailto:a@b?subject=hello", "mailto:a@b?subject=***")]
    [InlineData("not an address ?key", "not an address ?***")]
    [InlineData("https://h/?a=1&b&=3", "https://h/?a=***&***&=***")]
    public void AnAddressIsLoggedWithItsCredentialsMasked(string url, string logged) =>
        Assert.Equal(logged, UrlPolicy.ForLog(url));

    [Fact]
    public void ARefusedAddressLeavesNoSecretAndNoForgedLineInTheLog()
    {
        using var dir = new TempFolder();
        var log = new GameLog { ToStderr = false };
        log.OpenFile(dir.File("trilane.log"));
        string url = "ftp://ann:hunter2@example.org/x?token=abc123\nscene \"Level\" loaded";
        Assert.False(new XdgShell(log, "/nonexistent/xdg-open").OpenUrl(url));
        Assert.False(new XdgShell(log, "/nonexistent/xdg-open").OpenUrl("https://ann:hunter2@example.org/?token=abc123"));
        log.Dispose();
        var lines = File.ReadAllLines(dir.File("trilane.log"));
        Assert.Equal(2, lines.Length);
        Assert.All(lines, l => Assert.DoesNotContain("hunter2", l));
        Assert.All(lines, l => Assert.DoesNotContain("abc123", l));
        Assert.DoesNotContain(lines, l => l.StartsWith("scene"));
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
