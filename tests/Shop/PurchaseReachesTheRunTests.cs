/*
 * Buys through the shop's buttons in one menu session, then starts a run in the same host and
 * reads the run's components, so a purchase is followed from preference to gameplay. The purchases
 * must come before Play, because the level is checked as it stands just after loading.
 */
using Trilane.Game.Run;
using Trilane.Game.Scenes;
using Trilane.Game.Track;
using Trilane.Platform;
using Trilane.Tests.Menu;

namespace Trilane.Tests.Shop;

/// <summary>What the shop sells is what the next run wears and plays with.</summary>
[Collection("Scenes")]
public sealed class PurchaseReachesTheRunTests
{
    [Fact]
    public void BoughtLooksUpgradesAndTheAbilityShowInTheNextRun()
    {
        // The whole basket costs 3000: life 150 + 300, coin 200, energy 600, speed 900, skin 400
        // and terrain 450. A wallet of 10000 therefore never blocks a step.
        using var m = ShopFixture.Open(10000);
        m.Click("UpLife_Bt").Click("UpLife_Bt").Click("UpCoin_Bt").Click("UpEnergy_Bt").Click("Speed_Bt");
        m.Click("Bt_TabSkin").Tap("Skin3_Bt");
        m.Click("Bt_TabTerrain").Tap("Terrain4_Bt");
        m.Click("Bt_ShopBack").Seconds(0.9f);
        m.Click("Bt_Play");
        Assert.Equal("Level", m.Scene);
        var mp = m.Host.Get<MovePlayer>();
        Assert.Equal(Catalog.Skins[3], m.Host.Get<MeshRenderer>("Torso").material);
        Assert.Equal(Catalog.Terrains[4].Name, m.Host.Get<MeshRenderer>("Terreno").material.Name);
        // Two life purchases raise the stored level to 2, which the run adds to its default lives
        // instead of replacing them.
        Assert.Equal(Tuning.Default.life + 2, mp.life);
        Assert.Equal(1, mp.coinvar);
        Assert.True(mp.isVel);
        Assert.Equal(1, m.Host.Get<SpawnManager>().EnerLev);
    }
}
