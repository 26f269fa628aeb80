using System.Numerics;
using Trilane.Platform;

namespace Trilane.Tests.Engine;

/// <summary>Clicks that reach the engine together (quick ones, or ones that waited out a slow frame) each count.</summary>
public class QuickClickInputTests
{
    [Fact]
    public void ClicksQueuedForOneFrameArePlayedOnePerFrameInOrder()
    {
        Button button = null!;
        var clicks = new List<int>();
        var keys = new List<int>();
        var host = TestScene.Host(e =>
        {
            button = e.Create("Bt").Add<Button>(b => { b.Anchor = Vector2.Zero; b.Pivot = Vector2.Zero; b.Size = new Vector2(100, 50); });
            e.Create("keys").Add<Probe>(p => p.OnUpdate = q => { if (q.Engine.Input.GetKeyDown("a")) keys.Add(q.Engine.Time.frameCount); });
        });
        button.OnClick(() => clicks.Add(host.Engine.Time.frameCount));
        host.Step();
        // Three clicks and a key after the second, all before one frame.
        host.MousePress(50, 700).MouseRelease(50, 700).MousePress(50, 700).MouseRelease(50, 700).PressKey("a").MousePress(50, 700).MouseRelease(50, 700);
        host.Step(4);
        Assert.Equal(new[] { 2, 3, 4 }, clicks);
        // What came after a waiting click waits with it, so the order holds.
        Assert.Equal(new[] { 3 }, keys);
    }

    [Fact]
    public void AReleaseAndTheNextPressInOneFrameAreTwoFrames()
    {
        Button button = null!;
        int clicks = 0;
        var host = TestScene.Host(e => button = e.Create("Bt").Add<Button>(b => { b.Anchor = Vector2.Zero; b.Pivot = Vector2.Zero; b.Size = new Vector2(100, 50); }));
        button.OnClick(() => clicks++);
        host.MousePress(50, 700).Step();
        host.MouseRelease(50, 700).MousePress(50, 700).Step();
        Assert.Equal(1, clicks);
        // The second press comes in the next frame, and is held there.
        Assert.False(host.Input.GetMouseButton(0));
        host.Step();
        Assert.True(host.Input.GetMouseButton(0));
        host.MouseRelease(50, 700).Step();
        Assert.Equal(2, clicks);
    }
}
