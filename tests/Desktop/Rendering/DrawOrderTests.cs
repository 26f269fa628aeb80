/*
 * Sorts small hand-made draw lists with DrawOrder and compares the resulting indices, then feeds
 * known frame times to FrameStats and checks its missed slots, summary and recent times. The two
 * test classes share no state, and neither opens a window.
 */
using Trilane.Desktop.Rendering;

namespace Trilane.Tests.Desktop.Rendering;

public class DrawOrderTests
{
    /// <summary>
    /// List.Sort is not stable, so items that tie on every compared key would come back in no
    /// guaranteed order; give them distinct keys.
    /// </summary>
    static int[] Order(params DrawItem[] items)
    {
        var list = items.ToList();
        list.Sort(DrawOrder.Instance);
        return list.Select(i => i.Index).ToArray();
    }

    [Fact]
    public void OpaqueGoNearToFarByBandThenTransparentFarToNear()
    {
        var order = Order(
            new DrawItem(0, Texture: 0, Surface: 0, Mesh: 0, Distance: 50, Transparent: false),
            new DrawItem(1, 0, 0, 0, 3, Transparent: true),
            new DrawItem(2, 0, 0, 0, 5, false),
            new DrawItem(3, 0, 0, 0, 30, Transparent: true),
            new DrawItem(4, 0, 0, 0, 20, false));
        // Opaque distances 5, 20, 50 give 2, 4, 0; transparent 30 then 3 give 3, 1.
        Assert.Equal(new[] { 2, 4, 0, 3, 1 }, order);
    }

    [Fact]
    public void WithinABandDrawsShareTextureThenSurfaceThenMesh()
    {
        // All within the first band: grouped, each group near to far.
        var order = Order(
            new DrawItem(0, Texture: 1, Surface: 4, Mesh: 0, Distance: 2, Transparent: false),
            new DrawItem(1, 0, 2, 1, 9, false),
            new DrawItem(2, 1, 4, 0, 1, false),
            new DrawItem(3, 0, 3, 0, 4, false),
            new DrawItem(4, 0, 2, 0, 12, false),
            new DrawItem(5, 0, 2, 1, 3, false));
        // Texture 0, surface 2 leads with mesh 0 (item 4, though farthest at 12), then mesh 1 at 3
        // and 9; surface 3 follows, then texture 1 at 1 and 2.
        Assert.Equal(new[] { 4, 5, 1, 3, 2, 0 }, order);
    }

    [Fact]
    public void ANearerBandWinsOverGrouping()
    {
        // Texture, surface and mesh all favour item 0, so only the band can put item 1 first.
        var order = Order(
            new DrawItem(0, Texture: 0, Surface: 0, Mesh: 0, Distance: DrawOrder.Band + 1, Transparent: false),
            new DrawItem(1, Texture: 5, Surface: 9, Mesh: 3, Distance: DrawOrder.Band - 1, Transparent: false));
        Assert.Equal(new[] { 1, 0 }, order);
    }
}

public class FrameStatsTests
{
    /// <summary>
    /// The figures fit slots of about 16.7 ms: 100 ms spans six, and the frame's own is not missed,
    /// leaving 5.
    /// </summary>
    [Theory]
    [InlineData(16.0, 0)]
    [InlineData(17.6, 0)]   // within the timer's tolerance
    [InlineData(18.0, 1)]
    [InlineData(33.0, 1)]
    [InlineData(34.5, 2)]
    [InlineData(100.0, 5)]
    public void AFrameMissesTheSlotsItLetsPass(double ms, int missed) =>
        Assert.Equal(missed, Trilane.Desktop.FrameStats.MissedSlots(ms));

    [Fact]
    public void TheSummaryGivesMedianP99MaxAndMissedSlotsAndTheGraphKeepsTheLatest()
    {
        var stats = new Trilane.Desktop.FrameStats();
        for (int i = 0; i < 99; i++) stats.Add(16.7);
        stats.Add(50);
        var s = stats.Summarize();
        Assert.Equal(100, s.Frames);
        Assert.Equal(16.7, s.MedianMs, 3);
        // One slow frame in 100 lies beyond the 99th percentile, so only the maximum shows it.
        Assert.Equal(16.7, s.P99Ms, 3);
        Assert.Equal(50, s.MaxMs, 3);
        Assert.Equal(2, s.MissedSlots);
        Assert.Equal(50f, stats.Last);
        Assert.Equal(50f, stats.Recent(Trilane.Desktop.FrameStats.RecentCount - 1));
        Assert.Equal(0f, stats.Recent(0)); // not yet filled
    }
}
