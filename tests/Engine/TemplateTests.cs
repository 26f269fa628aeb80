/*
 * Instantiates a template under a parent that is itself moved, turned and scaled, and checks that
 * the position and rotation passed in are taken as world values. It then moves the parent to show
 * that the copy is really attached, and makes a second copy to show that instances are separate.
 */
using System.Numerics;
using Trilane.Platform;

namespace Trilane.Tests.Engine;

public class TemplateTests
{
    [Fact]
    public void ACopyPlacedAsAChildKeepsItsWorldPositionAndRotation()
    {
        Transform point = null!;
        var host = TestScene.Host(e =>
        {
            var p = e.Create("point", null, new Vector3(10, 2, -3));
            p.transform.localRotation = Transform.FromEuler(new Vector3(0, 90, 0));
            p.transform.localScale = new Vector3(2, 2, 2);
            point = p.transform;
        });
        var template = new Template("coin", e =>
        {
            var root = e.Create("coin");
            e.Create("shine", root, new Vector3(0, 1, 0));
            root.Add<Probe>();
            return root;
        });
        var at = new Vector3(1, 0.5f, 4);
        var rot = Transform.FromEuler(new Vector3(0, 0, 30));

        var copy = host.Engine.Instantiate(template, at, rot, point);

        Assert.Same(point, copy.transform.parent);
        AssertNear(at, copy.transform.position);
        // A quaternion and its negative are the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(rot, copy.transform.rotation)) > 0.9999f);
        // The parent's scale of 2 must not reach the copy, or the child's offset below would
        // double as well.
        AssertNear(Vector3.One, copy.transform.lossyScale);
        AssertNear(at + Vector3.Transform(new Vector3(0, 1, 0), rot), copy.transform.Find("shine")!.position);
        // No step has run, so only Awake is recorded, at frame 0.
        Assert.Equal(new[] { "awake@0" }, copy.GetComponent<Probe>()!.Steps);

        point.position += new Vector3(0, 0, 5); // a child follows its point afterwards
        AssertNear(at + new Vector3(0, 0, 5), copy.transform.position);

        var second = host.Engine.Instantiate(template, at, rot, point);
        Assert.NotSame(copy, second);
        Assert.Equal(2, point.childCount);
    }

    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
