using System.Numerics;

namespace Trilane.Platform;

/// <summary>A line (or lines) of text.</summary>
public sealed class Label : Widget
{
    public string text { get; set; } = "";
    public float FontSize { get; set; } = 28;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Bold { get; set; }
    /// <summary>Break long text onto further lines within the width.</summary>
    public bool Wrap { get; set; }
    /// <summary>A dark outline behind the letters, for text over the 3D scene.</summary>
    public bool Shadow { get; set; }
}
