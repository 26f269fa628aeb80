/*
 * Runs LineScript in a small scene of five points and five effect templates and checks its
 * alternation between a slow phase and a high-rate phase. The nested Line class builds the scene,
 * steps it and records a Placement for each effect that appears. It finds them by comparing the
 * effects visible after a frame with those visible after the frame before, and uses the script's
 * log lines to tell slow from high-rate ones. The tests then check order, timing and number of the
 * recorded placements. Times are in engine seconds, while Run counts frames.
 */
using System.Numerics;
using Trilane.Game.Track;
using Trilane.Platform;

namespace Trilane.Tests.Track;

public class LineScriptTests
{
    // 10 s is then 333 or 334 frames, not a multiple of five, so a line count that restarted
    // at each high phase would show.
    const float Frame = 0.03f;

    /// <summary>
    /// Parent is the index of the point the effect hangs under and At that of the point it stands
    /// on; -1 means none. The two differ for most slow placements, which hang under point 1
    /// wherever they stand.
    /// </summary>
    sealed record Placement(double Time, int Parent, int At, bool Slow);

    sealed class Line : IDisposable
    {
        /// <summary>
        /// The effects visible at the end of the last frame. One that is hidden and later shown
        /// again is missing from this set in between, so its reuse counts as a new placement.
        /// </summary>
        readonly HashSet<GameObject> shownBefore = new();
        public readonly List<Placement> All = new();
        public int MaxLive;

        public Line()
        {
            var scenes = new SceneRegistry();
            scenes.Register("Line", 0, e =>
            {
                var points = new List<Transform>();
                // The points lie 3 units apart, so matching a position within 1e-4 cannot hit two
                // of them.
                for (int k = 0; k < 5; k++) points.Add(e.Create("Line" + k, null, new Vector3(k * 3, 1, 0)).transform);
                var effects = new List<Template>();
                for (int k = 0; k < 5; k++)
                {
                    // The "Fx" prefix is what Live and Run search for, so a template tagged
                    // otherwise would go unseen.
                    string tag = "Fx" + k;
                    effects.Add(new Template(tag, en =>
                    {
                        var go = en.Create(tag);
                        go.tag = tag;
                        go.Add<EffectLife>();
                        return go;
                    }));
                }
                Script = e.Create("Lines").Add<LineScript>(l =>
                {
                    l.SpawnPoint = points;
                    l.Effects = effects;
                    // A quarter turn, so that an effect placed without the rotation fails the
                    // check in Run.
                    l.EffectRotation = Quaternion.CreateFromYawPitchRoll(0, MathF.PI / 2, 0);
                });
                Points = points;
            });
            // Loading runs the scene builder above, which sets Script and Points; until then both
            // are null.
            Host = new HeadlessHost(scenes, new MemoryPreferences(), frameTime: Frame).Load("Line");
        }

        public HeadlessHost Host { get; }
        public LineScript Script { get; private set; } = null!;
        public List<Transform> Points { get; private set; } = null!;
        public IEnumerable<Placement> Slow => All.Where(p => p.Slow);
        public IEnumerable<Placement> High => All.Where(p => !p.Slow);

        public int Live => Host.Engine.Objects.Count(o => !o.IsDestroyed && o.activeInHierarchy && o.tag.StartsWith("Fx"));

        /// <summary>Steps frames, sorting each effect placed (new or reused) into a slow or a high-rate placement.</summary>
        public void Run(float seconds)
        {
            // Rounding keeps float error from losing a frame: 30 s must give exactly 1000 frames,
            // which the frozen-time test relies on.
            int frames = (int)MathF.Round(seconds / Frame);
            for (int f = 0; f < frames; f++)
            {
                // The script logs this line for a slow placement, so a higher count after the step
                // means that one was made in this frame.
                int slowBefore = Host.Log.Lines.Count(l => l == "Start Slow");
                Host.Step();
                bool slowNow = Host.Log.Lines.Count(l => l == "Start Slow") > slowBefore;
                var shownNow = Host.Engine.Objects.Where(o => !o.IsDestroyed && o.activeInHierarchy && o.tag.StartsWith("Fx")).ToHashSet();
                foreach (var go in shownNow)
                {
                    if (go.transform.parent is not Transform parent || shownBefore.Contains(go)) continue;
                    // A quaternion and its negative are the same rotation, so the size of the dot
                    // product is compared, not its sign.
                    Assert.True(MathF.Abs(Quaternion.Dot(Script.EffectRotation, go.transform.rotation)) > 0.9999f);
                    int at = Points.FindIndex(p => Vector3.Distance(p.position, go.transform.position) < 1e-4f);
                    // This frame's slow effect hangs under point 1 at the slow count's point.
                    bool slow = slowNow && Points.IndexOf(parent) == 1 && at == Script.i
                        && !All.Any(a => a.Slow && a.Time == Host.Engine.Time.time);
                    // At most one placement a frame is filed as slow. If a high-rate one matches
                    // as well, the first one seen takes the mark and the other counts as
                    // high-rate.
                    All.Add(new Placement(Host.Engine.Time.time, Points.IndexOf(parent), at, slow));
                }
                shownBefore.Clear();
                shownBefore.UnionWith(shownNow);
                MaxLive = Math.Max(MaxLive, Live);
            }
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void SlowPhasePlacesOnePointAfterAnotherEveryTwoSecondsUnderLinePointOne()
    {
        using var line = new Line();
        // Slow placements fall at about 0, 2, 4, 6 and 8 s, so 9.5 s covers one full round and
        // ends before the high-rate phase at 10 s.
        line.Run(9.5f);
        var slow = line.Slow.ToList();
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, slow.Select(p => p.At));
        Assert.All(slow, p => Assert.Equal(1, p.Parent));
        // Each placement schedules the next from the frame it ran in, so a gap is 2 s plus at most a frame.
        Assert.InRange(slow[0].Time, 0, Frame + 1e-4);
        // At 0.03 s a frame, 2 s is 66.7 frames, so the next placement comes on the 67th, after
        // 2.01 s.
        for (int k = 1; k < 5; k++) Assert.InRange(slow[k].Time - slow[k - 1].Time, 2 - 1e-4, 2 + Frame + 1e-4);
        Assert.Empty(line.High);
        Assert.False(line.Script.IsHigh);
    }

    [Fact]
    public void PhasesAlternateAndBothCountsCarryOverFromPhaseToPhase()
    {
        using var line = new Line();
        line.Run(79);
        var log = line.Host.Log.Lines;
        // The log lines are compared whole and with their capitals, so "FInish Set" has to stay as
        // the script writes it.
        Assert.Equal(4, log.Count(l => l == "Start Set"));
        Assert.Equal(4, log.Count(l => l == "FInish Set"));

        var high = line.High.ToList();
        // Each high-rate placement is at its own parent, one per frame, lines 0..4 in turn throughout.
        Assert.All(high, p => Assert.Equal(p.Parent, p.At));
        Assert.Equal(Enumerable.Range(0, high.Count).Select(k => k % 5), high.Select(p => p.At));
        Assert.Equal(high.Count, high.Select(p => p.Time).Distinct().Count());

        var slow = line.Slow.ToList();
        Assert.Equal(Enumerable.Range(0, slow.Count).Select(k => k % 5), slow.Select(p => p.At));
        Assert.All(slow, p => Assert.Equal(1, p.Parent));
        // The slow chain stops at its first placement in a high phase, and the phase's end restarts it.
        var phases = new List<List<Placement>>();
        foreach (var p in high)
        {
            // Placements within a phase are one frame apart, so a gap of more than one and a half
            // frames marks the start of a new phase.
            if (phases.Count == 0 || p.Time - phases[^1][^1].Time > 1.5 * Frame) phases.Add(new());
            phases[^1].Add(p);
        }
        Assert.Equal(4, phases.Count); // the fourth is still running at 79 s
        Assert.InRange(phases[0].Count, 330, 336);
        // This guards the carry-over check above: with a multiple of five, a count that restarted
        // at 0 would look the same as one that carried on.
        Assert.NotEqual(0, phases[0].Count % 5);
        for (int k = 0; k < 3; k++)
        {
            double from = phases[k][0].Time, to = phases[k][^1].Time;
            // A cycle takes 20 s, so phases start near 10, 30 and 50 s. The 0.3 s of room takes up
            // the frames by which each step runs late.
            Assert.InRange(from, k * 20 + 10, k * 20 + 10.3);
            Assert.InRange(to - from, 10 - 2 * Frame - 1e-4, 10 + Frame);
            Assert.InRange(slow.Count(p => p.Time > from && p.Time < to), 0, 1);
            Assert.Contains(slow, p => Math.Abs(p.Time - to) < 1e-6);
        }
    }

    [Fact]
    public void EffectsEndByThemselvesSoTheLiveCountLevelsOff()
    {
        using var line = new Line();
        line.Run(40);
        // MaxLive is not reset between runs, so comparing it again after four cycles shows whether
        // the peak kept growing.
        int firstTwoCycles = line.MaxLive;
        line.Run(40);
        // About 0.6 s of one-per-frame effects, plus a slow one.
        Assert.InRange(firstTwoCycles, 15, 24);
        Assert.Equal(firstTwoCycles, line.MaxLive, tolerance: 1);
        // Ended effects are placed again rather than copied anew, so the copies made stay few.
        int copies = line.Host.Engine.Objects.Count(o => !o.IsDestroyed && o.tag.StartsWith("Fx"));
        // Hidden effects are counted here as well, since those are the ones waiting to be reused.
        Assert.InRange(copies, firstTwoCycles, 3 * firstTwoCycles);
        // Four high-rate phases of about 333 placements make some 1330, so this fails at around 67
        // copies.
        Assert.True(line.All.Count > 20 * copies, $"{line.All.Count} placements from {copies} copies");
        // Nine more seconds lead into the next slow phase, where the high-rate effects have ended
        // and at most one slow effect is showing.
        line.Run(9);
        Assert.InRange(line.Live, 0, 1);
    }

    [Fact]
    public void FrozenTimeHoldsThePhaseWhileTheHighRateStepGoesOnAndStaysBounded()
    {
        using var line = new Line();
        // Twelve seconds is two seconds into the first high-rate phase.
        line.Run(12);
        Assert.True(line.Script.IsHigh);
        line.Host.Engine.Time.timeScale = 0;
        int before = line.High.Count();
        line.Run(30);
        Assert.True(line.Script.IsHigh);
        // The 1000 frames of this run each add a placement although engine time stands still,
        // while the phase, which goes by that time, does not end.
        Assert.Equal(before + 1000, line.High.Count());
        Assert.InRange(line.Live, 15, 24);
    }
}
