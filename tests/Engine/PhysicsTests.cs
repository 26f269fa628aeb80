/*
 * Checks contacts between 3D volumes, movement by velocity and 2D overlap queries. Most scenes are
 * built with Body, which makes a box with a rigidbody and a Probe; the Probe's Contacts list
 * gathers the names of objects met. Tests place or move objects, step the host and compare those
 * lists. A step is a quarter of a second of game time, so four steps move a body by its velocity
 * once. Contacts are found during a step, so a changed position shows no effect until the next
 * one.
 */
using System.Numerics;
using Trilane.Platform;

namespace Trilane.Tests.Engine;

public class PhysicsTests
{
    /// <summary>
    /// The Probe is returned, not the object, because the tests read Contacts from it and reach the
    /// object through it. Velocity defaults to zero, so a body stays where it was put unless told
    /// otherwise.
    /// </summary>
    static Probe Body(Platform.Engine e, string name, Vector3 at, bool trigger, Vector3 velocity = default)
    {
        var go = e.Create(name, null, at);
        go.Add<BoxCollider>(c => c.isTrigger = trigger);
        go.Add<Rigidbody>(r => r.velocity = velocity);
        return go.Add<Probe>();
    }

    [Fact]
    public void ATriggerReportsEachEntryOnceToBothObjects()
    {
        Probe zone = null!, mover = null!;
        var host = TestScene.Host(e =>
        {
            zone = Body(e, "zone", Vector3.Zero, trigger: true);
            mover = Body(e, "mover", new Vector3(5, 0, 0), trigger: false);
        });
        host.Step();
        Assert.Empty(zone.Contacts);

        mover.transform.position = new Vector3(0.5f, 0, 0);
        host.Step(5); // staying inside
        // Five frames inside give one entry, since a contact is reported on entering and not while
        // it lasts.
        Assert.Equal(new[] { "mover" }, zone.Contacts);
        Assert.Equal(new[] { "zone" }, mover.Contacts);

        mover.transform.position = new Vector3(5, 0, 0);
        // This step must run while the mover is outside. Without it the two moves would look like
        // one continued overlap and no second entry would be due.
        host.Step();
        mover.transform.position = new Vector3(-0.5f, 0.2f, 0);
        host.Step(3);
        Assert.Equal(new[] { "mover", "mover" }, zone.Contacts);
        Assert.Equal(new[] { "zone", "zone" }, mover.Contacts);
    }

    [Theory]
    [InlineData(0)] // the field spreads along x, y or z: each choice of sweep axis must still test the other two
    [InlineData(1)]
    [InlineData(2)]
    public void BoxesApartOnAnyOneAxisNeverMeet(int spreadAxis)
    {
        Probe a = null!, b = null!;
        var host = TestScene.Host(e =>
        {
            // A long row of far-apart bodies makes the spread axis the sweep axis.
            for (int i = 0; i < 8; i++) Body(e, "row" + i, Axis(spreadAxis) * (20 + i * 10), trigger: false);
            a = Body(e, "a", Vector3.Zero, trigger: true);
            // Same place along the spread axis, three units apart along each other axis in turn.
            b = Body(e, "b", Axis((spreadAxis + 1) % 3) * 3, trigger: false);
        });
        host.Step(3);
        Assert.Empty(a.Contacts);
        b.transform.position = Axis((spreadAxis + 2) % 3) * 3;
        host.Step(3);
        Assert.Empty(a.Contacts);
        // The single-argument constructor sets x, y and z to 0.3, so the boxes now overlap on all
        // axes. This shows that the empty lists above were not due to a pair that could never
        // meet.
        b.transform.position = new Vector3(0.3f);
        host.Step();
        Assert.Equal(new[] { "b" }, a.Contacts);
    }

    /// <summary>
    /// Any index other than 0 or 1 gives Z, so callers wrap theirs with % 3 first.
    /// </summary>
    static Vector3 Axis(int i) => i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ;

    [Fact]
    public void AVelocityMovesABodyIntoATriggerInGameTime()
    {
        Probe zone = null!, mover = null!;
        var host = TestScene.Host(e =>
        {
            zone = Body(e, "zone", Vector3.Zero, trigger: true);
            mover = Body(e, "mover", new Vector3(0, 0, 10), trigger: false, velocity: new Vector3(0, 0, -4));
        });
        host.Step(4); // 1 s: z from 10 to 6
        Assert.Equal(6f, mover.transform.position.Z, 3);
        // Ten frames at time scale 0 must leave z at 6, as movement follows scaled time.
        host.Engine.Time.timeScale = 0;
        host.Step(10);
        Assert.Equal(6f, mover.transform.position.Z, 3);
        host.Engine.Time.timeScale = 1;
        host.Step(4); // z 2: not yet touching
        Assert.Empty(zone.Contacts);
        host.Step(2); // z 0
        Assert.Equal(new[] { "mover" }, zone.Contacts);
        // The change is added to the velocity: -4 + 4 = 0, so the mover stands still for the next
        // four frames.
        mover.gameObject.GetComponent<Rigidbody>()!.AddVelocityChange(new Vector3(0, 0, 4));
        float z = mover.transform.position.Z;
        host.Step(4);
        Assert.Equal(z, mover.transform.position.Z, 3);
    }

    [Fact]
    public void AHandlerThatRemovesTheOtherObjectLeavesTheOtherContactsIntact()
    {
        Probe player = null!;
        var coins = new List<Probe>();
        var order = new List<string>();
        var host = TestScene.Host(e =>
        {
            player = Body(e, "player", new Vector3(10, 0, 0), trigger: false);
            for (int i = 0; i < 3; i++)
            {
                // The coins sit at x 0, 0.3 and 0.6, close enough that the player at 0.3 touches
                // all three in one step. They carry no rigidbody; the player's is what makes the
                // contacts happen.
                var coin = e.Create($"coin{i}", null, new Vector3(i * 0.3f, 0, 0));
                coin.tag = "Coin";
                coin.Add<BoxCollider>(c => c.isTrigger = true);
                coins.Add(coin.Add<Probe>());
            }
        });
        // Destroys a coin from inside the contact callback, while other contacts of the same step
        // are still to be delivered.
        player.OnContact = (p, other) => { order.Add("removed " + other.gameObject.name); if (other.CompareTag("Coin")) p.Engine.Destroy(other.gameObject); };
        foreach (var c in coins) c.OnContact = (p, other) => order.Add(p.gameObject.name + " touched");
        host.Step();
        player.transform.position = new Vector3(0.3f, 0, 0);
        host.Step();
        // Names are sorted because the order in which the three contacts arrive is not part of the
        // rule.
        Assert.Equal(new[] { "coin0", "coin1", "coin2" }, player.Contacts.OrderBy(n => n));
        // A coin on its way out touches nothing more in that frame.
        foreach (var c in coins)
        {
            int removed = order.IndexOf("removed " + c.gameObject.name);
            // Skip keeps the entries from the removal onward, so a coin may be notified before its
            // removal but not after it.
            Assert.DoesNotContain(c.gameObject.name + " touched", order.Skip(removed));
            Assert.All(c.Contacts, n => Assert.Equal("player", n));
        }
        host.Step();
        Assert.Empty(host.Engine.FindGameObjectsWithTag("Coin"));
        host.Step(3);
        // Still three after more frames: removed coins leave nothing behind that the player could
        // enter again.
        Assert.Equal(3, player.Contacts.Count);
    }

    [Fact]
    public void A2DBodyMovesByItsVelocityAndOverlapTestsHonourTheLayerMask()
    {
        Rigidbody2D body = null!;
        var host = TestScene.Host(e =>
        {
            var b = e.Create("body");
            body = b.Add<Rigidbody2D>(r => r.velocity = new Vector2(2, -1));
            var onFive = e.Create("five", null, new Vector3(3, 0, 0));
            onFive.layer = 5;
            onFive.Add<CircleCollider2D>(c => c.radius = 0.5f);
            var onTwo = e.Create("two", null, new Vector3(-3, 0, 0));
            onTwo.layer = 2;
            onTwo.Add<BoxCollider2D>(c => c.size = new Vector2(1, 1));
        });
        host.Step(4);
        // Four frames make one second, so the position equals the velocity (2, -1).
        Assert.Equal(2f, body.transform.position.X, 3);
        Assert.Equal(-1f, body.transform.position.Y, 3);

        var w = host.Engine.Physics2D;
        // The circle reaches x = 2.2 + 0.4 = 2.6 and the collider on layer 5 begins at 3 - 0.5 =
        // 2.5, so they overlap. With radius 0.2 it ends at 2.4 and misses. The mask has one bit
        // per layer, so 1 << 2 leaves this collider out.
        Assert.Equal("five", w.OverlapCircle(new Vector2(2.2f, 0), 0.4f, 1 << 5)?.gameObject.name);
        Assert.Null(w.OverlapCircle(new Vector2(2.2f, 0), 0.4f, 1 << 2));
        Assert.Null(w.OverlapCircle(new Vector2(2.2f, 0), 0.2f, 1 << 5));
        // The box on layer 2 has its right edge at -2.5, half a unit from the centre at -2, within
        // the radius of 0.6. The inverted mask below has both layers' bits off and so finds
        // nothing at the same spot.
        Assert.Equal("two", w.OverlapCircle(new Vector2(-2, 0.4f), 0.6f, (1 << 2) | (1 << 5))?.gameObject.name);
        Assert.Null(w.OverlapCircle(new Vector2(-2, 0.4f), 0.6f, ~((1 << 2) | (1 << 5))));
    }

    [Fact]
    public void VolumesMeetOnceOneOfThemGainsABodyOrItsParentHasOne()
    {
        Probe zone = null!, loose = null!;
        GameObject carrier = null!;
        var host = TestScene.Host(e =>
        {
            var z = e.Create("zone");
            z.Add<BoxCollider>(c => c.isTrigger = true);
            zone = z.Add<Probe>();
            var l = e.Create("loose", null, new Vector3(0.5f, 0, 0));
            l.Add<BoxCollider>();
            loose = l.Add<Probe>();
            carrier = e.Create("carrier", null, new Vector3(0, 0, 30));
            carrier.Add<Rigidbody>(r => r.isKinematic = true);
            var c2 = e.Create("rider", carrier, new Vector3(0, 0, 0));
            c2.Add<BoxCollider>();
        });
        host.Step(2);
        Assert.Empty(zone.Contacts); // two volumes without a body never meet

        loose.gameObject.Add<Rigidbody>();
        host.Step();
        Assert.Equal(new[] { "loose" }, zone.Contacts);

        var freeRider = host.Engine.Create("free", null, new Vector3(-0.5f, 0, 0));
        freeRider.Add<BoxCollider>();
        host.Step();
        Assert.Equal(new[] { "loose" }, zone.Contacts);
        // Keeping the world position leaves the volume overlapping the zone, though its new parent
        // is at z 30. Only the body it now has through the parent changes, and that is enough for
        // the contact.
        freeRider.transform.SetParent(carrier.transform, worldPositionStays: true);
        host.Step();
        Assert.Equal(new[] { "loose", "free" }, zone.Contacts);
    }

    sealed class MakesAZoneInItsFirstStep : Behaviour
    {
        public Probe? Zone;
        protected override void FixedUpdate()
        {
            // FixedUpdate runs several times in a frame; this guard lets just the first run build
            // a zone.
            if (Zone != null) return;
            var go = Engine.Create("zone");
            go.Add<BoxCollider>(c => c.isTrigger = true);
            Zone = go.Add<Probe>();
        }
    }

    [Fact]
    public void AVolumeMadeInAPhysicsStepMeetsWhatItTouchesInTheNextStepOfTheSameFrame()
    {
        MakesAZoneInItsFirstStep maker = null!;
        // A quarter-second frame holds several physics steps.
        var host = TestScene.Host(e =>
        {
            Body(e, "mover", Vector3.Zero, trigger: false);
            maker = e.Create("maker").Add<MakesAZoneInItsFirstStep>();
        });
        host.Step();
        // One host step is enough: the zone made in the first physics step meets the mover in a
        // later physics step of that same frame.
        Assert.Equal(new[] { "mover" }, maker.Zone!.Contacts);
    }
}
