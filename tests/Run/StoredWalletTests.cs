/*
 * Checks that a run's end, a paid continuation and a new record build on what the store holds at
 * that moment, even if it changed after the run began. The tests seed the store while RunFixture
 * is built, and some then write to run.Prefs behind the running game's back. They end or continue
 * the run and read the result from the store, and in places from the on-screen text and the log.
 * The balance exists both as a number and as text, so several tests compare the two.
 */
using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Tests.Run;

/// <summary>A run's end and a paid continuation change the wallet and the record as stored, not the copy loaded at the start.</summary>
[Collection("Scenes")]
public class StoredWalletTests
{
    /// <summary>
    /// Ends a run whichever way it goes: the decline button is clicked only when the run stopped at
    /// an offer instead of dying at once. The frame after the touches comes before the energy runs
    /// out, so the coins are picked up in a live run.
    /// </summary>
    static void EndWithCoins(RunFixture run, int coins)
    {
        for (int i = 0; i < coins; i++) run.Touch("Coin");
        run.Step();
        run.RunOutOfEnergy();
        if (!run.Mp.IsDead) run.Click("Bt_NoContinue");
        Assert.True(run.Mp.IsDead);
    }

    [Fact]
    public void CoinsAddedElsewhereDuringARunStayAtItsEnd()
    {
        using var run = new RunFixture(prefs: p => CoinWallet.Write(p, 100), tune: t => t with { PointVel = 0 });
        CoinWallet.Add(run.Prefs, 500); // a gift from the menu or the console while the run goes on
        EndWithCoins(run, 3);
        // 100 at the start, 500 added meanwhile and 3 picked up make 603; a total built on the
        // loaded 100 would give 103.
        Assert.Equal(603, run.Wallet);
        Assert.Equal("603", run.WalletText);
        Assert.Equal("603$", run.Mp.TotalCoins!.text);
    }

    [Fact]
    public void ARunOverAWalletKnownOnlyByItsTextAddsToThatText()
    {
        using var run = new RunFixture(prefs: p => p.SetString(PrefKeys.CoinStringS, "1234"), tune: t => t with { PointVel = 0 });
        Assert.Equal(1234, run.Mp.coinTotal);
        EndWithCoins(run, 2);
        Assert.Equal(1236, run.Wallet);
        Assert.Equal("1236", run.WalletText);
    }

    [Fact]
    public void AContinuationIsPaidFromTheStoredBalance()
    {
        using var run = new RunFixture(prefs: p => CoinWallet.Write(p, 300), tune: t => t with { PointVel = 0 });
        CoinWallet.Add(run.Prefs, 1000);
        run.RunOutOfEnergy();
        run.Click("Bt_Buy");
        // 300 loaded plus 1000 added is 1300, and the continuation costs 200. The 300 alone would
        // also have paid for it, so the result, 1100, tells which balance was charged.
        Assert.Equal(1100, run.Wallet);
        Assert.Equal(1100, run.Mp.coinTotal);
    }

    [Fact]
    public void ARecordRaisedElsewhereDuringARunIsNotLowered()
    {
        using var run = new RunFixture(prefs: p => p.SetInt(PrefKeys.Record, 30), tune: t => t with { PointVel = 0 });
        run.Prefs.SetInt(PrefKeys.Record, 900); // a log-in brought the account's score
        // 120 beats the record of 30 present at the start but not the 900 stored since, so
        // comparing with the loaded value would lower the record.
        run.Mp.Score_ = run.Mp.Points = 120;
        run.RunOutOfEnergy();
        if (!run.Mp.IsDead) run.Click("Bt_NoContinue");
        Assert.Equal(900, run.Prefs.GetInt(PrefKeys.Record));
        Assert.Equal("900", run.Mp.RecordText!.text);
        Assert.DoesNotContain(run.Host.Log.Lines, l => l.Contains("record 120"));
    }

    [Fact]
    public void AFullWalletStaysFullAndSaysSo()
    {
        // One below the largest int, so adding three coins would overflow; the balance has to stop
        // at int.MaxValue.
        using var run = new RunFixture(prefs: p => CoinWallet.Write(p, int.MaxValue - 1), tune: t => t with { PointVel = 0 });
        EndWithCoins(run, 3);
        Assert.Equal(int.MaxValue, run.Wallet);
        Assert.Equal(int.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture), run.WalletText);
        Assert.Contains($"coin wallet full; keeping {int.MaxValue}", run.Host.Log.Lines);
    }
}
