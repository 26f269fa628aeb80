using System.Numerics;
using Trilane.Desktop.Rendering;
using Trilane.Platform;

namespace Trilane.Tests.Desktop.Rendering;

public class WorldPosesTests
{
    [Fact]
    public void OneWalkGivesEveryObjectTheTransformsOwnWorldPlace()
    {
        var scenes = new SceneRegistry();
        using var host = new HeadlessHost(scenes, new MemoryPreferences());
        var e = host.Engine;
        // Three levels with rotations and uneven scales, and a second root.
        var root = e.Create("root", null, new Vector3(3, 1, -2));
        root.transform.localRotation = Transform.FromEuler(new Vector3(0, 35, 0));
        root.transform.localScale = new Vector3(2, 1, 0.5f);
        var mid = e.Create("mid", root, new Vector3(1, 2, 3));
        mid.transform.localRotation = Transform.FromEuler(new Vector3(20, -10, 5));
        mid.transform.localScale = new Vector3(0.5f, 3, 1);
        var leaf = e.Create("leaf", mid, new Vector3(-2, 0.5f, 1));
        leaf.transform.localRotation = Transform.FromEuler(new Vector3(-40, 70, 15));
        leaf.transform.localScale = new Vector3(1.5f);
        var other = e.Create("other", null, new Vector3(-7, 0, 4));

        var poses = new WorldPoses();
        poses.Compute(e.Roots);
        Assert.Equal(4, poses.Count);
        foreach (var go in new[] { root, mid, leaf, other })
        {
            var t = go.transform;
            var p = poses.Get(t);
            AssertClose(t.position, p.Position);
            AssertClose(t.lossyScale, p.Scale);
            // q and -q are the same rotation.
            Assert.True(MathF.Abs(Quaternion.Dot(t.rotation, p.Rotation)) > 0.99999f, $"{go.name}: {t.rotation} against {p.Rotation}");
            // A point of the mesh lands where the transform puts it.
            var local = new Vector3(0.3f, -0.2f, 0.4f);
            AssertClose(t.TransformPoint(local), Vector3.Transform(local, p.Chain));
        }
    }

    [Fact]
    public void AnInactiveObjectHidesItsSubtreeFromTheWalk()
    {
        using var host = new HeadlessHost(new SceneRegistry(), new MemoryPreferences());
        var e = host.Engine;
        var root = e.Create("root");
        var hidden = e.Create("hidden", root);
        var below = e.Create("below", hidden, new Vector3(1, 0, 0));
        hidden.SetActive(false);

        var poses = new WorldPoses();
        poses.Compute(e.Roots);
        Assert.Equal(1, poses.Count);
        // A transform the walk did not reach still gets its place, from the transform itself.
        AssertClose(below.transform.position, poses.Get(below.transform).Position);
    }

    static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}

public class FogCutTests
{
    [Fact]
    public void AWideGroundPlaneIsCutToTheFogSquareWithItsTextureInPlace()
    {
        // The run's far ground: 400 × 400 units, 8 below the track, seen from the camera's place.
        var pose = new WorldPose(new Vector3(80, -8, 0), Quaternion.Identity, new Vector3(400, 1, 400), Matrix4x4.Identity);
        var eye = new Vector3(-7.2f, 4.4f, 0);
        var full = pose.DrawMatrix(Matrix4x4.Identity);
        var world = full;
        var uvScale = new Vector2(30, 30);
        var uvOffset = new Vector2(0.25f, 0);
        Assert.True(SceneRenderer.CutToFog(pose, eye, 110, ref world, ref uvScale, ref uvOffset));

        Assert.True(Matrix4x4.Invert(full, out var toFull));
        foreach (var corner in new[] { new Vector2(-0.5f, -0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.1f, -0.3f) })
        {
            var at = Vector3.Transform(new Vector3(corner.X, 0, corner.Y), world);
            // Inside the square around the eye the fog leaves visible, and inside the plane.
            Assert.InRange(at.X, eye.X - 110.01f, eye.X + 110.01f);
            Assert.InRange(at.Z, -110.01f, 110.01f);
            Assert.InRange(at.X, 80 - 200.01f, 80 + 200.01f);
            // The texture coordinate there is the one the uncut plane has at the same place.
            var cutUv = (corner + new Vector2(0.5f)) * uvScale + uvOffset;
            var l = Vector3.Transform(at, toFull);
            var fullUv = (new Vector2(l.X, l.Z) + new Vector2(0.5f)) * new Vector2(30, 30) + new Vector2(0.25f, 0);
            Assert.True(Vector2.Distance(cutUv, fullUv) < 1e-3f, $"{cutUv} against {fullUv}");
        }
    }

    [Theory]
    [InlineData(100, -8, 0)]   // narrower than the fog
    [InlineData(400, 10, 0)]   // above the eye: the sky shows behind its far part
    [InlineData(400, -8, 30)]  // tilted: its far part may rise above the eye
    public void OtherPlanesAreLeftWhole(float size, float y, float tiltDegrees)
    {
        var pose = new WorldPose(new Vector3(0, y, 0), Transform.FromEuler(new Vector3(tiltDegrees, 0, 0)), new Vector3(size, 1, size), Matrix4x4.Identity);
        var world = pose.DrawMatrix(Matrix4x4.Identity);
        var before = world;
        var uvScale = Vector2.One;
        var uvOffset = Vector2.Zero;
        Assert.True(SceneRenderer.CutToFog(pose, new Vector3(0, 4, 0), 110, ref world, ref uvScale, ref uvOffset));
        Assert.Equal(before, world);
        Assert.Equal(Vector2.One, uvScale);
    }
}
