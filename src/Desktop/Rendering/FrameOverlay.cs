using Raylib_cs;

namespace Trilane.Desktop.Rendering;

/// <summary>
/// The F3 overlay: frames per second and a graph of the recent frame times in the top-right
/// corner, below the canvas's top row (where the run's pause button sits), drawn in window
/// pixels over the canvas.
/// </summary>
public sealed class FrameOverlay
{
    // raylib's built-in font is drawn crisp at whole multiples of its 10-pixel size.
    const int BarWidth = 2, GraphHeight = 60, Pad = 6, TextSize = 20;
    // The graph's top is three 60 Hz budgets; longer frames are clipped to it.
    const double GraphMs = FrameStats.BudgetMs * 3;

    readonly FrameStats stats;
    readonly char[] text = new char[32];

    public FrameOverlay(FrameStats stats) => this.stats = stats;

    public bool Visible { get; set; }

    public void Draw()
    {
        if (!Visible) return;
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        // The canvas's top 100 virtual pixels, at the canvas's scale, stay clear.
        float canvasScale = MathF.Min(w / 1280f, h / 720f);
        int graphWidth = FrameStats.RecentCount * BarWidth;
        int x0 = w - graphWidth - 2 * Pad - 8, y0 = (int)(100 * canvasScale) + 8;
        Raylib.DrawRectangle(x0, y0, graphWidth + 2 * Pad, GraphHeight + 3 * Pad + TextSize, new Color(0, 0, 0, 170));

        int baseY = y0 + 2 * Pad + TextSize + GraphHeight;
        for (int i = 0; i < FrameStats.RecentCount; i++)
        {
            double ms = stats.Recent(i);
            if (ms <= 0) continue;
            int hpx = (int)Math.Ceiling(Math.Min(ms, GraphMs) / GraphMs * GraphHeight);
            var colour = FrameStats.MissedSlots(ms) > 0 ? new Color(235, 90, 70, 255) : new Color(110, 220, 120, 255);
            Raylib.DrawRectangle(x0 + Pad + i * BarWidth, baseY - hpx, BarWidth, hpx, colour);
        }
        // The 60 Hz budget line.
        int budgetY = baseY - (int)(FrameStats.BudgetMs / GraphMs * GraphHeight);
        Raylib.DrawLine(x0 + Pad, budgetY, x0 + Pad + graphWidth, budgetY, new Color(255, 255, 255, 140));

        int len = Format(stats.RecentFps, stats.Last);
        Raylib.DrawText(new string(text, 0, len), x0 + Pad, y0 + Pad, TextSize, Color.White);
    }

    /// <summary>"60 fps  16.7 ms", written into a kept buffer.</summary>
    int Format(double fps, double lastMs)
    {
        int n = 0;
        n += Write((int)Math.Round(fps), n);
        foreach (char c in " fps  ") text[n++] = c;
        int tenths = (int)Math.Round(lastMs * 10);
        n += Write(tenths / 10, n);
        text[n++] = '.';
        text[n++] = (char)('0' + tenths % 10);
        foreach (char c in " ms") text[n++] = c;
        return n;
    }

    int Write(int value, int at)
    {
        value = Math.Clamp(value, 0, 99999);
        Span<char> digits = stackalloc char[5];
        int d = 0;
        do { digits[d++] = (char)('0' + value % 10); value /= 10; } while (value > 0);
        for (int i = 0; i < d; i++) text[at + i] = digits[d - 1 - i];
        return d;
    }
}
