using System.Diagnostics;
using Trilane.Desktop;
using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Tests.Desktop;

/// <summary>The menu in a real window: the game starts at the start screen, the menu draws a real frame, and the news panel shows the embedded service's documents.</summary>
public sealed class MenuWindowTests : IDisposable
{
    readonly string temp = Directory.CreateTempSubdirectory("trilane-menu-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(temp, recursive: true); } catch (IOException) { }
    }

    /// <summary>Runs the desktop program to its end; fails on a time-out or an exit code other than 0.</summary>
    static void RunGame(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(CommandLine).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the desktop program did not quit");
        }
        Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}: {stderr.Result}");
    }

    [SkippableFact]
    public void AFirstStartDrawsTheLanguageChoiceThenTheKeyboardReachesTheShop()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no DISPLAY: run the tests under xvfb-run -a to open a window");
        var shot = Path.Combine(temp, "shop.png");
        var data = Path.Combine(temp, "data");
        // No --scene: the game starts where a player's does, at the start screen, which has gone
        // by frame 181 (its version check waits 3 s at most). Tab/Enter pick English and
        // continue, then Tab, Tab, Enter open the shop.
        RunGame("--frames", "300", "--screenshot", shot, "--data-dir", data,
            "--press", "185:tab", "--press", "186:enter", "--press", "187:tab", "--press", "188:tab", "--press", "189:enter",
            "--press", "200:tab", "--press", "201:tab", "--press", "202:enter");
        var png = PngImage.Read(File.ReadAllBytes(shot));
        Assert.Equal(1280, png.Width);
        // Flat panels, anti-aliased text, runner pictures and icons: far more than a blank frame's colours.
        Assert.True(png.DistinctColours() > 300, $"only {png.DistinctColours()} colours");
        var log = File.ReadAllText(Path.Combine(data, "trilane.log"));
        Assert.DoesNotContain("error in", log);
    }

    [SkippableFact]
    public void TheNewsPanelDrawsTheDateAndTheLinesOfTheEmbeddedService()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no DISPLAY: run the tests under xvfb-run -a to open a window");
        var shot = Path.Combine(temp, "news.png");
        var data = Path.Combine(temp, "data");
        var prefs = SqlitePreferences.Open(data, new GameLog { ToStderr = false });
        prefs.SetString(PrefKeys.HadLanguage, "true");
        prefs.SetString(PrefKeys.PlayerRegistred, "Ada");
        prefs.SetInt(PrefKeys.Control, 1);
        (prefs as IDisposable)?.Dispose();

        // Five tabs reach the news button of the start panel; Enter opens it.
        RunGame("--scene", "Game", "--frames", "150", "--screenshot", shot, "--data-dir", data,
            "--press", "20:tab", "--press", "24:tab", "--press", "28:tab", "--press", "32:tab", "--press", "36:tab", "--press", "40:enter");
        var log = File.ReadAllText(Path.Combine(data, "trilane.log"));
        Assert.DoesNotContain("error in", log);
        string docs = Path.Combine(AppContext.BaseDirectory, "leaderboard-docs");
        Assert.Contains(File.ReadAllLines(Path.Combine(docs, "news-en.txt"))[0], log);

        var png = PngImage.Read(File.ReadAllBytes(shot));
        Assert.Equal(1280, png.Width);
        // The date in the heading colour at the top right of the card, the lines in white below it.
        int gold = Count(png, 460, 205, 750, 242, (r, g, b) => r > 200 && g > 160 && b < 150);
        int white = Count(png, 170, 255, 740, 515, (r, g, b) => r > 200 && g > 200 && b > 200);
        Assert.True(gold > 300, $"date pixels: {gold}");
        Assert.True(white > 400, $"news text pixels: {white}");
    }

    static int Count(PngImage png, int x0, int y0, int x1, int y1, Func<int, int, int, bool> hit)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int i = (y * png.Width + x) * png.Channels;
                if (hit(png.Pixels[i], png.Pixels[i + 1], png.Pixels[i + 2])) n++;
            }
        return n;
    }
}
