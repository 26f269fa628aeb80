using System.Numerics;
using Trilane.Platform;

namespace Trilane.Tests.Engine;

/// <summary>A layout drawn at the design size stays together on a wider window.</summary>
public class DesignColumnTests
{
    static (HeadlessHost Host, Image Card, Image Corner) Scene(Vector2 screen, float? column)
    {
        Image card = null!, corner = null!;
        var host = new HeadlessHost(new SceneRegistry(), new MemoryPreferences());
        host.Input.ScreenSize = screen;
        host.Engine.Scenes.Register("Main", 0, e =>
        {
            var root = e.Create("Root");
            root.Add<Image>(w => { w.Stretch = true; w.Anchor = Vector2.Zero; w.AnchorMax = Vector2.One; w.Size = Vector2.Zero; });
            // Drawn for 1280×720: a card 100 from the design's left edge, and a chip in the window's top right corner.
            card = e.Create("Card", root).Add<Image>(w => { w.Anchor = w.Pivot = Vector2.Zero; w.Offset = new Vector2(100, 50); w.Size = new Vector2(300, 200); w.DesignColumn = column; w.BlocksPointer = true; });
            corner = e.Create("Corner", root).Add<Image>(w => { w.Anchor = w.Pivot = new Vector2(1, 0); w.Offset = new Vector2(-20, 20); w.Size = new Vector2(100, 40); });
        });
        host.Load("Main");
        return (host, card, corner);
    }

    [Theory]
    [InlineData(1280, 720, 0.5f, 100, 50)]
    [InlineData(1280, 500, 0.5f, 100 + (1843.2f - 1280) / 2, 50)] // wider: the column is centred across
    [InlineData(1280, 500, 0f, 100, 50)] // or kept at the left
    [InlineData(1280, 500, 1f, 100 + 1843.2f - 1280, 50)] // or the right
    [InlineData(800, 600, 0.5f, 100, 50)] // taller: the anchors use the whole height
    [InlineData(2560, 1080, 0.5f, 100 + (1706.67f - 1280) / 2, 50)]
    public void AWidgetInTheDesignColumnKeepsItsPlaceThereAndTheCornerItsCorner(int w, int h, float column, float x, float y)
    {
        var (host, card, corner) = Scene(new Vector2(w, h), column);
        var canvas = host.Engine.Ui.CanvasSize;
        Assert.Equal(x, card.Rect.X, 1);
        Assert.Equal(y, card.Rect.Y, 1);
        Assert.Equal((300f, 200f), (card.Rect.W, card.Rect.H));
        Assert.Equal(canvas.X - 120, corner.Rect.X, 1);
        // The hit test follows the drawn place.
        Assert.Same(card, host.Engine.Ui.HitTest(card.Rect.Center));
    }

    [Fact]
    public void WithoutAFrameTheWholeParentIsTheArea()
    {
        var (_, card, _) = Scene(new Vector2(1280, 500), null);
        Assert.Equal(100, card.Rect.X, 1);
    }

    [Fact]
    public void AParentNarrowerThanTheDesignIsTheColumnItself()
    {
        Image inner = null!;
        var host = new HeadlessHost(new SceneRegistry(), new MemoryPreferences());
        host.Engine.Scenes.Register("Main", 0, e =>
        {
            var box = e.Create("Box").Add<Image>(w => { w.Anchor = w.Pivot = Vector2.Zero; w.Offset = new Vector2(10, 10); w.Size = new Vector2(400, 300); });
            inner = e.Create("Inner", box.gameObject).Add<Image>(w => { w.Anchor = w.Pivot = Vector2.Zero; w.Offset = new Vector2(5, 5); w.Size = new Vector2(50, 50); w.DesignColumn = 0.5f; });
        });
        host.Load("Main");
        Assert.Equal((15f, 15f), (inner.Rect.X, inner.Rect.Y));
    }
}
