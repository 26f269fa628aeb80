/*
 * Compares two independent ways of drawing the runner: the object tree of a loaded level and the
 * flat list from RunnerPortrait. Parts flattens the tree into mesh, placement and material, and
 * the theory matches both lists index by index, so the order of parts matters as well as their
 * content. A second test checks that the menu's skin rows use that runner picture with the right
 * material.
 */
using System.Numerics;
using Trilane.Desktop.Rendering;
using Trilane.Game.Scenes;
using Trilane.Game.Scenes.Level;
using Trilane.Game.State;
using Trilane.Platform;
using Trilane.Tests.Menu;
using Trilane.Tests.Storage;

namespace Trilane.Tests.Shop;

/// <summary>
/// The shop's picture of a skin is the runner as the run shows it: the same body parts, placed
/// and sized alike, with the skin on the same part, for every skin.
/// </summary>
[Collection("Scenes")]
public sealed class RunnerPreviewTests
{
    /// <summary>
    /// Yields each index of the catalog, so a skin added there is tested without editing this
    /// class.
    /// </summary>
    public static TheoryData<int> Skins()
    {
        var d = new TheoryData<int>();
        for (int i = 0; i < Catalog.Skins.Count; i++) d.Add(i);
        return d;
    }

    [Theory]
    [MemberData(nameof(Skins))]
    public void TheShopPictureOfASkinDrawsTheRunnersBodyInThatSkin(int skin)
    {
        using var prefs = TempPrefs.Create();
        prefs.SetInt(PrefKeys.Control, 1);
        // The skin is stored before the level loads, since the run takes its look from the
        // preferences.
        prefs.SetInt(PrefKeys.Skin, skin);
        using var host = new HeadlessHost(GameScenes.Create(), prefs, seed: 1).Load(LevelScene.Name);
        host.Step();
        var run = Parts(host.Object("Body").transform, Matrix4x4.Identity).ToList();
        var shop = RunnerPortrait.Draws(Catalog.Skins[skin]).ToList();

        // Guards against an empty or renamed body: two empty lists would have equal counts and the
        // loop would check nothing.
        Assert.True(run.Count >= 8, $"the run's body has {run.Count} parts");
        Assert.Equal(run.Count, shop.Count);
        for (int i = 0; i < run.Count; i++)
        {
            Assert.Equal(run[i].Mesh, shop[i].Mesh);
            Assert.Equal(run[i].Look, shop[i].Look);
            // Walks the 4x4 matrix row by row, k = 7 being row 1, column 3, and compares to four
            // decimals to absorb rounding from the different multiplications.
            for (int k = 0; k < 16; k++)
                Assert.Equal(run[i].Place[k / 4, k % 4], shop[i].Place[k / 4, k % 4], 4);
        }
        // The first part drawn must be the one that wears the skin; equality between the two lists
        // alone would not prove that.
        Assert.Equal(Catalog.Skins[skin], shop[0].Look);
    }

    [Fact]
    public void EverySkinRowOfTheShopShowsTheRunnerWearingIt()
    {
        using var m = new MenuFixture();
        for (int i = 0; i < Catalog.Skins.Count; i++)
        {
            var preview = m.Host.Get<MaterialPreview>("Skin" + i + "_Preview");
            Assert.Equal(PreviewKind.Runner, preview.Kind);
            Assert.Same(Catalog.Skins[i], preview.Material);
        }
    }

    /// <summary>Every drawn part below the body, depth first, placed relative to the body.</summary>
    static IEnumerable<(MeshKind Mesh, Matrix4x4 Place, Material Look)> Parts(Transform parent, Matrix4x4 above)
    {
        foreach (var child in parent.Children)
        {
            var t = child;
            // System.Numerics multiplies row vectors, so the order reads left to right: scale,
            // rotate, move, then apply the parent's placement. Another order would misplace
            // children of rotated or scaled parts.
            var place = Matrix4x4.CreateScale(t.localScale) * Matrix4x4.CreateFromQuaternion(t.localRotation) * Matrix4x4.CreateTranslation(t.localPosition) * above;
            foreach (var c in t.gameObject.Components)
                if (c is MeshRenderer r) yield return (r.Mesh, place, r.material);
            // The child's accumulated placement is passed down, and its own meshes come out before
            // those of its children.
            foreach (var deeper in Parts(t, place)) yield return deeper;
        }
    }
}
