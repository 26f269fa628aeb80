using System.Numerics;
using Trilane.Game.Scenes.Free;
using Trilane.Platform;

namespace Trilane.Tests.Free;

/// <summary>
/// Steered into every corner and edge, the flying body never passes behind an on-screen control:
/// where it is drawn (its circle seen through the scene's camera) stays clear of every button and
/// of the cards along the top.
/// </summary>
[Collection("Scenes")]
public sealed class BodyClearOfControlsTests
{
    static readonly string[] Controls = { "Bt_Up", "Bt_Down", "Bt_Left", "Bt_Right", "Bt_Pause", "WalletCard", "TitleCard" };

    [Theory]
    [InlineData(1280, 720, "s", "a")]
    [InlineData(1280, 720, "s", "d")]
    [InlineData(1280, 720, "w", "d")]
    [InlineData(1280, 720, "w", "a")]
    [InlineData(1280, 720, "s", null)]
    [InlineData(1280, 720, "w", null)]
    [InlineData(800, 600, "s", "a")]
    [InlineData(800, 600, "s", "d")]
    [InlineData(1920, 1080, "s", "d")]
    public void HeldIntoACornerTheBodyStaysOutOfTheButtons(int width, int height, string vertical, string? horizontal)
    {
        using var f = new FreeFixture();
        f.Host.Input.ScreenSize = new Vector2(width, height);
        f.Step();
        f.Host.KeyDown(vertical);
        if (horizontal != null) f.Host.KeyDown(horizontal);
        for (int frame = 0; frame < 200; frame++)
        {
            f.Step();
            var (centre, radius) = Drawn(f);
            foreach (var name in Controls)
            {
                var r = f.Host.Get<Widget>(name).Rect;
                var nearest = Vector2.Clamp(centre, new Vector2(r.X, r.Y), new Vector2(r.X + r.W, r.Y + r.H));
                // Half a canvas unit for the rounding of a body stopped right at the edge.
                Assert.True(Vector2.Distance(nearest, centre) >= radius - 0.5f,
                    $"frame {frame}: the body drawn at {centre} (radius {radius}) is behind {name} at {r}");
            }
        }
        // It did get into the corner's neighbourhood: well off the start, toward the held keys.
        var at = f.BodyAt;
        Assert.True(vertical == "s" ? at.Y < -3 : at.Y > 3, $"the body stopped at {at}");
    }

    /// <summary>The body's circle on the canvas, through the camera looking along -z at its plane.</summary>
    static (Vector2 Centre, float Radius) Drawn(FreeFixture f)
    {
        var camera = f.Host.Get<Camera>("Main Camera");
        var eye = camera.transform.position;
        var at = f.BodyAt;
        var canvas = f.Engine.Ui.CanvasSize;
        float halfHeight = (eye.Z - at.Z) * MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        float unit = canvas.Y / 2 / halfHeight;
        var centre = new Vector2(canvas.X / 2 + (at.X - eye.X) * unit, canvas.Y / 2 - (at.Y - eye.Y) * unit);
        return (centre, FreeWorld.BodyRadius * unit);
    }
}
