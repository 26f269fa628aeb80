/*
 * Checks a physics body that is pushed toward minus x, and a trigger volume that destroys the
 * objects entering it. Scene builds a one-scene host whose frame lasts exactly one physics step,
 * and Pushed puts a moving, pushed body into it. The build callback hands the created objects back
 * to the test through captured locals, so these are read only after Scene has returned. Each test
 * then advances a fixed number of frames and looks at velocity, position or IsDestroyed. The host
 * belongs to the test, which disposes it.
 */
using System.Numerics;
using Trilane.Game.Track;
using Trilane.Platform;

namespace Trilane.Tests.Track;

public class ObstaclePushTests
{
    // One physics step per frame, so each frame pushes exactly once.
    const float Step = GameTime.FixedStep;

    static HeadlessHost Scene(Action<Platform.Engine> build)
    {
        var scenes = new SceneRegistry();
        scenes.Register("Push", 0, build);
        return new HeadlessHost(scenes, new MemoryPreferences(), frameTime: Step).Load("Push");
    }

    /// <summary>
    /// The tag doubles as the object's name, and a missing position means the origin. Obsatcle is
    /// given only its force here, so it has to find the Rigidbody on the same object by itself.
    /// </summary>
    static GameObject Pushed(Platform.Engine e, float force, Vector3 velocity, string tag = "Obstacle", Vector3? at = null)
    {
        var go = e.Create(tag, null, at ?? Vector3.Zero);
        go.tag = tag;
        go.Add<Rigidbody>(r => r.velocity = velocity);
        go.Add<BoxCollider>();
        go.Add<Obsatcle>(o => o.Force = force);
        return go;
    }

    [Theory]
    [InlineData(0f, -3f, -3f)]
    [InlineData(10f, 0f, -10f)]
    [InlineData(4f, -2f, -6f)]
    public void PushAddsForcePerSecondTowardMinusX(float force, float startVelocity, float afterOneSecond)
    {
        GameObject? body = null;
        using var host = Scene(e => body = Pushed(e, force, new Vector3(startVelocity, 0, 0)));
        // Fifty frames make up the one second of the expected values. With force 4 and a start of
        // -2, each frame takes 0.08 off the velocity, which gives -6 after fifty.
        host.Step(50);
        var push = body!.GetComponent<Obsatcle>()!;
        Assert.Same(body.GetComponent<Rigidbody>(), push.rb);
        // X is compared to three decimals because fifty float additions gather rounding error. Y
        // and Z are compared exactly, as nothing may touch them.
        Assert.Equal(afterOneSecond, push.rb!.velocity.X, 3);
        Assert.Equal(0f, push.rb.velocity.Y);
        Assert.Equal(0f, push.rb.velocity.Z);
    }

    [Fact]
    public void FrozenTimeStopsThePushAndTheMotion()
    {
        GameObject? body = null;
        using var host = Scene(e => body = Pushed(e, 10, new Vector3(-1, 0, 0)));
        host.Step(10);
        var rb = body!.GetComponent<Rigidbody>()!;
        // Vector3 is a struct, so these two locals are snapshots that later steps can't change.
        var velocity = rb.velocity;
        var position = body.transform.position;
        host.Engine.Time.timeScale = 0;
        host.Step(100);
        Assert.Equal(velocity, rb.velocity);
        Assert.Equal(position, body.transform.position);
    }

    [Theory]
    [InlineData("Obstacle")]
    [InlineData("Coin")]
    [InlineData("En50")]
    [InlineData("Untagged")]
    public void RemovalVolumeRemovesWhateverEntersIt(string tag)
    {
        GameObject? body = null, bystander = null;
        using var host = Scene(e =>
        {
            var volume = e.Create("Destroyer", null, new Vector3(-5, 0, 0));
            volume.Add<BoxCollider>(c => { c.isTrigger = true; c.size = new Vector3(1, 10, 10); });
            volume.Add<Destroyer>();
            body = Pushed(e, 0, new Vector3(-10, 0, 0), tag);
            bystander = Pushed(e, 0, Vector3.Zero, tag, new Vector3(5, 0, 0));
        });
        // At 10 units per second, half a second carries the body's centre from 0 to -5, the middle
        // of the volume. The bystander has neither speed nor force and stays at 5, which shows
        // that only contact removes an object.
        host.Step(25);
        Assert.True(body!.IsDestroyed);
        Assert.False(bystander!.IsDestroyed);
    }

    [Fact]
    public void RemovalVolumeRemovesTheWholeCopyWhenAChildVolumeEnters()
    {
        var template = new Template("Cell", e =>
        {
            var root = e.Create("Cell");
            root.tag = "En25";
            root.Add<Rigidbody>(r => r.velocity = new Vector3(-10, 0, 0));
            // The collider sits on the child while the Rigidbody and the tag sit on the root.
            // Destroying just the object that owns the collider would leave the root alive and
            // fail the test.
            e.Create("Shape", root).Add<BoxCollider>();
            return root;
        });
        GameObject? copy = null;
        using var host = Scene(e =>
        {
            var volume = e.Create("Destroyer", null, new Vector3(-5, 0, 0));
            volume.Add<BoxCollider>(c => { c.isTrigger = true; c.size = new Vector3(1, 10, 10); });
            volume.Add<Destroyer>();
            var point = e.Create("Point", null, new Vector3(1, 0, 0));
            copy = e.Instantiate(template, point.transform.position, Quaternion.Identity, point.transform);
        });
        host.Step(25);
        Assert.True(copy!.IsDestroyed);
        // The copy is a child of the point, so this shows that removal stops at the copy's root
        // and doesn't climb to its parent.
        Assert.False(host.Object("Point").IsDestroyed);
    }
}
