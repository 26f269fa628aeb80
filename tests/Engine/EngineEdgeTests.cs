/*
 * Exercises the engine where objects come and go at awkward moments. Small private behaviours
 * record what they see in Awake, OnDestroy or a coroutine, and the tests drive a headless host
 * frame by frame and read those records. Work requested between frames, such as a scene load or a
 * new batch of components, is checked after the next Step, while a template's build takes effect
 * before Instantiate returns. The last test compares the engine's list of frame phases with the
 * architecture document in the repository.
 */
using System.Collections;
using System.Numerics;
using System.Text.RegularExpressions;
using Trilane.Platform;

namespace Trilane.Tests.Engine;

/// <summary>The engine's edges: batches of creation, unloading, contacts of leaving objects, nested waits, its systems.</summary>
public class EngineEdgeTests
{
    /// <summary>Looks for a sibling component in its Awake.</summary>
    sealed class SeesPartner : Behaviour
    {
        /// <summary>
        /// False means either that Awake found no Partner or that Awake has not run yet.
        /// </summary>
        public bool SawPartner;
        protected override void Awake() => SawPartner = GetComponent<Partner>() != null;
    }

    sealed class Partner : Behaviour { }

    sealed class Spawns : Behaviour
    {
        public SeesPartner? Made;
        protected override void Update()
        {
            // Update runs every frame, so this guard keeps it to a single object.
            if (Made != null) return;
            var go = Engine.Create("made");
            // Partner is added after SeesPartner on purpose: if Awake ran inside Add, it would
            // find no partner.
            Made = go.Add<SeesPartner>();
            go.Add<Partner>();
        }
    }

    [Fact]
    public void AwakeRunsOnceTheWholeBatchIsAddedInsideABuildOrNot()
    {
        SeesPartner inBuild = null!;
        Spawns spawner = null!;
        var host = TestScene.Host(e =>
        {
            var go = e.Create("built");
            inBuild = go.Add<SeesPartner>();
            go.Add<Partner>();
            spawner = e.Create("spawner").Add<Spawns>();
        });
        Assert.True(inBuild.SawPartner);
        host.Step();
        // The object was made inside Update, and its Awake had run by the end of that same frame.
        Assert.True(spawner.Made!.SawPartner);

        // Added by a host between frames: the batch wakes with the next frame.
        var outside = host.Engine.Create("outside");
        var late = outside.Add<SeesPartner>();
        outside.Add<Partner>();
        host.Step();
        Assert.True(late.SawPartner);
    }

    [Fact]
    public void AnObjectShownDuringABuildWakesWithThatBuild()
    {
        SeesPartner hidden = null!;
        var host = TestScene.Host(e =>
        {
            var go = e.Create("hidden");
            hidden = go.Add<SeesPartner>();
            go.Add<Partner>();
            // Hidden before the build ends, so its Awake is held back, which the first assertion
            // after the Step shows.
            go.SetActive(false);
        });
        host.Step();
        Assert.False(hidden.SawPartner);
        // A template's builder shows an object that has been waiting: it wakes as the build ends.
        host.Engine.Instantiate(new Template("shows it", e => { hidden.gameObject.SetActive(true); return e.Create("copy"); }),
            System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        // No Step comes between, so the object must have woken before Instantiate returned.
        Assert.True(hidden.SawPartner);
    }

    /// <summary>Leaves one more of itself behind when removed, a given number of times.</summary>
    sealed class Phoenix : Behaviour
    {
        /// <summary>
        /// Static because every reborn object counts down the same number. Each case must set it
        /// before the scene is unloaded.
        /// </summary>
        public static int Left;
        protected override void OnDestroy()
        {
            // The test reads the value before lowering it. With 30, thirty removals each make a
            // new object, and the thirty-first finds 0, makes none and leaves -1.
            if (Left-- > 0) Engine.Create("ash").Add<Phoenix>();
        }
    }

    [Theory]
    [InlineData(30, false)]
    [InlineData(int.MaxValue, true)]
    public void UnloadingRemovesWhatOnDestroyKeepsMakingAndLogsWhatNeverEnds(int rebirths, bool endless)
    {
        var host = TestScene.Host(e => e.Create("first").Add<Phoenix>(), more: ("Next", null, e => e.Create("next")));
        Phoenix.Left = rebirths;
        host.Engine.LoadScene("Next");
        host.Step();
        Assert.Equal("Next", host.Engine.SceneName);
        // Nothing of the old scene may remain, even in the endless case, where the engine stops
        // removing and logs an error.
        Assert.Equal(new[] { "next" }, host.Engine.Objects.Select(o => o.name));
        Assert.Equal(endless, host.Log.Lines.Any(l => l.StartsWith("error:") && l.Contains("removal passes")));
        // -1 shows that OnDestroy ran on the last object too, 31 calls in all.
        if (!endless) Assert.Equal(-1, Phoenix.Left);
    }

    [Fact]
    public void EverySystemIsClearedWhenTheSceneChanges()
    {
        var host = TestScene.Host(e =>
        {
            var go = e.Create("stuff");
            // One component for each system checked below, so that a system which keeps its
            // entries over a scene change shows up.
            go.Add<AudioSource>(a => a.clip = "music_run");
            go.Add<CircleCollider2D>();
            go.Add<Rigidbody2D>();
            go.Add<BoxCollider>();
            go.Add<Animator>();
            go.Add<Label>();
        }, more: ("Empty", null, _ => { }));
        // Shows that the systems held something before the change; otherwise the empty checks
        // would prove nothing.
        Assert.NotEmpty(host.Engine.Audio.Sources);
        Assert.Equal(1, host.Engine.Physics2D.ColliderCount);
        host.Engine.LoadScene("Empty");
        host.Step();
        Assert.Empty(host.Engine.Audio.Sources);
        Assert.Equal(0, host.Engine.Physics2D.ColliderCount);
        Assert.Empty(host.Engine.Animators.Animators);
        Assert.Empty(host.Engine.Ui.DrawOrder);
        // Asks by query as well as by count, over all layers, since a collider could be gone from
        // one and still be found by the other.
        Assert.Null(host.Engine.Physics2D.OverlapCircle(Vector2.Zero, 100, ~0));
    }

    sealed class Nested : Behaviour
    {
        public readonly List<string> Seen = new();
        public IEnumerator Outer()
        {
            Seen.Add($"outer starts @{Engine.Time.frameCount}");
            yield return StartCoroutine(Inner());
            Seen.Add($"outer resumes @{Engine.Time.frameCount}");
        }

        IEnumerator Inner()
        {
            Seen.Add($"inner starts @{Engine.Time.frameCount}");
            yield return new WaitForSeconds(1f);
            Seen.Add($"inner ends @{Engine.Time.frameCount}");
        }
    }

    [Fact]
    public void ATaskCanWaitForAnotherTask()
    {
        Nested n = null!;
        var host = TestScene.Host(e => n = e.Create("n").Add<Nested>(), frameTime: 0.25f);
        host.Step();
        // Started between frames, the task runs at once up to its first wait, so both starts are
        // recorded at frame 1.
        n.StartCoroutine(n.Outer());
        // Frames last 0.25 s, so the wait of 1 s takes four and ends at frame 5. The two frames
        // beyond that let a late resume show itself with a higher number.
        host.Step(6);
        // The inner wait of 1 s ends at frame 5, and the outer task resumes as soon as it has.
        Assert.Equal(new[] { "outer starts @1", "inner starts @1", "inner ends @5", "outer resumes @5" }, n.Seen);
    }

    [Fact]
    public void ATaskWaitingForAnotherEndsWithItsOwner()
    {
        Nested n = null!;
        var host = TestScene.Host(e => n = e.Create("n").Add<Nested>());
        host.Step();
        var outer = n.StartCoroutine(n.Outer());
        host.Engine.Destroy(n.gameObject);
        // Eight frames of 0.25 s outlast the inner wait of 1 s, so an outer task that had survived
        // would have resumed by now.
        host.Step(8);
        Assert.True(outer.IsFinished);
        Assert.DoesNotContain(n.Seen, l => l.StartsWith("outer resumes"));
    }

    [Fact]
    public void TheArchitectureNotesListTheFramePhasesInTheirOrder()
    {
        var doc = File.ReadAllText(Path.Combine(RepoRoot(), "docs", "ARCHITECTURE.md"));
        int start = doc.IndexOf("## One frame", StringComparison.Ordinal);
        Assert.True(start >= 0, "docs/ARCHITECTURE.md has no \"One frame\" section");
        // The section ends at the next second-level heading, or at the end of the document if none
        // follows.
        int end = doc.IndexOf("\n## ", start + 1, StringComparison.Ordinal);
        var section = end < 0 ? doc[start..] : doc[start..end];
        // Each numbered line starts with the phase's name in bold.
        var listed = Regex.Matches(section, @"^\d+\. \*\*(.+?)\*\*", RegexOptions.Multiline).Select(m => m.Groups[1].Value);
        // Names and order must both match, so a phase that is added, renamed or moved needs the
        // document changed with it. Platform is spelled out because Engine alone would mean this
        // test namespace.
        Assert.Equal(Platform.Engine.FramePhases, listed);
    }

    static string RepoRoot()
    {
        // Climbs from the folder of the test binaries until a parent holds the solution file, so
        // the test does not depend on the working directory.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Trilane.slnx"))) return d.FullName;
        throw new InvalidOperationException("the repository root was not found");
    }
}
