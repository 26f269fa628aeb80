/*
 * Plays the game without a window through its menu in seeded random order and checks the wallet
 * after each frame and press. The theory opens a fixture holding 1500 coins and makes fourteen
 * choices among shop visits, gifts and runs, all on one Walk, which keeps the fixture, a random
 * generator and three counters. Shop and Run start by clicking buttons of the menu, so each action
 * has to bring the game back there. Check compares the stored number with its text, while Shop and
 * Gift also compare the coins with what was bought or given.
 */
using System.Globalization;
using Trilane.Game.Run;
using Trilane.Game.Scenes;
using Trilane.Game.Shop;
using Trilane.Game.State;
using Trilane.Platform;
using Trilane.Tests.Menu;

namespace Trilane.Tests.Shop;

/// <summary>
/// The wallet stays whole whatever a player does: purchases (also two in quick succession),
/// gifts, the coin adder and whole runs with their continue offers, in seeded random order.
/// </summary>
[Collection("Scenes")]
public sealed class WalletInvariantMenuTests
{
    /// <summary>
    /// Run takes the lane width for its Autopilot from Tuning.Default, so a changed LaneWidth here
    /// would have to be passed on there.
    /// </summary>
    static readonly GameSetup QuickRuns = new() { Tuning = Tuning.Default with { life = 1, vel = 0.05f } };

    sealed class Walk
    {
        readonly MenuFixture m;
        readonly Random rng;
        /// <summary>
        /// Purchases counts new items and levels, not presses; the theory reads all three at the
        /// end.
        /// </summary>
        public int Purchases, Runs, Gifts;

        public Walk(MenuFixture m, int seed) { this.m = m; rng = new Random(seed); }

        /// <summary>
        /// The empty text passes only with a balance of 0, the state before a first write: 1500
        /// needs "1500", and "" beside 1500 fails.
        /// </summary>
        void Check()
        {
            int n = CoinWallet.Balance(m.Prefs);
            string text = m.Prefs.GetString(PrefKeys.CoinStringS);
            Assert.True(n >= 0, $"wallet {n}");
            Assert.True(text == n.ToString(CultureInfo.InvariantCulture) || (text == "" && n == 0), $"wallet {n} shown as \"{text}\"");
        }

        /// <summary>
        /// Stepping one frame at a time catches a mismatch that lasts a single frame; one call for
        /// n frames would show only the last.
        /// </summary>
        void Frames(int n) { for (int i = 0; i < n; i++) { m.Step(); Check(); } }

        /// <summary>What is owned: bought flags and levels, and what each cost.</summary>
        Dictionary<string, int> Owned()
        {
            var owned = new Dictionary<string, int>();
            for (int i = 0; i < Catalog.Skins.Count; i++) if (m.Prefs.GetString("SkinBought" + i) == "true") owned["SkinBought" + i] = Trilane.Game.Scenes.MainMenu.ShopPanel.SkinPrices[i];
            for (int i = 0; i < Catalog.Terrains.Count; i++) if (m.Prefs.GetString("TerrainBought" + i) == "true") owned["TerrainBought" + i] = Trilane.Game.Scenes.MainMenu.ShopPanel.TerrainPrices[i];
            if (m.Prefs.GetString(Trilane.Game.Scenes.MainMenu.ShopPanel.SpeedBoughtKey) == "true") owned["speed"] = Trilane.Game.Scenes.MainMenu.ShopPanel.SpeedPrice;
            // An upgrade at level 3 gives three entries, priced Prices[1] to Prices[3], and at
            // level 0 none, so each level bought shows up as a new key.
            foreach (var u in Trilane.Game.Scenes.MainMenu.ShopPanel.UpgradeRows)
                for (int l = 1; l <= m.Prefs.GetInt(u.Level); l++) owned[u.Level + l] = u.Prices[l];
            return owned;
        }

        public void Shop()
        {
            // Waits for an animation left by the previous action, for 200 frames at most.
            for (int i = 0; i < 200 && m.Ui.IsAnimating; i++) Frames(1);
            m.Click("Bt_shop");
            Frames(45);
            int steps = rng.Next(2, 7);
            for (int s = 0; s < steps; s++)
            {
                // Items and coins are taken at the same moment, before any press, because the sum
                // below compares both with their later state.
                var before = Owned();
                int wallet = m.Wallet;
                string tab = new[] { "Bt_TabAbilities", "Bt_TabSkin", "Bt_TabTerrain" }[rng.Next(3)];
                m.Click(tab);
                Frames(1);
                var buttons = (tab switch
                {
                    "Bt_TabSkin" => Enumerable.Range(0, Catalog.Skins.Count).Select(i => "Skin" + i + "_Bt"),
                    "Bt_TabTerrain" => Enumerable.Range(0, Catalog.Terrains.Count).Select(i => "Terrain" + i + "_Bt"),
                    _ => new[] { "Speed_Bt", "UpLife_Bt", "UpCoin_Bt", "UpEnergy_Bt" }.AsEnumerable(),
                }).ToArray();
                int presses = rng.Next(3) == 0 ? 2 : 1;   // sometimes two purchases inside the label's lag
                for (int p = 0; p < presses; p++)
                {
                    // Drawn anew for each press, so a double press may hit one button twice or two
                    // different ones.
                    var name = buttons[rng.Next(buttons.Length)];
                    if (m.Host.Get<Button>(name).interactable) m.Tap(name); else m.Reveal(name);
                    Check();
                }
                Frames(rng.Next(1, 25));
                var after = Owned();
                // Sums the prices of keys that were not there before. With 1500 coins and one new
                // item at 250 the wallet must hold 1250; a refused press adds no key, so the
                // wallet must be unchanged.
                int spent = after.Where(kv => !before.ContainsKey(kv.Key)).Sum(kv => kv.Value);
                Assert.Equal(wallet - spent, m.Wallet);
                Purchases += after.Count - before.Count;
            }
            // The draw comes first, so it uses up one random number whether or not the adder is
            // there.
            if (rng.Next(4) == 0 && m.Host.Engine.FindObject("Bt_CoinAdder") is GameObject adder && adder.activeInHierarchy)
            {
                int w = m.Wallet;
                m.Click("Bt_CoinAdder");
                Assert.Equal(w + Trilane.Game.Scenes.MainMenu.ShopPanel.AdderGift, m.Wallet);
                Gifts++;
            }
            m.Key("escape");
            Frames(60);
        }

        public void Gift()
        {
            // The amount runs from 0 to 399. AddCoin pays it and WinPanel gets the same amount,
            // yet the wallet may grow by it only once.
            int amount = rng.Next(0, 400);
            int w = m.Wallet;
            m.Ui.AddCoin(amount);
            m.Ui.WinPanel(amount);
            Check();
            Assert.Equal(w + amount, m.Wallet);
            Frames(45);
            if (m.Shown("PanelWin")) { m.Click("Bt_Get"); Frames(40); }
            Gifts++;
        }

        public void Run()
        {
            m.Click("Bt_Play");
            Assert.Equal("Level", m.Scene);
            var pilot = new Autopilot(m.Host.Engine, Tuning.Default.LaneWidth);
            // Ends at death or after 1500 frames, so a pilot that survives cannot keep the test
            // running.
            for (int f = 0; f < 1500; f++)
            {
                var mp = m.Host.Engine.FindComponent<MovePlayer>();
                if (mp == null || mp.IsDead) break;
                // While the offer is open each frame has one chance in thirty of an answer, so it
                // stays up for a varying time and the wallet is checked meanwhile.
                if (mp.IsInDecision && m.Shown("Bt_Buy") && rng.Next(30) == 0)
                {
                    m.Click(rng.Next(2) == 0 ? "Bt_Buy" : "Bt_NoContinue");
                    Check();
                    continue;
                }
                pilot.BeforeFrame();
                Frames(1);
            }
            // The way back depends on the state: a dead player has the menu button, a living one
            // has to go through pause.
            var last = m.Host.Get<MovePlayer>();
            if (last.IsDead) m.Click("Bt_Menu");
            else { m.Click("Bt_Pause"); m.Click("Bt_PauseMenu"); }
            Check();
            Assert.Equal("Game", m.Scene);
            Frames(3);
            Runs++;
        }
    }

    [Theory]
    [InlineData(3)]
    [InlineData(17)]
    [InlineData(2024)]
    public void TheWalletStaysWholeThroughPurchasesGiftsAndRuns(int seed)
    {
        using var m = new MenuFixture(p => { CoinWallet.Write(p, 1500); p.SetInt(PrefKeys.CoinVar, 3); }, setup: QuickRuns);
        m.Step();
        var walk = new Walk(m, seed);
        // A generator apart from the Walk's keeps the order of actions fixed for a seed, however
        // many numbers the actions draw.
        var rng = new Random(seed * 7919);
        for (int i = 0; i < 14; i++)
        {
            // Of five equal draws two go shopping, one gives a gift and two start a run.
            switch (rng.Next(5))
            {
                case 0: case 1: walk.Shop(); break;
                case 2: walk.Gift(); break;
                default: walk.Run(); break;
            }
        }
        // A walk that skipped one kind of action would prove little, so it fails. A new seed or a
        // changed draw can therefore fail here with the wallet intact.
        Assert.True(walk.Purchases > 0 && walk.Runs > 0 && walk.Gifts > 0, $"{walk.Purchases} purchases, {walk.Runs} runs, {walk.Gifts} gifts");
    }
}
