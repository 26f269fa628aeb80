using System.Globalization;
using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.KillProbe;

/// <summary>
/// Changes preferences in a loop, as the game does (through the session's store and its writer
/// thread), until it is killed, and announces each change once the writer has stored it. The
/// store tests kill it at a random moment and check that every announced change survived.
/// Usage: Trilane.KillProbe FOLDER [MAX]  prints "wrote N" once key kN is stored;
///        Trilane.KillProbe FOLDER wallet  adds 1 to 7 coins at a time, printing "wallet BALANCE" once stored.
///        Trilane.KillProbe FOLDER purchase  buys items "item1", "item2", ... (item N costs N % 7 + 1)
///        as the shop does, from the first one not yet owned, printing "bought N" once stored.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 1) { Console.Error.WriteLine("usage: Trilane.KillProbe FOLDER [MAX | wallet | purchase]"); return 2; }
        bool wallet = args.Length > 1 && args[1] == "wallet";
        bool purchase = args.Length > 1 && args[1] == "purchase";
        int max = args.Length > 1 && !wallet && !purchase ? int.Parse(args[1], CultureInfo.InvariantCulture) : int.MaxValue;
        var log = new GameLog();
        var file = SqlitePreferences.Open(args[0], log);
        if (file is not SqlitePreferences) { Console.Error.WriteLine("no store on disk"); return 1; }
        using var prefs = new PreferenceStore(file, log);
        var announced = new Announcer(prefs);
        if (purchase) return Purchases(prefs, announced);
        for (int n = 1; n <= max; n++)
        {
            if (wallet)
            {
                int balance = CoinWallet.Add(prefs, n % 7 + 1);
                announced.Once($"wallet {balance.ToString(CultureInfo.InvariantCulture)}");
            }
            else
            {
                // Alternate the two kinds so both paths are exercised.
                if (n % 2 == 0) prefs.SetInt($"k{n}", n);
                else prefs.SetString($"k{n}", $"v{n}");
                announced.Once($"wrote {n}");
            }
        }
        return 0;
    }

    public static int PriceOf(int item) => item % 7 + 1;
    public static string KeyOf(int item) => "item" + item.ToString(CultureInfo.InvariantCulture);

    static int Purchases(PreferenceStore prefs, Announcer announced)
    {
        int n = 1;
        while (prefs.GetString(KeyOf(n)) == "true") n++;
        for (; ; n++)
        {
            int item = n;
            if (CoinWallet.Purchase(prefs, PriceOf(item), p => p.SetString(KeyOf(item), "true")) is null)
            {
                Console.Out.WriteLine("poor");
                break;
            }
            announced.Once($"bought {item.ToString(CultureInfo.InvariantCulture)}");
        }
        return 0;
    }

    /// <summary>
    /// Prints each change's line once the writer reports it stored (the frame of the game never
    /// waits for that; this probe does, to know what it may announce).
    /// </summary>
    sealed class Announcer
    {
        readonly PreferenceStore prefs;
        readonly Queue<(long batch, string line)> waiting = new();

        public Announcer(PreferenceStore prefs)
        {
            this.prefs = prefs;
            prefs.Stored += OnStored;
        }

        public void Once(string line)
        {
            waiting.Enqueue((prefs.LastBatch, line));
            prefs.Deliver();
            // One change on its way at a time, so the tests know that at most the last one can be
            // stored without its announcement.
            while (waiting.Count > 0) { Thread.Sleep(0); prefs.Deliver(); }
        }

        void OnStored(long batch)
        {
            while (waiting.Count > 0 && waiting.Peek().batch <= batch)
            {
                Console.Out.WriteLine(waiting.Dequeue().line);
                Console.Out.Flush();
            }
        }
    }
}
