/*
 * Feeds keys and pointer events to a headless host and checks what behaviours and a button see of
 * them. Events queued on the host take effect at a following Step, so a test queues, steps and
 * then reads a recorded list. KeyWatch records key states with their frame number, and ButtonScene
 * supplies one button whose callbacks append to a shared event list. The later tests compare ways
 * of reaching that button: raw pointer events, Invoke, Click and PressAt.
 */
using System.Numerics;
using Trilane.Platform;

namespace Trilane.Tests.Engine;

public class InputTests
{
    sealed class KeyWatch : Behaviour
    {
        public readonly List<string> Seen = new();
        protected override void Update()
        {
            // The order of these checks fixes the order of entries within a frame, which the
            // expected arrays rely on.
            if (Input.GetKeyDown("a")) Seen.Add($"down@{Time.frameCount}");
            if (Input.GetKey("a")) Seen.Add($"held@{Time.frameCount}");
            if (Input.GetKeyUp("a")) Seen.Add($"up@{Time.frameCount}");
            if (Input.EscapeDown) Seen.Add($"escape@{Time.frameCount}");
        }
    }

    [Fact]
    public void APressAndReleaseWithinOneFrameCountAsDownAndUp()
    {
        KeyWatch k = null!;
        var host = TestScene.Host(e => k = e.Create("k").Add<KeyWatch>());
        host.PressKey("a").Step();
        host.Step();
        // No "held" entry appears: the key is already up again when the frame reads it, yet both
        // edges are still reported.
        Assert.Equal(new[] { "down@1", "up@1" }, k.Seen);

        k.Seen.Clear();
        host.KeyDown("a").Step(2).KeyUp("a").PressKey("escape").Step(2);
        // Frames 1 and 2 are used up above, so the two held frames are 3 and 4. The release and
        // the escape press share frame 5, and frame 6 adds nothing.
        Assert.Equal(new[] { "down@3", "held@3", "held@4", "up@5", "escape@5" }, k.Seen);
    }

    static (HeadlessHost host, Button button, List<string> events) ButtonScene()
    {
        Button button = null!;
        var events = new List<string>();
        var host = TestScene.Host(e =>
        {
            var go = e.Create("Bt_Play");
            button = go.Add<Button>(b => { b.Anchor = Vector2.Zero; b.Pivot = Vector2.Zero; b.Size = new Vector2(100, 50); });
            // Click is registered first, yet the tests expect "up" before "click": the order comes
            // from the button, not from registration.
            button.OnClick(() => events.Add("click")).OnPointerUp(() => events.Add("up"));
        });
        return (host, button, events);
    }

    [Fact]
    public void ThePointerIsInPixelsWithYGrowingUpward()
    {
        var (host, _, events) = ButtonScene(); // the button sits in the top left corner of the canvas
        host.MousePress(50, 20).MouseRelease(50, 20).Step(); // near the bottom of the screen
        Assert.Empty(events);
        host.MousePress(50, 700).MouseRelease(50, 700).Step();
        Assert.Equal(new[] { "up", "click" }, events);
        Assert.Equal(new Vector2(50, 700), host.Input.mousePosition);

        events.Clear();
        // The button that took the press still hears the release elsewhere, but a click needs the
        // release to land on it.
        host.MousePress(50, 700).Step().MouseRelease(600, 300).Step(); // dragged off before letting go
        Assert.Equal(new[] { "up" }, events);
    }

    [Theory]
    [InlineData("shown", true)]
    [InlineData("hidden", false)]
    [InlineData("not interactable", false)]
    [InlineData("switched off", false)]
    public void AnInvokedClickFiresOnlyAShownInteractableButton(string state, bool fires)
    {
        var (host, button, events) = ButtonScene();
        switch (state)
        {
            case "hidden": button.gameObject.SetActive(false); break;
            case "not interactable": button.interactable = false; break;
            case "switched off": button.enabled = false; break;
        }
        host.Invoke("Bt_Play").Step();
        Assert.Equal(fires ? new[] { "up", "click" } : Array.Empty<string>(), events);
        if (!fires) Assert.Contains(host.Log.Lines, l => l.Contains("\"Bt_Play\"") && l.Contains("ignored"));
    }

    [Fact]
    public void AButtonHiddenWhileHeldLetsThePressGo()
    {
        var (host, button, events) = ButtonScene();
        host.MousePress(50, 700).Step();
        button.gameObject.SetActive(false);
        // This frame runs while the button is hidden, which is when the press is dropped. Showing
        // it again before the release proves that the press does not come back.
        host.Step();
        button.gameObject.SetActive(true);
        host.MouseRelease(50, 700).Step();
        Assert.Empty(events);
    }

    [Fact]
    public void AClickGoesThroughTheHitTestLikeAPlayersClick()
    {
        var (host, button, events) = ButtonScene();
        host.Click("Bt_Play").Step();
        Assert.Equal(new[] { "up", "click" }, events);

        // A disabled button takes the click and does nothing, as it would for a player.
        events.Clear();
        button.interactable = false;
        host.Click("Bt_Play").Step();
        Assert.Empty(events);
        button.interactable = true;

        // A panel over the button takes the click: the test says what is in the way.
        var cover = host.Engine.Create("Cover");
        // The cover starts at the same corner and is larger than the 100 by 50 button, so no point
        // of the button is left free.
        cover.Add<Image>(i => { i.Anchor = Vector2.Zero; i.Pivot = Vector2.Zero; i.Size = new Vector2(300, 300); i.BlocksPointer = true; });
        var e = Assert.Throws<InvalidOperationException>(() => host.Click("Bt_Play"));
        Assert.Contains("\"Cover\"", e.Message);
        Assert.False(host.IsClickable("Bt_Play"));
        // PressAt does not throw for a covered button as Click does; the press goes to whatever
        // lies there, so the button's callbacks stay silent.
        host.PressAt("Bt_Play").Step();
        Assert.Empty(events);

        button.gameObject.SetActive(false);
        Assert.Contains("not shown", Assert.Throws<InvalidOperationException>(() => host.Click("Bt_Play")).Message);
    }
}
