using Trilane.Platform;

namespace Trilane.Game.Run;

/// <summary>Colours the energy bar by how full it is, so running low is seen at a glance.</summary>
public sealed class EnergyBarTint : Behaviour
{
    public Slider? bar;
    public Color Full = new(70, 230, 120);
    public Color Half = new(250, 200, 50);
    public Color Low = new(240, 70, 60);

    protected override void Update()
    {
        if (bar == null) return;
        float v = bar.Normalized;
        bar.Fill = v >= 0.5f ? Color.Lerp(Half, Full, (v - 0.5f) * 2) : Color.Lerp(Low, Half, v * 2);
    }
}
