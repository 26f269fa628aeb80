/*
 * Parses command lines and checks the clicks, window size or error that come out, then runs parsed
 * clicks against a headless Demo scene. The last test joins the two halves: ScriptedInput takes
 * the parsed options and acts from the loop's BeforeFrame hook as frames are stepped.
 */
using Trilane.Desktop;
using Trilane.Game.Scenes;
using Trilane.Platform;

namespace Trilane.Tests.Desktop;

/// <summary>The command line's scripted clicks and window size, for screenshots of any screen at any size.</summary>
public class ScriptedClickTests
{
    /// <summary>
    /// Splits on single spaces, so no argument in a test line can itself contain one.
    /// </summary>
    static CommandLineResult Parse(string line) => CommandLine.Parse(line.Split(' '), new[] { "Demo", "Game" }, "/tmp");

    [Fact]
    public void ClicksAndTheWindowSizeAreRead()
    {
        var o = Parse("--click 20:Bt_Info --click 40:Bt_News --window 800x600").Options!;
        Assert.Equal(new[] { new ScriptedClick(20, "Bt_Info"), new ScriptedClick(40, "Bt_News") }, o.Clicks);
        Assert.Equal((800, 600), o.WindowSize);
        // Without --window the size falls back to 1280×720.
        Assert.Equal((1280, 720), Parse("--scene Demo").Options!.WindowSize);
    }

    [Theory]
    [InlineData("--click Bt_Info", "--click needs FRAME:NAME")]
    [InlineData("--click 0:Bt_Info", "a frame of at least 1")]
    [InlineData("--click 3:", "--click needs FRAME:NAME")]
    [InlineData("--window 800", "--window needs WIDTHxHEIGHT")]
    [InlineData("--window 100x100", "at least 320x240")]
    [InlineData("--window axb", "--window needs WIDTHxHEIGHT")]
    public void BadClicksAndSizesAreRefusedWithAReason(string line, string reason)
    {
        var r = Parse(line);
        Assert.False(r.Ok);
        Assert.Contains(reason, r.Error);
    }

    [Fact]
    public void AScriptedClickGoesThroughTheHitTestAtTheControlsCentre()
    {
        using var host = new HeadlessHost(GameScenes.Create(), new MemoryPreferences()).Load("Demo");
        var script = new ScriptedInput(host.Engine, Parse("--click 2:Button --click 3:Nowhere").Options!, autopilot: false);
        // The hook must be in place before stepping, or frames 2 and 3 would pass without their
        // clicks.
        host.Loop.BeforeFrame = script.BeforeFrame;
        host.Step(3);
        // Only the click on Button counts; the unknown name is logged and the run goes on.
        Assert.Equal("Clic: 1", host.Get<Label>("Clicks").text);
        Assert.Contains(host.Log.Lines, l => l.Contains("scripted click on \"Nowhere\" ignored"));
    }
}
