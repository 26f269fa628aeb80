using Trilane.Platform;
using Trilane.Tests.Storage;

namespace Trilane.Tests.Services;

public class TextFileTests
{
    [Fact]
    public void LinesAreWrittenOnePerLineReplacingTheFile()
    {
        using var dir = new TempFolder();
        string path = dir.File("backup.txt");
        File.WriteAllText(path, "old content that is longer than the new one\n\n\n");
        var lines = new[] { "1|ann|120|0|pw|2024", "2|bé|90|0||2024", "" };
        Assert.True(TextFiles.WriteLines(path, lines, out var error));
        Assert.Equal("", error);
        Assert.Equal(lines, File.ReadAllLines(path));
    }

    [Fact]
    public void AWriteThatFailsPartWayLeavesTheEarlierFileAndNoLeftovers()
    {
        using var dir = new TempFolder();
        string path = dir.File("board.txt");
        File.WriteAllText(path, "ann|500|0|x|2026-12-01|0\n");
        // Lines that run out part-way, as a disk that fills up would stop the write.
        static IEnumerable<string> Failing()
        {
            yield return "bob|400|0|y|2026-12-02|1";
            throw new IOException("No space left on device");
        }
        Assert.False(TextFiles.WriteLines(path, Failing(), out var error));
        Assert.Contains("No space left", error);
        Assert.Equal("ann|500|0|x|2026-12-01|0\n", File.ReadAllText(path));
        Assert.Equal(new[] { path }, Directory.GetFiles(dir.Path));
    }

    [Fact]
    public void AnUnwritablePathReportsWhy()
    {
        using var dir = new TempFolder();
        Assert.False(TextFiles.WriteLines(dir.File("no/such/folder/x.txt"), new[] { "a" }, out var error));
        Assert.NotEqual("", error);
        Assert.False(TextFiles.WriteLines(dir.Path, new[] { "a" }, out error)); // a directory
        Assert.NotEqual("", error);
    }
}

public class GameRandomTests
{
    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(5, 6)]
    public void IntegersStayBelowTheUpperBoundAndCoverTheRange(int a, int b)
    {
        var r = new GameRandom(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 5000; i++)
        {
            int v = r.Range(a, b);
            Assert.InRange(v, a, b - 1);
            seen.Add(v);
        }
        Assert.Equal(b - a, seen.Count);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-3.5f, 2.25f)]
    [InlineData(1f, 1.0000001f)]
    public void FloatsStayWithinBothEnds(float a, float b)
    {
        var r = new GameRandom(11);
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < 20000; i++)
        {
            float v = r.Range(a, b);
            Assert.InRange(v, a, b);
            lo = MathF.Min(lo, v);
            hi = MathF.Max(hi, v);
        }
        Assert.True(hi - lo > (b - a) * 0.99f);
    }

    /// <summary>A source stuck at one end of its range.</summary>
    sealed class Stuck(bool top) : Random
    {
        public override int Next(int minValue, int maxValue) => top ? maxValue - 1 : minValue;
    }

    [Theory]
    [InlineData(false, 0f, 1f, 0f)]
    [InlineData(true, 0f, 1f, 1f)]
    [InlineData(true, -3.5f, 2.25f, 2.25f)]
    [InlineData(false, -3.5f, 2.25f, -3.5f)]
    public void BothEndsOfAFloatRangeCanBeDrawn(bool top, float a, float b, float expected)
    {
        Assert.Equal(expected, new GameRandom(new Stuck(top)).Range(a, b));
    }

    [Fact]
    public void AnEmptyRangeGivesItsLowerEnd()
    {
        var r = new GameRandom(3);
        Assert.Equal(4f, r.Range(4f, 4f));
        Assert.Equal(4, r.Range(4, 4));
        Assert.Equal(9, r.Range(9, 2));
    }

    [Fact]
    public void TheSameSeedGivesTheSameSequence()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        for (int i = 0; i < 100; i++) Assert.Equal(a.Range(0f, 10f), b.Range(0f, 10f));
    }

    /// <summary>
    /// Seeds keep the sequences they drew with the runtime's seeded generator, which every test
    /// and recorded seed was made with; the game owns the algorithm so no runtime can change it.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(-7)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    [InlineData(161803398)]
    public void ASeedDrawsWhatTheRuntimesSeededGeneratorDrew(int seed)
    {
        var ours = new SubtractiveRandom(seed);
        var theirs = new Random(seed);
        for (int i = 0; i < 2000; i++)
        {
            Assert.Equal(theirs.Next(0, 3), ours.Next(0, 3));
            Assert.Equal(theirs.Next(), ours.Next());
            Assert.Equal(theirs.NextDouble(), ours.NextDouble());
            Assert.Equal(theirs.Next(int.MinValue, int.MaxValue), ours.Next(int.MinValue, int.MaxValue));
            Assert.Equal(theirs.Next(17), ours.Next(17));
        }
    }

    /// <summary>The first draws of seed 1, written out: they hold whatever the runtime does.</summary>
    [Fact]
    public void SeedOneDrawsItsKnownSequence()
    {
        var r = new GameRandom(1);
        var drawn = Enumerable.Range(0, 8).Select(_ => r.Range(0, 1000)).ToArray();
        Assert.Equal(new[] { 248, 110, 467, 771, 657, 432, 354, 943 }, drawn);
    }
}

public class QualitySettingsTests
{
    [Theory]
    [InlineData(-5, 0)]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(5, 5)]
    [InlineData(99, 5)]
    public void LevelsAreClampedToTheList(int asked, int expected)
    {
        var q = new QualitySettings();
        q.SetQualityLevel(asked, false);
        Assert.Equal(expected, q.GetQualityLevel());
        Assert.False(q.LastChangeWasExpensive);
    }

    [Fact]
    public void RaisingAndLoweringStopAtTheEnds()
    {
        var q = new QualitySettings();
        for (int i = 0; i < 10; i++) q.IncreaseLevel();
        Assert.Equal(q.Count - 1, q.GetQualityLevel());
        for (int i = 0; i < 10; i++) q.DecreaseLevel(true);
        Assert.Equal(0, q.GetQualityLevel());
        Assert.True(q.LastChangeWasExpensive);
        Assert.Equal(q.Count, q.names.Count);
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 0)]
    [InlineData(3, 2)]
    [InlineData(4, 4)]
    [InlineData(8, 8)]
    [InlineData(16, 8)]
    public void AntiAliasingTakesOneOfTheSupportedCounts(int asked, int expected)
    {
        Assert.Equal(expected, new QualitySettings { antiAliasing = asked }.antiAliasing);
    }
}

public class VideoPlayerTests
{
    [Theory]
    [InlineData(0.25f, 0.5f, 2)]
    [InlineData(1f / 60f, 0.5f, 30)]
    [InlineData(1f / 60f, 0.6f, 36)]
    public void AVideoPlaysOnceItsPrepareTimeHasPassedInGameTime(float frame, float prepare, int frames)
    {
        var scenes = new SceneRegistry();
        VideoPlayer v = null!;
        scenes.Register("Main", 0, e => v = e.Create("video").Add<VideoPlayer>(p => p.prepareTime = prepare));
        using var host = new HeadlessHost(scenes, new MemoryPreferences(), frameTime: frame).Load("Main");

        host.Step(frames - 1);
        Assert.False(v.isPlaying);
        host.Engine.Time.timeScale = 0;
        host.Step(50);
        Assert.False(v.isPlaying);
        host.Engine.Time.timeScale = 1;
        host.Step();
        Assert.True(v.isPlaying);
        v.Stop();
        host.Step();
        Assert.False(v.isPlaying);
    }
}
