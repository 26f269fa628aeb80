using System.Numerics;

namespace Trilane.Desktop.Rendering;

/// <summary>
/// What the camera can show: the six planes of its frustum, and the fog's end. A sphere wholly
/// outside a plane is not drawn; nor is one wholly beyond the fog's end and below the eye, where
/// the fully fogged surface would be the very horizon colour the background already has there.
/// (Above the eye the sky gradient shows behind, so a fogged shape there still reads: the sun.)
/// </summary>
public readonly struct ViewVolume
{
    readonly Vector4 left, right, bottom, top, near, far;
    readonly Vector3 eye;
    readonly float fogEnd;

    /// <param name="viewProjection">View times projection in System.Numerics order (row vectors).</param>
    public ViewVolume(Matrix4x4 viewProjection, Vector3 eye, float fogEnd)
    {
        var m = viewProjection;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        left = Normalize(c4 + c1);
        right = Normalize(c4 - c1);
        bottom = Normalize(c4 + c2);
        top = Normalize(c4 - c2);
        // -w <= z covers both depth conventions (OpenGL's -1..1, and 0..1 with a margin behind).
        near = Normalize(c4 + c3);
        far = Normalize(c4 - c3);
        this.eye = eye;
        this.fogEnd = fogEnd;
    }

    static Vector4 Normalize(Vector4 p)
    {
        float len = new Vector3(p.X, p.Y, p.Z).Length();
        return len > 0 ? p / len : p;
    }

    static bool Outside(Vector4 plane, Vector3 c, float r) => plane.X * c.X + plane.Y * c.Y + plane.Z * c.Z + plane.W < -r;

    public bool InFrustum(Vector3 centre, float radius) =>
        !(Outside(left, centre, radius) || Outside(right, centre, radius) || Outside(bottom, centre, radius)
          || Outside(top, centre, radius) || Outside(near, centre, radius) || Outside(far, centre, radius));

    public bool HiddenByFog(Vector3 centre, float radius) =>
        Vector3.Distance(centre, eye) - radius >= fogEnd && centre.Y + radius <= eye.Y;

    public bool Shows(Vector3 centre, float radius) => InFrustum(centre, radius) && !HiddenByFog(centre, radius);
}
