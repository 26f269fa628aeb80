using System.Numerics;
using Trilane.Game.Run;
using Trilane.Game.Scenes.Free;
using Trilane.Platform;

namespace Trilane.Tests.Free;

[Collection("Scenes")]
public class FreePlayerTests
{
    /// <summary>
    /// Frames of key events ("a+" down, "a-" up; several in one frame), then the directions the
    /// body moves in: the keys are taken in the order w, s, a, d.
    /// </summary>
    [Theory]
    [InlineData("a+", -1, 0)]
    [InlineData("a+;a-", 0, 0)]
    [InlineData("d+", 1, 0)]
    [InlineData("a+;d+", 1, 0)]
    [InlineData("a+;d+;d-", 0, 0)]           // releasing d while a is held stops, it does not resume left
    [InlineData("d+;a+;a-", 0, 0)]
    [InlineData("a+ d+", 1, 0)]              // both in one frame: d is taken after a
    [InlineData("w+", 0, 1)]
    [InlineData("s+", 0, -1)]
    [InlineData("w+ s+", 0, -1)]             // s is taken after w
    [InlineData("w+;s+;s-", 0, 0)]
    [InlineData("w+;w- s+", 0, -1)]          // w let go as s goes down: s wins
    [InlineData("s+;s- w+", 0, 1)]
    [InlineData("w+;d+", 1, 1)]
    [InlineData("w+ a+;w-", -1, 0)]
    public void KeysSetTheDirections(string script, int dx, int dy)
    {
        using var f = new FreeFixture();
        f.Step();
        foreach (var frame in script.Split(';'))
        {
            foreach (var ev in frame.Split(' '))
            {
                string key = ev[..1];
                if (ev[1] == '+') f.Host.KeyDown(key); else f.Host.KeyUp(key);
            }
            f.Step();
        }
        Assert.Equal(new Vector2(dx, dy), f.Player.Directions);
        f.Step();
        Assert.Equal(new Vector2(dx, dy) * f.Tuning.FreeVelocity, f.Body.velocity);
    }

    [Fact]
    public void PressingAMovesLeftAtTheVelocityAndReleasingStops()
    {
        using var f = new FreeFixture();
        f.Step();
        float x0 = f.BodyAt.X;
        f.Host.KeyDown("a");
        f.Step(25);
        // A key is read in the frame step, after that frame's physics step: 24 steps moved it.
        Assert.Equal(x0 - f.Tuning.FreeVelocity * 24 * FreeFixture.Frame, f.BodyAt.X, 3);
        f.Host.KeyUp("a");
        f.Step(2);
        float x1 = f.BodyAt.X;
        f.Step(20);
        Assert.Equal(x1, f.BodyAt.X, 5);
        Assert.Equal(Vector2.Zero, f.Body.velocity);
    }

    [Theory]
    [InlineData("Bt_Up", 0, 1)]
    [InlineData("Bt_Down", 0, -1)]
    [InlineData("Bt_Left", -1, 0)]
    [InlineData("Bt_Right", 1, 0)]
    public void ADirectionButtonMovesWhileHeldAndStopsOnRelease(string button, int dx, int dy)
    {
        using var f = new FreeFixture();
        f.Step().Hold(button);
        Assert.Equal(new Vector2(dx, dy), f.Player.Directions);
        var at = f.BodyAt;
        f.Step(10);
        float moved = f.Tuning.FreeVelocity * 10 * FreeFixture.Frame;
        Assert.Equal(dx * moved, f.BodyAt.X - at.X, 4);
        Assert.Equal(dy * moved, f.BodyAt.Y - at.Y, 4);
        f.Release(button);
        Assert.Equal(Vector2.Zero, f.Player.Directions);
        f.Step();
        Assert.Equal(Vector2.Zero, f.Body.velocity);
    }

    [Fact]
    public void TheBodyStaysInsideThePlayfield()
    {
        using var f = new FreeFixture();
        f.Host.KeyDown("d").KeyDown("w");
        f.Step(300);
        Assert.Equal(FreeWorld.BoundsMax.X, f.BodyAt.X, 4);
        Assert.Equal(FreeWorld.BoundsMax.Y, f.BodyAt.Y, 4);
        // Below the cards along the top, to the left edge.
        f.Host.KeyUp("d").KeyUp("w").KeyDown("s");
        f.Step(20);
        f.Host.KeyUp("s").KeyDown("a");
        f.Step(300);
        Assert.Equal(FreeWorld.BoundsMin.X, f.BodyAt.X, 4);
        // Down the left edge: the bottom left corner belongs to the left and right buttons, so the
        // body stops above them; steered right it slides over them and then reaches the bottom.
        f.Host.KeyDown("s");
        f.Step(300);
        Assert.Equal(FreeWorld.BoundsMin.X, f.BodyAt.X, 4);
        Assert.InRange(f.BodyAt.Y, FreeWorld.BoundsMin.Y + 1, 0);
        f.Host.KeyUp("a").KeyDown("d");
        f.Step(60);
        Assert.Equal(FreeWorld.BoundsMin.Y, f.BodyAt.Y, 4);
    }

    [Fact]
    public void ANarrowWindowNarrowsThePlayfieldToWhatItShows()
    {
        using var f = new FreeFixture();
        f.Host.Input.ScreenSize = new Vector2(960, 720);
        f.Host.KeyDown("d");
        f.Step(300);
        // The camera shows 20 · tan 26° · 4/3 either side of the centre at the body's depth.
        float shown = 20 * MathF.Tan(26 * MathF.PI / 180) * 960 / 720;
        Assert.Equal(shown - 1.6f, f.BodyAt.X, 3);
        Assert.True(f.BodyAt.X < FreeWorld.BoundsMax.X);
    }

    [Fact]
    public void PauseFreezesTheWorldStopsTheBodyAndBlocksTheButtons()
    {
        using var f = new FreeFixture();
        f.Host.KeyDown("d");
        f.Step(5).Click("Bt_Pause");
        Assert.True(f.Player.IsPaused);
        Assert.Equal(0f, f.Engine.Time.timeScale);
        Assert.True(f.Shown("PanelPause"));
        Assert.Equal(Vector2.Zero, f.Body.velocity);
        var at = f.BodyAt;

        // The panel covers the buttons, and the player ignores a press while paused anyway.
        Assert.False(f.Host.IsClickable("Bt_Up"));
        f.Player.ButtonUp();
        f.Player.ButtonLeft();
        Assert.Equal(new Vector2(1, 0), f.Player.Directions);
        f.Key("w");
        Assert.Equal(new Vector2(1, 0), f.Player.Directions);
        f.Step(50);
        Assert.Equal(at, f.BodyAt);

        // The releases still act.
        f.Player.noHorizontal();
        Assert.Equal(Vector2.Zero, f.Player.Directions);
    }

    [Fact]
    public void AButtonHeldThroughThePauseMovesAgainAfterIt()
    {
        using var f = new FreeFixture();
        f.Step().Hold("Bt_Right").Key("escape");
        Assert.True(f.Player.IsPaused);
        f.Step(10);
        var at = f.BodyAt;
        f.Key("escape");
        Assert.False(f.Player.IsPaused);
        Assert.Equal(1f, f.Engine.Time.timeScale);
        Assert.False(f.Shown("PanelPause"));
        f.Step(10);
        Assert.True(f.BodyAt.X > at.X + 1);
    }

    [Fact]
    public void AButtonLetGoDuringThePauseStaysStillAfterIt()
    {
        using var f = new FreeFixture();
        f.Step().Hold("Bt_Up").Key("escape");
        // The pointer's release reaches the held button through the panel: noVertical acts.
        f.Host.MouseRelease(0, 0);
        f.Step();
        Assert.Equal(Vector2.Zero, f.Player.Directions);
        f.Click("Bt_Resume");
        var at = f.BodyAt;
        f.Step(10);
        Assert.Equal(at, f.BodyAt);
    }

    [Fact]
    public void AKeyLetGoDuringThePauseStaysStillAfterIt()
    {
        using var f = new FreeFixture();
        f.Host.KeyDown("a").KeyDown("w");
        f.Step(3).Key("escape");
        f.Host.KeyUp("a");
        f.Step().Key("escape");
        // w is still held: the body goes on upward only.
        Assert.Equal(new Vector2(0, 1), f.Player.Directions);
        f.Step();
        Assert.Equal(new Vector2(0, f.Tuning.FreeVelocity), f.Body.velocity);
    }

    [Fact]
    public void MovementsChangesNothing()
    {
        using var f = new FreeFixture();
        var go = f.Engine.Create("Pad");
        var m = go.Add<Movements>();
        f.Step();
        var before = (f.Player.Directions, f.BodyAt);
        m.ButtonUp(); m.ButtonDown(); m.ButtonLeft(); m.ButtonRight();
        f.Step(5);
        Assert.Equal(before, (f.Player.Directions, f.BodyAt));
    }
}
