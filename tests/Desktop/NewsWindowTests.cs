/*
 * Runs the desktop program as a child process with scripted key presses and a fixed number of
 * frames, then judges it by its exit code, its log and its screenshot. Preferences are written to
 * the data folder before the launch, and the child is pointed at the same folder. The screenshot
 * is decoded by PngImage, and Count tallies the pixels of a given colour inside a rectangle.
 */
using System.Diagnostics;
using Trilane.Desktop;
using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Tests.Desktop;

/// <summary>The news panel in a real window, fed by the service the game runs itself.</summary>
public sealed class NewsWindowTests : IDisposable
{
    readonly string temp = Directory.CreateTempSubdirectory("trilane-news-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(temp, recursive: true); } catch (IOException) { }
    }

    [SkippableFact]
    public void TheNewsPanelDrawsTheDateAndTheLinesOfTheEmbeddedService()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no DISPLAY: run the tests under xvfb-run -a to open a window");
        var shot = Path.Combine(temp, "news.png");
        var data = Path.Combine(temp, "data");
        // The preferences must be stored and closed before the child starts, since it opens the
        // same data folder.
        var prefs = SqlitePreferences.Open(data, new GameLog { ToStderr = false });
        prefs.SetString(PrefKeys.HadLanguage, "true");
        prefs.SetString(PrefKeys.PlayerRegistred, "Ada");
        prefs.SetInt(PrefKeys.Control, 1);
        (prefs as IDisposable)?.Dispose();

        // Five tabs reach the news button of the start panel; Enter opens it.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { typeof(CommandLine).Assembly.Location, "--scene", "Game", "--frames", "150", "--screenshot", shot, "--data-dir", data,
                     "--press", "20:tab", "--press", "24:tab", "--press", "28:tab", "--press", "32:tab", "--press", "36:tab", "--press", "40:enter" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the child runs. A full pipe would block it and turn into a
        // time-out here.
        var stderr = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the desktop program did not quit");
        }
        Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}: {stderr.Result}");
        var log = File.ReadAllText(Path.Combine(data, "trilane.log"));
        Assert.DoesNotContain("error in", log);
        string docs = Path.Combine(AppContext.BaseDirectory, "leaderboard-docs");
        // The first line of the English document must appear in the log, which ties the panel to
        // the text on disk and not just to some bright pixels.
        Assert.Contains(File.ReadAllLines(Path.Combine(docs, "news-en.txt"))[0], log);

        var png = PngImage.Read(File.ReadAllBytes(shot));
        Assert.Equal(1280, png.Width);
        // The date in the heading colour at the top right of the card, the lines in white below it.
        int gold = Count(png, 460, 205, 750, 242, (r, g, b) => r > 200 && g > 160 && b < 150);
        int white = Count(png, 170, 255, 740, 515, (r, g, b) => r > 200 && g > 200 && b > 200);
        // The date rectangle holds 290 * 37 = 10730 pixels, so 300 is a low bar that thin glyphs
        // can still pass.
        Assert.True(gold > 300, $"date pixels: {gold}");
        Assert.True(white > 400, $"news text pixels: {white}");
    }

    /// <summary>
    /// The right and bottom bounds are exclusive, and the rectangle must lie inside the image.
    /// </summary>
    static int Count(PngImage png, int x0, int y0, int x1, int y1, Func<int, int, int, bool> hit)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                // For x = 460, y = 205 in a 1280-wide RGB image this is (205 * 1280 + 460) * 3 =
                // 788580.
                int i = (y * png.Width + x) * png.Channels;
                if (hit(png.Pixels[i], png.Pixels[i + 1], png.Pixels[i + 2])) n++;
            }
        return n;
    }
}
