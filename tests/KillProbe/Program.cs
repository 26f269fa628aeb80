using System.Globalization;
using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.KillProbe;

/// <summary>
/// Writes preferences in a loop until it is killed. The store tests kill it at a random moment
/// and check what survived.
/// Usage: Trilane.KillProbe FOLDER [MAX]  prints "wrote N" after each write of key kN;
///        Trilane.KillProbe FOLDER wallet  adds 1 to 7 coins at a time, printing "wallet BALANCE" after each.
///        Trilane.KillProbe FOLDER purchase  buys items "item1", "item2", ... (item N costs N % 7 + 1)
///        as the shop does, from the first one not yet owned, printing "bought N" after each.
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
        var prefs = SqlitePreferences.Open(args[0], log);
        if (prefs is not SqlitePreferences) { Console.Error.WriteLine("no store on disk"); return 1; }
        if (purchase) return Purchases(prefs);
        for (int n = 1; n <= max; n++)
        {
            if (wallet)
            {
                int balance = CoinWallet.Add(prefs, n % 7 + 1);
                Console.Out.WriteLine($"wallet {balance.ToString(CultureInfo.InvariantCulture)}");
            }
            else
            {
                // Alternate the two kinds so both paths are exercised.
                if (n % 2 == 0) prefs.SetInt($"k{n}", n);
                else prefs.SetString($"k{n}", $"v{n}");
                Console.Out.WriteLine($"wrote {n}");
            }
            Console.Out.Flush();
        }
        ((IDisposable)prefs).Dispose();
        return 0;
    }

    public static int PriceOf(int item) => item % 7 + 1;
    public static string KeyOf(int item) => "item" + item.ToString(CultureInfo.InvariantCulture);

    static int Purchases(IPreferences prefs)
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
            Console.Out.WriteLine($"bought {item.ToString(CultureInfo.InvariantCulture)}");
            Console.Out.Flush();
        }
        ((IDisposable)prefs).Dispose();
        return 0;
    }
}
