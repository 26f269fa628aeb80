/*
 * Pins down when coroutines and delayed calls run, measured in frames and in game time. Host loads
 * a scene with one Tasks behaviour and steps it once, so each test starts from an object already
 * in its running state. The coroutines and Ping write marks stamped with the frame count, and the
 * tests compare those marks after an exact number of steps. Both kinds of delay follow scaled
 * time, so they stop at time scale zero, while a plain yield of null goes on frame by frame.
 */
using System.Collections;
using Trilane.Platform;

namespace Trilane.Tests.Engine;

public class TimeAndTaskTests
{
    sealed class Tasks : Behaviour
    {
        public readonly List<string> Marks = new();
        public int Frames, Calls, Fixed;
        protected override void Update() => Frames++;
        protected override void FixedUpdate() => Fixed++;

        public IEnumerator Wait(float seconds, string mark)
        {
            Marks.Add($"{mark}:begin@{Engine.Time.frameCount}");
            yield return new WaitForSeconds(seconds);
            Marks.Add($"{mark}:end@{Engine.Time.frameCount}");
        }

        public IEnumerator OneFrames(int count)
        {
            // The yield comes before the mark, so nothing is logged in the starting call and each
            // mark belongs to a later frame.
            for (int i = 0; i < count; i++) { yield return null; Marks.Add($"frame@{Engine.Time.frameCount}"); }
        }

        public IEnumerator Named(string text, int times)
        {
            // Here the mark comes before the yield, so the first one is written inside
            // StartCoroutine itself.
            for (int i = 0; i < times; i++) { Marks.Add(text); yield return null; }
        }

        public IEnumerator YieldsSomethingOdd(bool atOnce)
        {
            // The flag decides who meets the bad value: the caller of StartCoroutine, or the next
            // frame.
            if (!atOnce) yield return null;
            yield return 5;
        }

        void Ping() { Calls++; Marks.Add($"ping@{Engine.Time.frameCount}"); }
        public void PingIn(float seconds) => Invoke(nameof(Ping), seconds);
    }

    static (HeadlessHost host, Tasks t) Host(float frameTime)
    {
        Tasks t = null!;
        // The builder runs during the load, so t is set by the time Host steps.
        var host = TestScene.Host(e => t = e.Create("t").Add<Tasks>(), frameTime);
        host.Step();
        return (host, t);
    }

    [Theory]
    [InlineData(0.25f, 1f, 4)]
    [InlineData(1f / 60f, 0.6f, 36)]
    [InlineData(1f / 60f, 1f, 60)]
    [InlineData(0.1f, 0.3f, 3)]
    [InlineData(0.02f, 2.5f, 125)]
    public void AWaitResumesOnTheFrameWhereGameTimeHasAdvancedByIt(float frame, float seconds, int frames)
    {
        var (host, t) = Host(frame);
        int begin = host.Engine.Time.frameCount;
        // The wait and the delayed call start in the same frame with the same length, so both must
        // land on the same later frame.
        t.StartCoroutine(t.Wait(seconds, "w"));
        t.PingIn(seconds);
        // One step short of the target neither may have fired. The counts are exact, as in 36
        // frames of 1/60 s for 0.6 s, so rounding in the summed frame times must not cost an extra
        // frame.
        host.Step(frames - 1);
        Assert.DoesNotContain(t.Marks, l => l.StartsWith("w:end") || l.StartsWith("ping"));
        host.Step();
        Assert.Contains($"w:end@{begin + frames}", t.Marks);
        Assert.Contains($"ping@{begin + frames}", t.Marks);
        Assert.Equal(1, t.Calls);
    }

    [Fact]
    public void AWaitEndsAtAFixedGameTimeWhateverTheFrameLengths()
    {
        var (host, t) = Host(0.25f);
        t.StartCoroutine(t.Wait(1f, "w"));
        // The frame length changes after the wait has begun, so its end depends on the lengths
        // really stepped: 3 × 0.3 + 0.1.
        host.FrameTime = 0.3f;
        host.Step(3); // 0.9 s
        Assert.DoesNotContain(t.Marks, l => l.StartsWith("w:end"));
        host.FrameTime = 0.1f;
        host.Step(); // 1.0 s
        Assert.Contains(t.Marks, l => l.StartsWith("w:end"));
    }

    [Fact]
    public void AtTimeScaleZeroGameTimeStandsStillWhileFramesGoOn()
    {
        var (host, t) = Host(0.25f);
        t.StartCoroutine(t.Wait(0.5f, "w"));
        t.PingIn(0.5f);
        t.StartCoroutine(t.OneFrames(3));
        host.Engine.Time.timeScale = 0;
        int fixedBefore = t.Fixed, framesBefore = t.Frames;
        double timeBefore = host.Engine.Time.time;

        // Forty frames would be 10 s at normal speed, far beyond both 0.5 s delays.
        host.Step(40);
        Assert.Equal(0f, host.Engine.Time.deltaTime);
        Assert.Equal(0.25f, host.Engine.Time.unscaledDeltaTime);
        Assert.Equal(timeBefore, host.Engine.Time.time);
        Assert.Equal(fixedBefore, t.Fixed);
        Assert.Equal(framesBefore + 40, t.Frames);
        Assert.Equal(3, t.Marks.Count(l => l.StartsWith("frame@")));
        Assert.DoesNotContain(t.Marks, l => l.StartsWith("w:end") || l.StartsWith("ping"));

        host.Engine.Time.timeScale = 1;
        // Two frames of 0.25 s supply the whole 0.5 s, as none of it passed while time stood
        // still.
        host.Step(2);
        Assert.Contains(t.Marks, l => l.StartsWith("w:end"));
        Assert.Equal(1, t.Calls);
        Assert.True(t.Fixed > fixedBefore);
    }

    [Fact]
    public void ATaskRunsAtOnceUpToItsFirstYield()
    {
        var (host, t) = Host(0.25f);
        int frame = host.Engine.Time.frameCount;
        t.StartCoroutine(t.Wait(1f, "w"));
        Assert.Equal(new[] { $"w:begin@{frame}" }, t.Marks);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void YieldingAnUnknownValueIsAnError(bool atOnce)
    {
        var (host, t) = Host(0.25f);
        if (atOnce) Assert.Throws<InvalidOperationException>(() => t.StartCoroutine(t.YieldsSomethingOdd(true)));
        else
        {
            t.StartCoroutine(t.YieldsSomethingOdd(false));
            var e = Assert.Throws<InvalidOperationException>(() => host.Step());
            // The message has to name the type of the yielded value, here the int 5.
            Assert.Contains("Int32", e.Message);
        }
    }

    [Fact]
    public void TasksAndDelayedCallsStartByName()
    {
        var (host, t) = Host(0.25f);
        t.StartCoroutine(nameof(Tasks.Named), "hi", 2);
        // Ping is private, so the lookup by name has to reach non-public methods too.
        t.Invoke("Ping", 0.5f);
        Assert.Equal(new[] { "hi" }, t.Marks);
        // The first step resumes Named for its second mark; the second brings game time to 0.5 s
        // and runs Ping.
        host.Step(2);
        Assert.Equal(new[] { "hi", "hi", $"ping@{host.Engine.Time.frameCount}" }, t.Marks);
        Assert.Throws<MissingMethodException>(() => t.StartCoroutine("NoSuchTask"));
        Assert.Throws<MissingMethodException>(() => t.Invoke("NoSuchCall", 1f));
    }

    [Fact]
    public void ACancelledCallDoesNotRun()
    {
        var (host, t) = Host(0.25f);
        t.PingIn(0.5f);
        t.CancelInvoke("Ping");
        // Four frames make 1 s, twice the delay, so a call still pending would have shown.
        host.Step(4);
        Assert.Equal(0, t.Calls);
    }
}
