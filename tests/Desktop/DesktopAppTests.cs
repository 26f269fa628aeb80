using System.Diagnostics;
using Trilane.Desktop;

namespace Trilane.Tests.Desktop;

/// <summary>Runs the built desktop program as a player would start it.</summary>
public sealed class DesktopAppTests : IDisposable
{
    readonly string temp = Directory.CreateTempSubdirectory("trilane-desktop-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(temp, recursive: true); } catch (IOException) { }
    }

    static (int Code, string Out, string Err) Run(params string[] args)
    {
        var dll = typeof(CommandLine).Assembly.Location;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // A safety net so a hung window cannot hang the test run; not a speed requirement.
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the desktop program did not quit");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [SkippableTheory]
    [InlineData("Demo", 60)]
    [InlineData("Level", 400)]
    public void WindowDrawsTheSceneAndSavesARealScreenshot(string scene, int frames)
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no DISPLAY: run the tests under xvfb-run -a to open a window");
        var shot = Path.Combine(temp, scene + ".png");
        var data = Path.Combine(temp, "data-" + scene);
        var (code, _, err) = Run("--scene", scene, "--frames", frames.ToString(), "--screenshot", shot, "--data-dir", data, "--seed", "3");
        Assert.True(code == 0, $"exit code {code}: {err}");
        var png = PngImage.Read(File.ReadAllBytes(shot));
        Assert.Equal(1280, png.Width);
        Assert.Equal(720, png.Height);
        // A blank or broken frame has one or two colours; sky, ground, meshes, text and icons have thousands.
        Assert.True(png.DistinctColours() > 500, $"only {png.DistinctColours()} colours");
        Assert.True(File.Exists(Path.Combine(data, "trilane.log")));
        Assert.True(File.Exists(Path.Combine(data, "prefs.db")));
    }

    [SkippableFact]
    public void StatsPrintTheFirstFrameAndAFrameTimeSummaryOfTheRunScene()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no DISPLAY: run the tests under xvfb-run -a to open a window");
        var shot = Path.Combine(temp, "stats.png");
        var (code, output, err) = Run("--scene", "Level", "--frames", "240", "--stats", "--autopilot", "--screenshot", shot, "--data-dir", Path.Combine(temp, "stats"), "--seed", "5");
        Assert.True(code == 0, $"exit code {code}: {err}");
        Assert.Matches(@"first frame: \d+ ms after launch", output);
        Assert.Matches(@"frame times: 240 frames, median [\d.]+ ms, p99 [\d.]+ ms, max [\d.]+ ms, missed 60 Hz slots \d+", output);
        // The culled, sorted path still draws the world: the lower half (track, water, runner)
        // holds far more than the fog's one colour.
        var png = PngImage.Read(File.ReadAllBytes(shot));
        var lower = new HashSet<int>();
        for (int y = png.Height / 2; y < png.Height; y += 2)
            for (int x = 0; x < png.Width; x += 2)
            {
                int i = (y * png.Width + x) * png.Channels;
                lower.Add(png.Pixels[i] << 16 | png.Pixels[i + 1] << 8 | png.Pixels[i + 2]);
            }
        Assert.True(lower.Count > 300, $"only {lower.Count} colours in the lower half");
    }

    [Fact]
    public void HeadlessRunStepsTheSceneAndQuits()
    {
        var data = Path.Combine(temp, "headless");
        var (code, _, err) = Run("--headless", "--frames", "30", "--data-dir", data);
        Assert.True(code == 0, $"exit code {code}: {err}");
        Assert.Contains("headless run ended after 30 frames", File.ReadAllText(Path.Combine(data, "trilane.log")));
    }

    [Theory]
    [InlineData("--no-such-option")]
    [InlineData("--scene", "Nowhere")]
    [InlineData("--frames", "many")]
    [InlineData("--headless", "--screenshot", "x.png")]
    public void BadCommandLinesExitWithCodeTwoAndAHint(params string[] args)
    {
        var (code, _, err) = Run(args);
        Assert.Equal(2, code);
        Assert.Contains("try --help", err);
        Assert.Single(err.Trim().Split('\n'));
    }

    [Fact]
    public void HelpPrintsUsageAndSucceeds()
    {
        var (code, output, _) = Run("--help");
        Assert.Equal(0, code);
        Assert.Contains("--screenshot FILE.png", output);
    }
}
