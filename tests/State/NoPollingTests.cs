using Trilane.Game.Run;
using Trilane.Game.Scenes;
using Trilane.Game.State;
using Trilane.Tests.Menu;
using Trilane.Tests.Shop;

namespace Trilane.Tests.State;

/// <summary>
/// No component reads the store in its frame step: the owners hold the values and announce
/// their changes. The store counts its reads; steady frames of the menu, the shop and a run add none.
/// </summary>
[Collection("Scenes")]
public sealed class NoPollingTests
{
    static void NoReadsOver(MenuFixture m, int frames, string where)
    {
        long before = m.Prefs.Reads;
        m.Step(frames);
        Assert.True(m.Prefs.Reads == before, $"{m.Prefs.Reads - before} reads of the store in {frames} steady frames of {where}");
    }

    [Fact]
    public void TheMenuReadsNothingInItsFrames()
    {
        using var m = new MenuFixture(p => CoinWallet.Write(p, 640));
        m.Step(5);
        NoReadsOver(m, 120, "the menu");
        // A gift changes the label through the wallet's announcement, not a read per frame.
        m.Ui.AddCoin(10);
        m.Step();
        Assert.Equal("650", m.Text("MenuWallet"));
        NoReadsOver(m, 60, "the menu after a gift");
    }

    [Fact]
    public void TheShopReadsNothingInItsFramesBeforeOrAfterAPurchase()
    {
        using var m = ShopFixture.Open(1000);
        NoReadsOver(m, 120, "the abilities tab");
        m.Click("Bt_TabSkin").Step();
        NoReadsOver(m, 60, "the skin tab");
        m.Tap("Skin2_Bt").Seconds(0.4f);
        Assert.Equal("750", m.Text("CoinText"));
        NoReadsOver(m, 60, "the shop after a purchase");
    }

    [Fact]
    public void ARunReadsNothingInItsFrames()
    {
        using var m = new MenuFixture(p => CoinWallet.Write(p, 5000), setup: new GameSetup());
        m.Step().Click("Bt_Play");
        Assert.Equal("Level", m.Scene);
        var pilot = new Autopilot(m.Host.Engine, Tuning.Default.LaneWidth);
        m.Step(10);
        long before = m.Prefs.Reads;
        for (int f = 0; f < 600; f++)
        {
            var mp = m.Host.Get<MovePlayer>();
            // The continue offer compares its price with the wallet every frame: from the owner.
            if (mp.IsDead) break;
            pilot.BeforeFrame();
            m.Step();
        }
        Assert.True(m.Prefs.Reads == before, $"{m.Prefs.Reads - before} reads of the store in the run's frames");
    }
}
