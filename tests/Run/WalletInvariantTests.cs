/*
 * Plays 60 runs in one fixture with seeded random input and keeps its own count of what the wallet
 * should hold. Each turn of the inner loop looks at the state of the run, picks an action that
 * fits it and steps frames, and every step is followed by a check of the stored balance. A
 * purchase lowers the expected balance at once, a death adds the coins of that run, and leaving a
 * paused run adds nothing. The store carries over from run to run, so an error in one would show
 * in those after it.
 */
using System.Globalization;
using Trilane.Game.Run;
using Trilane.Game.Scenes;
using Trilane.Game.State;

namespace Trilane.Tests.Run;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel with each other.
/// </summary>
[Collection("Scenes")]
public class WalletInvariantTests
{
    const int CoinValue = 5; // "coinvar" 4

    [Theory]
    [InlineData(11)]
    [InlineData(2024)]
    public void WalletStaysWholeThroughManyRuns(int seed)
    {
        // The fixed seed repeats the same draws, so a failing case can be played again. Adding or
        // removing a draw changes everything after it.
        var rng = new Random(seed);
        using var run = new RunFixture(
            prefs: p => { CoinWallet.Write(p, 700); p.SetInt(PrefKeys.CoinVar, 4); },
            tune: t => t with { vel = 0.05f, life = 2 });
        int expected = 700, buys = 0, deaths = 0, quits = 0;

        // Holds after every frame, also in the middle of a run: the balance is not negative, and
        // its text form is the same number.
        void Check()
        {
            Assert.True(run.Wallet >= 0, $"wallet {run.Wallet}");
            Assert.Equal(run.Wallet.ToString(CultureInfo.InvariantCulture), run.WalletText);
        }
        void Frame(int n = 1) { for (int i = 0; i < n; i++) { run.Step(); Check(); } }
        // An offer counts as up when all four flags hold; until then no offer button is clicked
        // and the turn goes on to the branches below.
        bool OfferUp(MovePlayer mp) => mp.IsInDecision && mp.isShowing && mp.HasIncremented && mp.isYes;

        for (int r = 0; r < 60; r++)
        {
            // Kept apart from expected because these coins reach the wallet at death. A purchase
            // does not reset the count, so coins picked up before a continuation still have to be
            // there after it.
            int runCoins = 0;
            bool quit = false;
            // The guard stops a run that would go on forever; using up its 500 turns fails the
            // IsDead assertion below.
            for (int guard = 0; guard < 500 && !run.Mp.IsDead && !quit; guard++)
            {
                // Read again each turn, because a restart puts a new MovePlayer in the scene.
                var mp = run.Mp;
                if (OfferUp(mp))
                {
                    switch (rng.Next(4))
                    {
                        case 0:
                            // Read before the click, so the model subtracts the price that was on
                            // offer.
                            int price = mp.DefinePrice;
                            Assert.True(run.Wallet >= price);
                            // Now and then both clicks of a double click land in one frame.
                            if (rng.Next(2) == 0) run.Host.Invoke("Bt_Buy").Invoke("Bt_Buy");
                            else run.Host.Click("Bt_Buy");
                            Frame();
                            Assert.True(mp.HasToCount);
                            // Subtracted once for a double click too, so a second charge would
                            // show up at the end of the run.
                            expected -= price;
                            buys++;
                            break;
                        case 1:
                            if (rng.Next(2) == 0) run.Host.Invoke("Bt_NoContinue").Invoke("Bt_NoContinue");
                            else run.Host.Click("Bt_NoContinue");
                            Frame();
                            break;
                        case 2:
                            // The offer covers the pause control: the press lands on its panel.
                            run.Host.PressKey("escape").PressAt("Bt_Pause");
                            Frame();
                            Assert.False(mp.IsPause);
                            break;
                        default:
                            Frame(rng.Next(1, 30));
                            break;
                    }
                    continue;
                }
                // No coins or obstacles are touched while a countdown runs or time stands still;
                // the turn just moves the run along.
                if (mp.HasToCount || mp.IsWaiting || run.TimeScale == 0)
                {
                    if (mp.HasToCount && rng.Next(4) == 0) run.Host.Click(rng.Next(2) == 0 ? "Bt_Right" : "Bt_Left");
                    if (!mp.HasToCount && !mp.IsWaiting) run.Host.PressKey("escape"); // a frozen restart or a paused run
                    Frame();
                    continue;
                }
                switch (rng.Next(10))
                {
                    case 0:
                    case 1:
                        int n = rng.Next(1, 4);
                        for (int i = 0; i < n; i++) run.Touch("Coin");
                        Frame();
                        runCoins += n * CoinValue;
                        Assert.Equal(runCoins, run.Mp.coin);
                        break;
                    case 2:
                        run.Touch("Obstacle");
                        Frame();
                        break;
                    case 3:
                        mp.Energy = 0;
                        Frame();
                        break;
                    case 4:
                        // Presses until the body is in the right lane, three times at most, so
                        // that the press after the loop sends it over the edge.
                        for (int i = 0; i < 3 && !mp.IsRight; i++) { run.Host.PressKey("d"); Frame(); }
                        run.Host.PressKey("d");
                        Frame(4);
                        break;
                    case 5:
                        run.Host.PressKey("escape");
                        Frame();
                        if (!mp.IsPause) break; // the run stopped in this same frame
                        int how = rng.Next(3);
                        if (how == 0) { run.Host.Click("Bt_PauseRestart"); Frame(); quit = true; }
                        else if (how == 1) { mp.Restart("Level"); Frame(); quit = true; }
                        else { run.Host.Click("Bt_Resume"); Frame(); }
                        break;
                    default:
                        Frame(rng.Next(1, 5));
                        break;
                }
            }

            if (quit)
            {
                quits++;
                // Coins of an abandoned run are lost: with 700 in the wallet and three coins worth
                // 15 picked up, 700 must remain.
                Assert.Equal(expected, run.Wallet);
                continue;
            }
            Assert.True(run.Mp.IsDead, $"run {r} did not end");
            deaths++;
            // For example, a run that starts at 700, pays a price of 200 and picks up 15 has to
            // end at 515.
            expected += runCoins;
            Assert.Equal(expected, run.Wallet);
            Assert.Equal(expected, run.Mp.coinTotal);
            Assert.Equal(expected.ToString(CultureInfo.InvariantCulture) + "$", run.Mp.TotalCoins!.text);
            Assert.Empty(run.DeadTriggers);
            run.Host.Click("Bt_Restart");
            Frame();
        }

        // Makes sure the random draws really reached purchases, deaths and quits; without this the
        // test could pass having tried almost nothing.
        Assert.True(buys > 3 && deaths > 10 && quits > 3, $"buys {buys}, deaths {deaths}, quits {quits}");
    }
}
