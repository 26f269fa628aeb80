using System.Diagnostics;
using Trilane.Desktop;

namespace Trilane.Tests.Desktop;

/// <summary>The menu in a real window: the game starts at the start screen and the menu draws a real frame.</summary>
public sealed class MenuWindowTests : IDisposable
{
    readonly string temp = Directory.CreateTempSubdirectory("trilane-menu-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(temp, recursive: true); } catch (IOException) { }
    }

    [SkippableFact]
    public void AFirstStartDrawsTheLanguageChoiceThenTheKeyboardReachesTheShop()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no DISPLAY: run the tests under xvfb-run -a to open a window");
        var shot = Path.Combine(temp, "shop.png");
        var data = Path.Combine(temp, "data");
        // No --scene: the game starts where a player's does. Tab/Enter pick English and continue,
        // then Tab, Tab, Enter open the shop.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { typeof(CommandLine).Assembly.Location, "--frames", "120", "--screenshot", shot, "--data-dir", data,
                     "--press", "5:tab", "--press", "6:enter", "--press", "7:tab", "--press", "8:tab", "--press", "9:enter",
                     "--press", "20:tab", "--press", "21:tab", "--press", "22:enter" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the desktop program did not quit");
        }
        Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}: {stderr.Result}");
        var png = PngImage.Read(File.ReadAllBytes(shot));
        Assert.Equal(1280, png.Width);
        // Flat panels, anti-aliased text, runner pictures and icons: far more than a blank frame's colours.
        Assert.True(png.DistinctColours() > 300, $"only {png.DistinctColours()} colours");
        var log = File.ReadAllText(Path.Combine(data, "trilane.log"));
        Assert.DoesNotContain("error in", log);
    }
}
