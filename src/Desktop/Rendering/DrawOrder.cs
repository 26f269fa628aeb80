namespace Trilane.Desktop.Rendering;

/// <summary>One mesh to draw this frame, with what its place in the order depends on.</summary>
public readonly record struct DrawItem(int Index, int Texture, int Surface, int Mesh, float Distance, bool Transparent);

/// <summary>
/// The order of a frame's draws. Opaque objects come first, near to far in bands of
/// <see cref="Band"/> units (the rasteriser then rejects hidden fragments before shading them),
/// and within a band by texture, surface (material) and mesh, so a texture is bound and a
/// surface's uniforms are set once per run of objects that share them. Transparent objects follow, far to near, so each blends over
/// what lies behind it.
/// </summary>
public sealed class DrawOrder : IComparer<DrawItem>
{
    public const float Band = 16f;
    public static readonly DrawOrder Instance = new();
    /// <summary>The same order as a kept delegate: sorting with a comparer would make a new one per sort.</summary>
    public static readonly Comparison<DrawItem> Comparison = Instance.Compare;

    public int Compare(DrawItem a, DrawItem b)
    {
        if (a.Transparent != b.Transparent) return a.Transparent ? 1 : -1;
        if (a.Transparent) return b.Distance.CompareTo(a.Distance);
        int band = ((int)(a.Distance / Band)).CompareTo((int)(b.Distance / Band));
        if (band != 0) return band;
        if (a.Texture != b.Texture) return a.Texture.CompareTo(b.Texture);
        if (a.Surface != b.Surface) return a.Surface.CompareTo(b.Surface);
        if (a.Mesh != b.Mesh) return a.Mesh.CompareTo(b.Mesh);
        int d = a.Distance.CompareTo(b.Distance);
        return d != 0 ? d : a.Index.CompareTo(b.Index);
    }
}
