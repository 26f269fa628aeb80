using System.Numerics;
using Trilane.Game.Scenes;
using Trilane.Platform;

namespace Trilane.Tests.Desktop;

/// <summary>
/// Clicks in the real window, sent by xdotool as a touchpad tap sends them: press and release
/// at once, with nothing between them for the window to see.
/// </summary>
public sealed class QuickClickTests : IDisposable
{
    readonly string temp = Directory.CreateTempSubdirectory("trilane-clicks-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(temp, recursive: true); } catch (IOException) { }
    }

    /// <summary>Where the demo scene's counting button sits in a 1280×720 window.</summary>
    static Vector2 CounterButton()
    {
        using var host = new HeadlessHost(GameScenes.Create(), new MemoryPreferences()).Load("Demo");
        return host.Get<Widget>("Button").Rect.Center;
    }

    static string Log(string data) => GameProcess.LogOf(data);

    static int Counted(string data) => Log(data).Split('\n').Count(l => l.Contains("demo button clicked:"));

    [SkippableFact]
    public void EveryQuickClickCountsAndOnlyWhereTheWindowShows()
    {
        Skip.If(PrivateDisplay.Unavailable != null, PrivateDisplay.Unavailable);
        // The screen is the window's size, so the window sits at the origin.
        using var display = PrivateDisplay.Start(1280, 720);
        string data = Path.Combine(temp, "data");
        using var game = GameProcess.Start(display.Name, "--scene", "Demo", "--data-dir", data);
        // From this line on the X server keeps every press for the game.
        Assert.True(game.WaitFor(() => Log(data).Contains("every click counts")), "the game never read the X server's input: " + Log(data) + game.Errors);
        var at = CounterButton();
        display.Xdotool("mousemove", ((int)at.X).ToString(), ((int)at.Y).ToString());
        display.Xdotool("click", "--repeat", "20", "--delay", "100", "1");
        Assert.True(game.WaitFor(() => Counted(data) >= 20, 60), $"{Counted(data)} of 20 clicks counted");

        // Another program's window over the button takes the clicks there; none reaches the game.
        using (WindowManagerActs.Cover(display.Name, (int)at.X - 100, (int)at.Y - 50, 200, 100))
        {
            display.Xdotool("click", "--repeat", "5", "--delay", "100", "1");
            // A click beside the cover still reaches the button.
            display.Xdotool("mousemove", ((int)at.X + 130).ToString(), ((int)at.Y).ToString());
            display.Xdotool("click", "1");
            Assert.True(game.WaitFor(() => Counted(data) >= 21, 60), $"{Counted(data)} counted");
        }
        game.Signal(15);
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(60))?.Code);
        Assert.Equal(21, Counted(data));
    }
}
