using Trilane.Platform;

namespace Trilane.Tests.Layout;

/// <summary>The measure reads raylib's font data: with the other tests that use raylib in this process, one at a time.</summary>
[Collection("Scenes")]
public sealed class TextMeasureTests
{
    [Fact]
    public void WiderTextMeasuresWiderAndBoldWiderStill()
    {
        using var m = new TextMeasure();
        float a = m.Width("Trilane", 24, false), b = m.Width("Trilane Trilane", 24, false), c = m.Width("Trilane", 24, true);
        Assert.InRange(a, 60, 120);
        Assert.True(b > 2 * a);
        Assert.True(c > a);
        Assert.Equal(2 * a, m.Width("Trilane", 48, false), 1);
    }
}
