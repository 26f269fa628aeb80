using System.Numerics;
using Trilane.Platform;

namespace Trilane.Game.Scenes;

/// <summary>
/// A coin as both modes draw it, like the HUD's coin icon: a face that glows in its colour, a
/// raised rim and an inner ring that take the light (bright on top, deeper below, so the coin
/// reads round and metal), and a bright bar across the middle. Its face looks along z.
/// </summary>
public static class CoinLook
{
    /// <summary>Drawn radius of a coin of size 1, rim included.</summary>
    public const float Radius = 0.46f;

    public static readonly Material GoldFace = new("coin face", new Color(240, 170, 24)) { Emissive = true };
    public static readonly Material GoldRim = new("coin rim", new Color(255, 176, 40));
    public static readonly Material Mark = new("coin mark", new Color(255, 238, 160)) { Emissive = true };

    /// <param name="size">The coin's radius over <see cref="Radius"/>.</param>
    public static void Build(Engine e, GameObject parent, float size, Material face, Material rim)
    {
        // A cylinder's axis is y: turned to face along z. A torus already rings the z axis.
        Part(e, parent, "Face", MeshKind.Cylinder, new Vector3(0.72f, 0.1f, 0.72f) * size, face, turned: true);
        Part(e, parent, "Rim", MeshKind.Torus, new Vector3(0.92f, 0.92f, 0.8f) * size, rim);
        Part(e, parent, "Ring", MeshKind.Torus, new Vector3(0.5f, 0.5f, 0.55f) * size, rim);
        Part(e, parent, "Mark", MeshKind.Cube, new Vector3(0.07f, 0.2f, 0.13f) * size, Mark);
    }

    static void Part(Engine e, GameObject parent, string name, MeshKind mesh, Vector3 scale, Material material, bool turned = false)
    {
        var part = e.Create(name, parent);
        if (turned) part.transform.localEulerAngles = new Vector3(90, 0, 0);
        part.transform.localScale = scale;
        part.Add<MeshRenderer>(m => { m.Mesh = mesh; m.material = material; m.CastShadow = false; });
    }
}
