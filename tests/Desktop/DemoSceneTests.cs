/*
 * Plays the Demo scene inside the test process through HeadlessHost, stepping it by hand and then
 * reading its labels, slider, sounds and transforms by object name.
 */
using Trilane.Game.Scenes;
using Trilane.Platform;

namespace Trilane.Tests.Desktop;

public class DemoSceneTests
{
    [Fact]
    public void ButtonClicksCountAndMoveTheSlider()
    {
        using var host = new HeadlessHost(GameScenes.Create(), new MemoryPreferences()).Load("Demo");
        host.Step();
        host.Click("Button").Step().Click("Button").Step();
        Assert.Equal("Clic: 2", host.Get<Label>("Clicks").text);
        Assert.Equal(2, host.Get<Slider>("Progress").value);
        Assert.Equal(2, host.Get<AudioSource>("Click Sound").PlayCount);
        Assert.True(host.Get<AudioSource>("Music").IsAudible);
    }

    [Fact]
    public void ClickingOnScreenHitsTheButton()
    {
        using var host = new HeadlessHost(GameScenes.Create(), new MemoryPreferences()).Load("Demo");
        host.Step();
        var button = host.Get<Button>("Button");
        // Converts the button's centre to pointer coordinates, so the click has to find its target
        // by position instead of by name as Click does. Press and release get a step each, letting
        // the scene see the button held before it is let go.
        var at = host.Engine.Ui.ToPointer(button.Rect.Center);
        host.MousePress(at.X, at.Y).Step().MouseRelease(at.X, at.Y).Step();
        Assert.Equal("Clic: 1", host.Get<Label>("Clicks").text);
    }

    [Fact]
    public void TheCubeSpins()
    {
        using var host = new HeadlessHost(GameScenes.Create(), new MemoryPreferences()).Load("Demo");
        var cube = host.Object("Spinning Cube").transform;
        host.Step();
        var before = cube.localRotation;
        host.StepSeconds(1);
        Assert.NotEqual(before, cube.localRotation);
    }
}
