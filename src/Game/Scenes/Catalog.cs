/*
 * Holds two fixed lists of surface materials that scenes pick from by position. An entry's index
 * is its identity, since a saved choice is only that number: inserting, removing or reordering
 * entries changes what existing saves show, while adding at the end leaves them alone. The lists
 * do no range check, so a reader must test the number first.
 */
using Trilane.Platform;

namespace Trilane.Game.Scenes;

/// <summary>
/// The looks a player can own: skins for the runner's body and terrains for the track. The run
/// indexes them by the stored "Skin" and "Terrain"; the shop sells the same entries.
/// </summary>
public static class Catalog
{
    /// <summary>
    /// Valid numbers are 0 to 7. Entry 0 is also what the free mode wears when the stored number is
    /// out of range.
    /// </summary>
    public static readonly IReadOnlyList<Material> Skins = new Material[]
    {
        new("Classic Blue", new Color(40, 120, 230)),
        new("Fire Red", new Color(225, 55, 45)),
        new("Lime", new Color(120, 215, 50)),
        new("Sunflower", new Color(250, 200, 30)),
        new("Violet", new Color(150, 70, 220)),
        new("Snow", new Color(240, 244, 250)),
        new("Midnight", new Color(35, 38, 60)),
        new("Rainbow", new Color(255, 80, 80), SurfacePattern.Rainbow, new Color(80, 80, 255), 1f) { Scroll = 0.4f },
    };

    /// <summary>
    /// Entry 7, Grass, is the free mode's fallback, so its place matters. That mode copies the
    /// chosen entry, replaces its tiling and adds its own drift to Scroll.
    /// </summary>
    public static readonly IReadOnlyList<Material> Terrains = new Material[]
    {
        new("Asphalt", new Color(62, 66, 76), SurfacePattern.Grid, new Color(78, 84, 96), 8f),
        new("Water", new Color(30, 110, 200), SurfacePattern.Water, new Color(90, 180, 240), 6f) { Scroll = 0.5f },
        new("Stripes", new Color(235, 235, 240), SurfacePattern.Stripes, new Color(230, 60, 60), 10f),
        new("Dots", new Color(40, 44, 90), SurfacePattern.Dots, new Color(250, 210, 60), 12f),
        new("Gold", new Color(212, 160, 40), SurfacePattern.Gold, new Color(255, 230, 120), 6f),
        new("Checker", new Color(30, 30, 30), SurfacePattern.Checker, new Color(230, 230, 230), 16f),
        new("Lava", new Color(120, 20, 10), SurfacePattern.Lava, new Color(255, 140, 20), 5f) { Emissive = true, Scroll = 0.2f },
        new("Grass", new Color(60, 140, 50), SurfacePattern.Grass, new Color(90, 180, 70), 8f),
        new("Starfield", new Color(10, 12, 36), SurfacePattern.Stars, new Color(240, 240, 255), 6f),
        new("Bricks", new Color(160, 70, 50), SurfacePattern.Bricks, new Color(210, 190, 170), 10f),
        new("Neon Grid", new Color(16, 10, 40), SurfacePattern.Grid, new Color(240, 60, 220), 10f) { Emissive = true },
    };
}
