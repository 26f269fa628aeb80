/*
 * Starts the desktop program on a private X display, takes the focus away from its window and
 * waits for the pause line. The game's log file is the only view the test has of the pause, so the
 * line is looked for both before and after the focus moves.
 */
namespace Trilane.Tests.Desktop;

/// <summary>The real window losing the focus mid-run, as when the player clicks another window.</summary>
public sealed class FocusWindowTests : IDisposable
{
    readonly string temp = Directory.CreateTempSubdirectory("trilane-focus-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(temp, recursive: true); } catch (IOException) { }
    }

    static string Log(string data) => GameProcess.LogOf(data);

    [SkippableTheory]
    [InlineData("Level", "run paused")]
    [InlineData("Free", "free flight paused")]
    public void LosingTheFocusPausesTheGame(string scene, string line)
    {
        Skip.If(PrivateDisplay.Unavailable != null, PrivateDisplay.Unavailable);
        using var display = PrivateDisplay.Start();
        string data = Path.Combine(temp, scene);
        using var game = GameProcess.Start(display.Name, "--scene", scene, "--data-dir", data, "--stats", "--seed", "4");
        Assert.True(game.WaitFor(() => game.Printed("first frame:")), "no first frame: " + game.Errors);
        nuint window = WindowManagerActs.WindowOf(display.Name, game.Process.Id);
        WindowManagerActs.Focus(display.Name, window);
        Thread.Sleep(500);
        // If the line were already there, the wait below would succeed without the focus change
        // having caused anything.
        Assert.DoesNotContain(line, Log(data));
        // The focus goes elsewhere: no window has it.
        WindowManagerActs.Focus(display.Name, 0);
        Assert.True(game.WaitFor(() => Log(data).Contains(line), 60), Log(data));
        game.Signal(15);
        // A time-out yields null, which fails this comparison just as a non-zero exit code does.
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(60))?.Code);
    }
}
