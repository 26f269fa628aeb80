/*
 * Opens the maintenance console on preferences kept in memory, ends it by one of three routes, and
 * checks both the engine's quit request and the log line.
 */
using Trilane.Game.Scenes;
using Trilane.Game.Scenes.Manage;
using Trilane.Platform;

namespace Trilane.Tests.Online;

/// <summary>The maintenance console has a way out: its quit control and Escape.</summary>
public sealed class ConsoleQuitTests
{
    [Theory]
    [InlineData("click")]
    [InlineData("escape")]
    [InlineData("escape while typing")]
    public void TheQuitControlAndEscapeEndTheConsole(string how)
    {
        using var host = new HeadlessHost(GameScenes.Create(), new MemoryPreferences()).Load(ManageScene.Name);
        host.Step();
        // Clicking the field and typing first makes Escape arrive in the middle of text entry,
        // where it must still end the console.
        if (how == "escape while typing") host.Click("GiocatoreGet").Step().Type("sam").Step();
        Assert.False(host.Engine.QuitRequested);
        if (how == "click") host.Click("Bt_Quit");
        else host.PressKey("escape");
        host.Step();
        Assert.True(host.Engine.QuitRequested);
        Assert.Contains("maintenance console closed", host.Log.Lines);
    }
}
