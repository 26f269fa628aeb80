using System.Diagnostics;
using Trilane.Desktop;
using Trilane.Game.Menu;
using Trilane.Game.Online;
using Trilane.Game.Scenes;
using Trilane.Game.Shop;
using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Bench;

/// <summary>
/// The longest frame around a purchase and around a wallet change, in the shipped menu with its
/// shop open, on the real SQLite store in a temporary folder: a press of an upgrade's buy button
/// (one commit of the charge and the level) and a gift to the wallet (the menu sync's
/// <c>Ui.AddCoin</c>), each measured as the longest of the frame that makes the change and the
/// three after it, beside the same four frames with nothing changed, in alternating turns.
/// The store as it ships (its writer thread) is measured, and, for comparison, the same store
/// committing on the frame's own thread.
/// </summary>
public static class StateBench
{
    const int FramesAround = 4;

    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 300;
        Console.WriteLine($"frames around a change of the saved state: the menu's shop on the SQLite store, {rounds} turns of each kind");
        var shipped = Measure(rounds, writeBehind: true);
        var inline = Measure(rounds, writeBehind: false);
        Print("writer thread (as shipped)", shipped);
        Print("commit on the frame's thread (for comparison)", inline);
        double purchaseOver = shipped.Purchase.P99 - shipped.Quiet.P99, walletOver = shipped.Wallet.P99 - shipped.Quiet.P99;
        bool met = purchaseOver <= 1.0 && walletOver <= 1.0;
        Console.WriteLine($"goal: the p99 of the longest frame around a purchase and a wallet change within 1 ms of frames without one: " +
            $"purchase +{purchaseOver:F3} ms, wallet change +{walletOver:F3} ms: {(met ? "met" : "NOT met")}");
        return met ? 0 : 1;
    }

    readonly record struct Figures(double Median, double P99, double Max);
    sealed record Result(Figures Quiet, Figures Purchase, Figures Wallet);

    static void Print(string name, Result r)
    {
        Console.WriteLine($"{name}:");
        foreach (var (what, f) in new[] { ("no change", r.Quiet), ("a purchase", r.Purchase), ("a wallet change", r.Wallet) })
            Console.WriteLine($"  longest of {FramesAround} frames, {what,-16} median {f.Median:F3} ms, p99 {f.P99:F3} ms, max {f.Max:F3} ms");
    }

    static Result Measure(int rounds, bool writeBehind)
    {
        string folder = Path.Combine(Path.GetTempPath(), "trilane-bench-state-" + Guid.NewGuid().ToString("N"));
        var log = new GameLog { ToStderr = false };
        var store = new PreferenceStore(SqlitePreferences.Open(folder, log), log, writeBehind);
        try
        {
            store.SetString(PrefKeys.HadLanguage, "true");
            store.SetInt(PrefKeys.Control, 1);
            CoinWallet.Write(store, 1_000_000_000);
            using var host = new HeadlessHost(GameScenes.Create(), store, seed: 1, log: log);
            // No account: the menu makes no requests, so only the state's work differs between turns.
            host.Engine.Session[Register.AccountLaterKey] = true;
            host.Load(Ui.MenuScene).Step(5);
            host.Click("Bt_shop").StepSeconds(1f);
            var upgrade = host.Get<BuyLife>("UpLife");
            var ui = host.Get<Ui>();

            var quiet = new List<double>();
            var purchase = new List<double>();
            var wallet = new List<double>();
            for (int i = -20; i < rounds; i++) // the first turns warm up
            {
                // Back to level 0 between turns, untimed, with the writer idle before each turn.
                store.SetInt(upgrade.Livello, 0);
                upgrade.CheckItem();
                store.Flush();
                host.Step(2);
                store.Flush();
                double p = Longest(host, () => host.Click("UpLife_Bt"));
                store.Flush();
                double q = Longest(host, null);
                store.Flush();
                double w = Longest(host, () => ui.AddCoin(5));
                if (i < 0) continue;
                purchase.Add(p);
                quiet.Add(q);
                wallet.Add(w);
            }
            if (upgrade.currentLevel != 1) throw new InvalidOperationException("the upgrade was not bought: the bench measured nothing");
            return new Result(Summary(quiet), Summary(purchase), Summary(wallet));
        }
        finally
        {
            store.Dispose();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The longest of the frame in which <paramref name="change"/> is made and the frames after it.</summary>
    static double Longest(HeadlessHost host, Action? change)
    {
        double longest = 0;
        var sw = new Stopwatch();
        for (int f = 0; f < FramesAround; f++)
        {
            sw.Restart();
            if (f == 0) change?.Invoke();
            host.Step();
            sw.Stop();
            longest = Math.Max(longest, sw.Elapsed.TotalMilliseconds);
        }
        return longest;
    }

    static Figures Summary(List<double> values)
    {
        var sorted = values.OrderBy(x => x).ToArray();
        return new Figures(FrameStats.Percentile(sorted, 0.5), FrameStats.Percentile(sorted, 0.99), sorted[^1]);
    }
}
