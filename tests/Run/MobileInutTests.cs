/*
 * Feeds mouse and touch input to the run's MobileInut and checks which direction flags a drag
 * raises. Detector builds a run in which the detector is on but its swipes steer nothing, and
 * returns it with the host. Tests press in one frame and drag in a later one, because the drag is
 * measured from the press point, and read the result through Flags after each step. The fixtures
 * are collected in runs and released by Dispose, which xUnit calls after each test.
 */
using System.Numerics;
using Trilane.Game.Run;
using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Tests.Run;

[Collection("Scenes")]
public sealed class MobileInutTests : IDisposable
{
    /// <summary>
    /// The runner's own detector in the shipped run, with only the keys steering ("Control" 2), so
    /// the drags measured here move nothing.
    /// </summary>
    (HeadlessHost host, MobileInut d) Detector()
    {
        // Control 2 is needed here: 1 leaves the detector switched off, and 0 rewrites the setting
        // and reloads the scene.
        var run = new RunFixture(1f / 60f, p => p.SetInt(PrefKeys.Control, 2));
        runs.Add(run);
        Assert.True(run.Detector.enabled);
        return (run.Host, run.Detector);
    }

    /// <summary>
    /// Detector hands out only the host and the detector, so this list is what keeps hold of the
    /// fixtures for disposal.
    /// </summary>
    readonly List<RunFixture> runs = new();

    public void Dispose()
    {
        foreach (var r in runs) r.Dispose();
        runs.Clear();
    }

    /// <summary>
    /// Writes one letter per raised flag, so comparing with "R" also proves that the other three
    /// are down.
    /// </summary>
    static string Flags(MobileInut d) =>
        (d.SwipeLeft ? "L" : "") + (d.SwipeRight ? "R" : "") + (d.SwipeUp ? "U" : "") + (d.SwipeDown ? "D" : "");

    /// <summary>
    /// The length of the drag must exceed 100 pixels: (60, 80) is exactly 100 long and gives
    /// nothing, while 100.01 does. When both directions are equal, as in (150, 150), the vertical
    /// one wins.
    /// </summary>
    [Theory]
    [InlineData(100f, 0f, "")]
    [InlineData(60f, 80f, "")]
    [InlineData(100.01f, 0f, "R")]
    [InlineData(-150f, 20f, "L")]
    [InlineData(150f, 150f, "U")]
    [InlineData(150f, -150f, "D")]
    [InlineData(-150f, -150f, "D")]
    [InlineData(0f, 101f, "U")]
    public void DragDirectionAndThreshold(float dx, float dy, string expected)
    {
        var (host, d) = Detector();
        host.MousePress(400, 300).Step();
        // Tap lasts only for the frame of the press; it is down again after the drag's frame.
        Assert.True(d.Tap);
        Assert.Equal("", Flags(d));
        host.MouseDrag(400 + dx, 300 + dy).Step();
        Assert.False(d.Tap);
        Assert.Equal(expected, Flags(d));
    }

    [Fact]
    public void OnePressGivesOneSwipe()
    {
        var (host, d) = Detector();
        host.MousePress(400, 300).Step();
        var seen = new List<string>();
        // Measured from 400, the drags are 50, 150, 250 and 300 long. The second passes the
        // threshold and uses up the press, so the longer ones after it raise nothing.
        foreach (var x in new[] { 450f, 550f, 650f, 700f })
        {
            host.MouseDrag(x, 300).Step();
            seen.Add(Flags(d));
        }
        Assert.Equal(new[] { "", "R", "", "" }, seen);

        // A new press may swipe again.
        host.MouseRelease(700, 300).Step();
        host.MousePress(700, 300).Step();
        // Measured from the new press point at 700, this is 200 to the left.
        host.MouseDrag(500, 300).Step();
        Assert.Equal("L", Flags(d));
    }

    [Fact]
    public void ReleaseBeforeTheDeadzoneGivesOnlyTheTap()
    {
        var (host, d) = Detector();
        host.MousePress(400, 300).Step();
        // The release falls in the same frame as the drag and wins: although it is 200 pixels from
        // the press, the delta is zeroed and no swipe comes out.
        host.MouseDrag(450, 300).MouseRelease(600, 300).Step();
        Assert.Equal("", Flags(d));
        Assert.Equal(Vector2.Zero, d.SwipeDelta);
    }

    [Fact]
    public void PressAtTheOriginIsNeverTracked()
    {
        var (host, d) = Detector();
        // A press at exactly (0, 0) still counts as a tap, but drags of 300 pixels after it raise
        // no flag.
        host.MousePress(0, 0).Step();
        Assert.True(d.Tap);
        host.MouseDrag(300, 0).Step();
        host.MouseDrag(300, 300).Step();
        Assert.Equal("", Flags(d));
    }

    [Fact]
    public void FlagsStayRaisedWhileSwitchedOff()
    {
        var (host, d) = Detector();
        host.MousePress(400, 300).Step();
        host.MouseDrag(600, 300).Step();
        Assert.True(d.SwipeRight);
        // A disabled detector no longer updates, so its flags freeze instead of clearing. Code
        // that reads them must allow for this; the first frame after switching it on again clears
        // them.
        d.enabled = false;
        host.Step(3);
        Assert.True(d.SwipeRight);
        d.enabled = true;
        host.Step();
        Assert.False(d.SwipeRight);
    }

    [Fact]
    public void OnlyTheFirstTouchIsMeasured()
    {
        var (host, d) = Detector();
        // The press point is the pointer, which a touch screen reports at the first touch.
        host.MouseDrag(400, 300).Touches(new Touch(0, new(400, 300), TouchPhase.Began)).Step();
        Assert.True(d.Tap);
        // The first finger has moved only 60 pixels. The second is 500 away from the press point
        // and would count as a right swipe if it were measured.
        host.Touches(new Touch(0, new(400, 360), TouchPhase.Moved), new Touch(1, new(900, 300), TouchPhase.Moved)).Step();
        Assert.Equal("", Flags(d));
        // The first finger is now 140 below its start, which gives a down swipe whatever the
        // second one does.
        host.Touches(new Touch(0, new(400, 160), TouchPhase.Moved), new Touch(1, new(1200, 300), TouchPhase.Moved)).Step();
        Assert.Equal("D", Flags(d));
        Assert.False(d.TapLeft || d.TapRight);
    }

    [Fact]
    public void TheLastDetectorCreatedIsTheCurrentOne()
    {
        var (host, first) = Detector();
        var second = host.Engine.Create("Another").Add<MobileInut>();
        host.Step(); // added between frames, it wakes with the next frame
        // Waking replaces the static reference, so whoever reads Istance gets the newest detector
        // even though the first still exists.
        Assert.Same(second, MobileInut.Istance);
        Assert.NotSame(first, MobileInut.Istance);
    }
}
