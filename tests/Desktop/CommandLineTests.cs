/*
 * Checks how an argument line becomes options or a refusal, and how the data folder is chosen,
 * without starting the program. The option tests go through Parse, which splits a line at spaces
 * and calls CommandLine.Parse with a fixed scene list and working directory. Accepted lines are
 * judged by the properties of the returned options, refused ones by a fragment of the error text.
 * The data folder test passes its argument and environment values straight to DataFolder.Resolve,
 * so the machine's own settings play no part.
 */
using Trilane.Desktop;

namespace Trilane.Tests.Desktop;

public class CommandLineTests
{
    /// <summary>
    /// A name after --scene must be in this list, which is why "Nowhere" is refused. The start
    /// screen is reached as the default without being listed.
    /// </summary>
    static readonly string[] scenes = { "Demo", "Game", "Level" };
    /// <summary>
    /// Relative paths are resolved against this folder, so "saves" becomes
    /// "/home/player/games/saves", while "/tmp/b.PNG" stays as it is. The expected values below
    /// spell it out and must change with it.
    /// </summary>
    const string Cwd = "/home/player/games";

    /// <summary>
    /// Splitting an empty string would give one empty argument, so no arguments need their own
    /// branch. A value containing a space cannot be tested through this helper.
    /// </summary>
    static CommandLineResult Parse(string line) =>
        CommandLine.Parse(line.Length == 0 ? Array.Empty<string>() : line.Split(' '), scenes, Cwd);

    [Fact]
    public void NoArgumentsGiveDefaults()
    {
        var o = Parse("").Options!;
        // Compares whole objects by value, so an option whose parsed default drifts from its
        // initial value fails here.
        Assert.Equal(new CommandLineOptions(), o);
    }

    /// <summary>
    /// Null stands for an option that was not given. A repeated option takes its last value, a seed
    /// may be negative, and the .PNG ending is accepted in capitals.
    /// </summary>
    [Theory]
    [InlineData("--scene Level", "Level", null, null, null, null, false)]
    [InlineData("--seed 42 --frames 60", null, 42, 60, null, null, false)]
    [InlineData("--seed -7", null, -7, null, null, null, false)]
    [InlineData("--headless --frames 5", null, null, 5, null, null, true)]
    [InlineData("--screenshot shots/a.png", null, null, null, "/home/player/games/shots/a.png", null, false)]
    [InlineData("--screenshot /tmp/b.PNG --frames 1", null, null, 1, "/tmp/b.PNG", null, false)]
    [InlineData("--data-dir saves", null, null, null, null, "/home/player/games/saves", false)]
    [InlineData("--scene Demo --scene Game", "Game", null, null, null, null, false)]
    public void ValidLinesParse(string line, string? scene, int? seed, int? frames, string? shot, string? dataDir, bool headless)
    {
        var r = Parse(line);
        // Comes before Options is read, because a refused line has none; the parser's own reason
        // becomes the failure message.
        Assert.True(r.Ok, r.Error);
        var o = r.Options!;
        Assert.Equal(scene, o.Scene);
        Assert.Equal(seed, o.Seed);
        Assert.Equal(frames, o.Frames);
        Assert.Equal(shot, o.Screenshot);
        Assert.Equal(dataDir, o.DataDir);
        Assert.Equal(headless, o.Headless);
        Assert.False(o.Help);
    }

    [Fact]
    public void PressesAndTheAutopilotParse()
    {
        var o = Parse("--press 150:Escape --autopilot --press 10:d --press 10:a").Options!;
        Assert.True(o.Autopilot);
        Assert.False(o.Stats);
        // Presses keep the order of the command line, not of their frames: 150 stays ahead of 10.
        // Two presses on frame 10 are both kept, and "Escape" is lowered to "escape".
        Assert.Equal(new[] { new ScriptedPress(150, "escape"), new ScriptedPress(10, "d"), new ScriptedPress(10, "a") }, o.Presses);
    }

    [Theory]
    [InlineData("--console", null)]
    [InlineData("--console --leaderboard http://10.0.0.5:5080/lb/", "http://10.0.0.5:5080/lb/")]
    [InlineData("--headless --frames 30 --console", null)]
    public void TheConsoleOpensTheMaintenanceScene(string line, string? leaderboard)
    {
        var o = Parse(line).Options!;
        Assert.True(o.MaintenanceConsole);
        Assert.Equal(Trilane.Game.Scenes.Manage.ManageScene.Name, o.StartScene);
        Assert.Equal(leaderboard, o.Leaderboard);
    }

    [Theory]
    [InlineData("", "Start")]
    [InlineData("--scene Level", "Level")]
    public void WithoutTheConsoleTheStartSceneIsTheNamedOneOrTheStartScreen(string line, string scene) =>
        Assert.Equal(scene, Parse(line).Options!.StartScene);

    [Fact]
    public void StatsParse() => Assert.True(Parse("--scene Level --stats").Options!.Stats);

    [Fact]
    public void AReplayOpensTheRunSceneAndARunFileCanBeNamed()
    {
        var o = Parse("--replay runs/best.trrun --save-run /tmp/last.trrun").Options!;
        Assert.Equal("/home/player/games/runs/best.trrun", o.Replay);
        Assert.Equal("/tmp/last.trrun", o.SaveRun);
        // No scene was named; --replay alone selects it.
        Assert.Equal("Level", o.StartScene);
    }

    /// <summary>
    /// An option is not swallowed as the value of the one before it, so "--scene --headless" lacks
    /// a name. 99999999999 is beyond the int limit of 2147483647 and gets the same reason as 1.5.
    /// </summary>
    [Theory]
    [InlineData("--fullscreen", "unknown option \"--fullscreen\"")]
    [InlineData("Level", "unexpected argument \"Level\"")]
    [InlineData("--scene", "--scene needs a scene name")]
    [InlineData("--scene --headless", "--scene needs a scene name")]
    [InlineData("--scene Nowhere", "unknown scene \"Nowhere\"")]
    [InlineData("--seed", "--seed needs a number")]
    [InlineData("--seed 1.5", "--seed needs a whole number")]
    [InlineData("--seed 99999999999", "--seed needs a whole number")]
    [InlineData("--frames 0", "--frames needs a whole number of at least 1")]
    [InlineData("--frames -3", "--frames needs a whole number of at least 1")]
    [InlineData("--frames ten", "--frames needs a whole number of at least 1")]
    [InlineData("--screenshot", "--screenshot needs a file name")]
    [InlineData("--screenshot shot.jpg", "PNG files only")]
    [InlineData("--headless --screenshot a.png", "cannot be used with --headless")]
    [InlineData("--data-dir", "--data-dir needs a folder")]
    [InlineData("--press", "--press needs FRAME:KEY")]
    [InlineData("--press escape", "--press needs FRAME:KEY")]
    [InlineData("--press 0:d", "a frame of at least 1")]
    [InlineData("--press 12:", "--press needs FRAME:KEY")]
    [InlineData("--press x:d", "--press needs FRAME:KEY")]
    [InlineData("--console --scene Level", "cannot be used with --scene")]
    [InlineData("--replay", "--replay needs a file name")]
    [InlineData("--save-run --headless", "--save-run needs a file name")]
    [InlineData("--replay a.trrun --scene Level", "cannot be used with --scene or --console")]
    [InlineData("--console --replay a.trrun", "cannot be used with --scene or --console")]
    public void BadLinesAreRefusedWithAReason(string line, string reason)
    {
        var r = Parse(line);
        Assert.False(r.Ok);
        Assert.Null(r.Options);
        Assert.Contains(reason, r.Error);
        Assert.DoesNotContain("\n", r.Error!);
    }

    /// <summary>
    /// The last case shows that --version wins even over an error standing before it.
    /// </summary>
    [Theory]
    [InlineData("--version")]
    [InlineData("--version --frames 3")]
    [InlineData("--scene Nowhere --version")]
    public void VersionAsksForTheVersionAlone(string line)
    {
        var r = Parse(line);
        Assert.True(r.Ok);
        Assert.True(r.Options!.Version);
        Assert.False(r.Options.Help);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("--frames 3 --help")]
    [InlineData("--help --scene Nowhere")]
    public void HelpWinsOverEverythingElseThatParsed(string line)
    {
        var r = Parse(line);
        Assert.True(r.Ok);
        Assert.True(r.Options!.Help);
    }

    /// <summary>
    /// The argument is used as given; the other two sources get "trilane" appended. An xdg value
    /// that is empty or relative is passed over in favour of the home folder.
    /// </summary>
    [Theory]
    [InlineData("/x/dir", "/xdg", "/home/p", "/x/dir")]
    [InlineData(null, "/xdg", "/home/p", "/xdg/trilane")]
    [InlineData(null, "", "/home/p", "/home/p/.local/share/trilane")]
    [InlineData(null, "relative/xdg", "/home/p", "/home/p/.local/share/trilane")]
    [InlineData(null, null, "/home/p", "/home/p/.local/share/trilane")]
    public void DataFolderFollowsTheUsualOrder(string? arg, string? xdg, string home, string expected)
    {
        Assert.Equal(expected, DataFolder.Resolve(arg, xdg, home));
    }
}
