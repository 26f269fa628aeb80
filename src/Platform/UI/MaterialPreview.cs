namespace Trilane.Platform;

public enum PreviewKind { Runner, Swatch }

/// <summary>A small picture of a material: the runner wearing it, or a swatch of the surface (shop items).</summary>
public sealed class MaterialPreview : Widget
{
    public Material? Material { get; set; }
    public PreviewKind Kind { get; set; } = PreviewKind.Swatch;
}
