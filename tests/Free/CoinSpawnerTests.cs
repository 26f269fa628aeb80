/*
 * Checks the coin spawner: when it draws, which pickup and spot a draw picks, and how the count
 * moves between the wallet, the icons and the label. Tests of timing step the engine to a moment
 * in game time and count the "coin draw" lines in the log. Tests of a filled wallet preset it
 * through the fixture's callback, which runs before the load, because the icons are already set
 * once the scene is loaded. Coin.singleton is static state, so the class sits in the "Scenes"
 * collection, whose tests xUnit runs one after another.
 */
using Trilane.Game.Scenes.Free;
using Trilane.Game.State;
using Trilane.Game.Track;
using Trilane.Platform;

namespace Trilane.Tests.Free;

[Collection("Scenes")]
public class CoinSpawnerTests
{
    /// <summary>Steps until just before the given game time.</summary>
    static void StepTo(FreeFixture f, double seconds)
    {
        while (f.Engine.Time.time + FreeFixture.Frame < seconds - 1e-6) f.Step();
    }

    /// <summary>
    /// The rows hold both ends of each band of draws, so a shifted border fails. The last band ends
    /// at 99 because the range [1, 100) leaves out 100.
    /// </summary>
    [Theory]
    [InlineData(1, typeof(Coin10), 7)]   // HardUp
    [InlineData(10, typeof(Coin10), 7)]
    [InlineData(11, typeof(Coin1), 7)]   // Hard1Up
    [InlineData(20, typeof(Coin1), 7)]
    [InlineData(21, typeof(Coin5), 5)]   // MediumUp
    [InlineData(30, typeof(Coin5), 5)]
    [InlineData(31, typeof(Coin1), 0)]   // Easy0
    [InlineData(40, typeof(Coin1), 0)]
    [InlineData(41, typeof(Coin1), 3)]   // Easy3
    [InlineData(50, typeof(Coin1), 3)]
    [InlineData(51, typeof(Coin1), 2)]   // Easy2
    [InlineData(60, typeof(Coin1), 2)]
    [InlineData(61, typeof(Coin1), 1)]   // Easy1
    [InlineData(70, typeof(Coin1), 1)]
    [InlineData(71, typeof(Coin5), 4)]   // MediumDown
    [InlineData(80, typeof(Coin5), 4)]
    [InlineData(81, typeof(Coin1), 6)]   // Hard1Down
    [InlineData(90, typeof(Coin1), 6)]
    [InlineData(91, typeof(Coin10), 6)]  // HardDown
    [InlineData(99, typeof(Coin10), 6)]
    public void TheDrawPicksThePickupAndTheSpot(int draw, Type pickup, int spot)
    {
        using var f = new FreeFixture();
        StepTo(f, 7);
        Assert.Empty(f.Pickups);
        // Reseeded just before the frame that draws, so no earlier use of the generator can shift
        // the result: the seed's first number is the draw.
        f.Engine.Random.Reseed(FreeFixture.SeedFor(draw));
        f.Step();
        Assert.Contains(f.Host.Log.Lines, l => l == $"coin draw {draw}");
        var placed = Assert.Single(f.Pickups);
        Assert.IsType(pickup, placed);
        var at = placed.transform.position;
        Assert.Equal(FreeWorld.SpotX, at.X);
        Assert.Equal(FreeWorld.SpotHeights[spot], at.Y);
        Assert.Equal(0, f.Spawner.Difficulties);
    }

    [Theory]
    [InlineData(7f)]
    [InlineData(3f)]
    public void TheFirstPickupComesAfterSevenSecondsThenOneEveryCoinTime(float coinTime)
    {
        using var f = new FreeFixture(tune: t => t with { FreeCoinTime = coinTime });
        Assert.Equal(coinTime, f.Spawner.CoinTime);
        StepTo(f, 7);
        Assert.Equal(0, f.Draws);
        // With a coin time of 3 the draws fall at 7, 10 and 13 s. Each round takes the one frame
        // that draws, then stops just short of the next and checks that nothing came in between.
        for (int n = 1; n <= 3; n++)
        {
            f.Step();
            Assert.Equal(n, f.Draws);
            StepTo(f, 7 + n * coinTime);
            Assert.Equal(n, f.Draws);
        }
    }

    [Fact]
    public void ASpotTheSceneLacksSkipsThatPlacementNotTheChain()
    {
        using var f = new FreeFixture();
        f.Spawner.SpawnPoint = new();
        // 21.1 s is just past the third draw, after those at 7 and 14 s; a missing spot must not
        // stop the next draw.
        StepTo(f, 7 + 2 * 7 + 0.1);
        Assert.Equal(3, f.Draws);
        Assert.Equal(3, f.Host.Log.Lines.Count(l => l.StartsWith("coin placement skipped")));
        Assert.Empty(f.Pickups);
    }

    [Fact]
    public void ThePauseHoldsThePlacements()
    {
        using var f = new FreeFixture();
        // 600 frames are 12 s of stepping, well past the first draw at 7 s, but game time stands
        // still. StepTo counts game time, so the wait goes on from where it stopped.
        f.Step().Click("Bt_Pause").Step(600);
        Assert.Equal(0, f.Draws);
        f.Click("Bt_Resume");
        StepTo(f, 7.1);
        Assert.Equal(1, f.Draws);
    }

    [Fact]
    public void AnEmptyWalletWrittenAsZeroShowsTheNoCoinsIcon()
    {
        using var f = new FreeFixture(p => CoinWallet.Write(p, 0));
        Assert.True(f.Shown("CoinIcon0"));
        for (int i = 1; i <= FreeHud.DigitIcons; i++) Assert.False(f.Shown("CoinIcon" + i));
        Assert.True(f.Spawner.CanBreak);
        StepTo(f, 7.1);
        Assert.Single(f.Pickups);
    }

    [Fact]
    public void AWalletOf1234ShowsFourIcons()
    {
        using var f = new FreeFixture(p => CoinWallet.Write(p, 1234));
        Assert.False(f.Shown("CoinIcon0"));
        // One icon for each digit: 1 to 4 show, the rest stay hidden.
        for (int i = 1; i <= FreeHud.DigitIcons; i++) Assert.Equal(i <= 4, f.Shown("CoinIcon" + i));
        f.Step();
        Assert.Equal("1234", f.Host.Get<Label>("CoinObject").text);
        Assert.Equal(1234, f.Spawner.Coins);
    }

    [Fact]
    public void ANeverWrittenWalletShowsNoIconAndTheLabelReadsZeroFromTheSecondFrame()
    {
        using var f = new FreeFixture();
        Assert.Equal(0, f.Spawner.Coins);
        Assert.Equal("", f.Spawner.CoinString);
        for (int i = 0; i <= FreeHud.DigitIcons; i++) Assert.False(f.Shown("CoinIcon" + i));
        var label = f.Host.Get<Label>("CoinObject");
        f.Step();
        Assert.Equal("", label.text);
        f.Step();
        Assert.Equal("0", label.text);
    }

    [Fact]
    public void ALongerCountThanTheIconsShowsThemAll()
    {
        using var f = new FreeFixture(p => CoinWallet.Write(p, 123_456_789));
        for (int i = 1; i <= FreeHud.DigitIcons; i++) Assert.True(f.Shown("CoinIcon" + i));
        f.Step();
        Assert.Equal("123456789", f.Host.Get<Label>("CoinObject").text);
    }

    [Fact]
    public void SavingACountOfZeroLeavesTheWalletAlone()
    {
        using var f = new FreeFixture();
        f.Step();
        f.Spawner.SaveCoin();
        // The number reads 0 whether stored or not, so the text is what shows that nothing was
        // written.
        Assert.Equal(0, f.Wallet);
        Assert.Equal("", f.WalletText);
    }

    [Fact]
    public void TheMenuControlStoresTheCoinsCollectedOnTopOfWhatIsStoredNow()
    {
        using var f = new FreeFixture(p => CoinWallet.Write(p, 100));
        f.Step();
        f.Spawner.Add10Coin();
        f.Spawner.Add5Coin();
        // Another writer adds to the stored wallet meanwhile: its coins stay.
        CoinWallet.Add(f.Prefs, 50);
        f.Click("Bt_Pause").Click("Bt_PauseMenu");
        // 100 + 50 stored meanwhile + 15 collected. Writing the spawner's own count of 115 would
        // lose the other 50.
        Assert.Equal(165, f.Wallet);
        Assert.Equal("165", f.WalletText);
        Assert.Equal("Game", f.Engine.SceneName);
        // The pause had set the scale to 0; left so, the next scene would stand still.
        Assert.Equal(1f, f.Engine.Time.timeScale);
    }

    [Fact]
    public void SavingTwiceNeverCountsACoinTwice()
    {
        using var f = new FreeFixture(p => CoinWallet.Write(p, 7));
        f.Step();
        f.Spawner.Add1Coin();
        f.Spawner.SaveCoin();
        // The second save has nothing new to add: 7 + 1 stays 8, and the later 10 makes 18.
        f.Spawner.SaveCoin();
        Assert.Equal(8, f.Wallet);
        f.Spawner.Add10Coin();
        f.Spawner.SaveCoin();
        Assert.Equal(18, f.Wallet);
        Assert.Equal("18", f.WalletText);
    }

    [Fact]
    public void AFullWalletStopsAtTheLargestBalance()
    {
        using var f = new FreeFixture(p => CoinWallet.Write(p, int.MaxValue - 3));
        f.Step();
        f.Spawner.Add10Coin();
        // The sum would overflow an int by 7; the count stops at the maximum, having risen by 3.
        Assert.Equal(int.MaxValue, f.Spawner.Coins);
        f.Spawner.SaveCoin();
        Assert.Equal(int.MaxValue, f.Wallet);
        Assert.Equal(int.MaxValue.ToString(), f.WalletText);
    }

    [Fact]
    public void TheSpawnerIsTheCurrentOneUntilItsSceneEnds()
    {
        using var f = new FreeFixture();
        Assert.Same(f.Spawner, Coin.singleton);
        f.Engine.LoadSceneNow("Demo");
        Assert.Null(Coin.singleton);
    }
}
