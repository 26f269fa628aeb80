using Raylib_cs;
using Trilane.Desktop.Rendering;
using Trilane.Game.Scenes;
using Trilane.Game.State;
using Trilane.Platform;
using Trilane.Tests.Desktop;
using Trilane.Tests.Menu;

namespace Trilane.Tests.Desktop.Rendering;

/// <summary>
/// The graphics settings in a real window under Xvfb: a scene brought to its moment headlessly,
/// then drawn by the game's renderer again and again in one session while only the setting
/// changes. Nothing steps between two pictures, so whatever differs is the setting's doing.
/// Set TRILANE_SHOTS to a folder to keep the pictures.
/// </summary>
[Collection("Scenes")]
public sealed class GraphicsSettingsWindowTests : IDisposable
{
    readonly string temp = Directory.CreateTempSubdirectory("trilane-graphics-").FullName;
    int channels = 4;

    public void Dispose()
    {
        try { Directory.Delete(temp, recursive: true); } catch (IOException) { }
    }

    static readonly string? keep = Environment.GetEnvironmentVariable("TRILANE_SHOTS") is { Length: > 0 } k ? Directory.CreateDirectory(k).FullName : null;

    /// <summary>A window of this process (one at a time: the class is in the Scenes collection), closed at the end.</summary>
    static void InWindow(Action draw)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Trilane test");
        try
        {
            Assert.True(Raylib.IsWindowReady());
            draw();
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>The renderer's frame as it would be shown, saved as the game's screenshots are and read back as RGB(A) bytes.</summary>
    byte[] Picture(SceneRenderer renderer, string name)
    {
        string path = Path.Combine(keep ?? temp, name + ".png");
        Raylib.BeginDrawing();
        renderer.Draw();
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        bool saved = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        Raylib.EndDrawing();
        Assert.True(saved, path);
        var png = PngImage.Read(File.ReadAllBytes(path));
        Assert.Equal((1280, 720), (png.Width, png.Height));
        channels = png.Channels;
        return png.Pixels;
    }

    /// <summary>Pixels that differ between two pictures (any channel by more than 8), within columns [x0, x1).</summary>
    int Differing(byte[] a, byte[] b, int x0 = 0, int x1 = 1280)
    {
        int n = 0;
        for (int y = 0; y < 720; y++)
            for (int x = x0; x < x1; x++)
            {
                int i = (y * 1280 + x) * channels;
                if (Math.Abs(a[i] - b[i]) > 8 || Math.Abs(a[i + 1] - b[i + 1]) > 8 || Math.Abs(a[i + 2] - b[i + 2]) > 8) n++;
            }
        return n;
    }

    [SkippableFact]
    public void EachQualityLevelAndEachAntiAliasingStepDrawsARunItsOwnWay()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no DISPLAY: run the tests under xvfb-run -a to open a window");
        var prefs = new MemoryPreferences();
        prefs.SetInt(PrefKeys.Control, 1);
        using var host = new HeadlessHost(GameScenes.Create(), prefs, seed: 3).Load("Level");
        // Into the run: obstacles, cells and streaks on the track.
        host.Step(150);
        var quality = host.Engine.Quality;
        InWindow(() =>
        {
            using var renderer = new SceneRenderer(host.Engine);
            var levels = new List<byte[]>();
            for (int level = 0; level < quality.Count; level++)
            {
                quality.SetQualityLevel(level);
                levels.Add(Picture(renderer, "level-" + level));
            }
            // The same level drawn again is the same picture: the differences are the levels'.
            quality.SetQualityLevel(0);
            Assert.True(Differing(levels[0], Picture(renderer, "level-0-again")) < 50, "a level redrawn differs from itself");
            for (int a = 0; a < levels.Count; a++)
                for (int b = a + 1; b < levels.Count; b++)
                {
                    int n = Differing(levels[a], levels[b]);
                    Assert.True(n > 2000, $"{quality.names[a]} and {quality.names[b]} differ in only {n} pixels");
                }

            quality.SetQualityLevel(3);
            var samples = new[] { 0, 2, 4, 8 };
            var pictures = new List<byte[]>();
            foreach (int s in samples)
            {
                quality.antiAliasing = s;
                pictures.Add(Picture(renderer, "aa-" + s));
            }
            for (int a = 0; a < pictures.Count; a++)
                for (int b = a + 1; b < pictures.Count; b++)
                {
                    int n = Differing(pictures[a], pictures[b]);
                    // Anti-aliasing changes edges, not surfaces: many pixels, a small share of the screen.
                    Assert.True(n > 500, $"{samples[a]}x and {samples[b]}x differ in only {n} pixels");
                }
            Assert.True(Differing(pictures[0], pictures[3]) < 1280 * 720 / 4, "anti-aliasing changed far more than the edges");
        });
    }

    [SkippableFact]
    public void TheAntiAliasingChosenInTheSettingsChangesThePictureAtOnce()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no DISPLAY: run the tests under xvfb-run -a to open a window");
        using var m = new MenuFixture().Step().Open("Bt_Settings");
        // Pressing down at 0x leaves it at 0x and brings the anti-aliasing card to the front, as the later presses will.
        m.Click("Bt_AADown").Seconds(0.5f);
        Assert.Equal("0x", m.Text("Tx_AALevel"));
        InWindow(() =>
        {
            using var renderer = new SceneRenderer(m.Host.Engine);
            var pictures = new List<byte[]> { Picture(renderer, "settings-aa-0") };
            foreach (var shown in new[] { "2x", "4x", "8x" })
            {
                m.Click("Bt_AAUp").Seconds(0.5f);
                Assert.Equal(shown, m.Text("Tx_AALevel"));
                pictures.Add(Picture(renderer, "settings-aa-" + shown));
            }
            Assert.Equal(8, m.Prefs.GetInt(PrefKeys.AA));
            // Left of the graphics cards nothing but the edges can change: the general and sound cards.
            for (int a = 0; a < pictures.Count; a++)
                for (int b = a + 1; b < pictures.Count; b++)
                {
                    int n = Differing(pictures[a], pictures[b], 0, 430);
                    Assert.True(n > 200, $"steps {a} and {b} differ in only {n} pixels of the cards' edges and text");
                }
        });
    }
}
