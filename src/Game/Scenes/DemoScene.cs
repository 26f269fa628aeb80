using Trilane.Platform;

namespace Trilane.Game.Scenes;

/// <summary>A small scene that shows the engine's 3D objects and widgets until the game's own scenes exist.</summary>
public static class DemoScene
{
    public static void Build(Engine e)
    {
        var cam = e.Create("Main Camera", null, new System.Numerics.Vector3(0, 4, -8));
        cam.Add<Camera>();
    }
}
