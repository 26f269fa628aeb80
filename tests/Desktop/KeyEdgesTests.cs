/*
 * Feeds key states to KeyEdges.Queue as a poll would report them, then steps a headless host and
 * compares what a behaviour saw. The Counter reads the input in its Update, so each test queues
 * first and steps afterwards. The expected tuples are downs and ups, with held frames where they
 * matter.
 */
using Trilane.Desktop;
using Trilane.Platform;

namespace Trilane.Tests.Desktop;

public class KeyEdgesTests
{
    /// <summary>Counts the key's edges as a frame step reads them.</summary>
    sealed class Counter : Behaviour
    {
        public int Downs, Ups, HeldFrames;
        protected override void Update()
        {
            if (Input.GetKeyDown("d")) Downs++;
            if (Input.GetKeyUp("d")) Ups++;
            if (Input.GetKey("d")) HeldFrames++;
        }
    }

    static (HeadlessHost host, Counter c) Scene()
    {
        Counter c = null!;
        var scenes = new SceneRegistry();
        scenes.Register("Keys", null, e => c = e.Create("c").Add<Counter>());
        // The registered builder assigns c while Load runs. Tuple elements are evaluated left to
        // right, so c is set by the time it is read here.
        return (new HeadlessHost(scenes, new MemoryPreferences()).Load("Keys"), c);
    }

    [Fact]
    public void ATapShorterThanAFrameCountsExactlyOnce()
    {
        var (host, c) = Scene();
        // Pressed and released between two polls: raylib's state compare sees nothing, its queue holds the key.
        KeyEdges.Queue(host.Input, "d", null, pressed: true, down: false, released: false);
        // The extra steps would reveal an edge that repeats in later frames.
        host.Step(3);
        Assert.Equal((1, 1, 0), (c.Downs, c.Ups, c.HeldFrames));
    }

    [Fact]
    public void AHeldKeyGoesDownOnceAndUpOnce()
    {
        var (host, c) = Scene();
        KeyEdges.Queue(host.Input, "d", null, pressed: true, down: true, released: false);
        host.Step();
        KeyEdges.Queue(host.Input, "d", null, pressed: false, down: true, released: false);
        host.Step();
        KeyEdges.Queue(host.Input, "d", null, pressed: false, down: false, released: true);
        host.Step(2);
        // Held counts 2: the first two steps see the key down, the release step and the one after
        // it do not.
        Assert.Equal((1, 1, 2), (c.Downs, c.Ups, c.HeldFrames));
    }

    [Fact]
    public void AnAliasFollowsItsKey()
    {
        var (host, c) = Scene();
        KeyEdges.Queue(host.Input, "right", "d", pressed: true, down: false, released: false);
        host.Step();
        Assert.Equal((1, 1), (c.Downs, c.Ups));
    }
}
