using System.Globalization;
using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.KillProbe;

/// <summary>
/// Writes preferences in a loop until it is killed. The store tests kill it at a random moment
/// and check what survived.
/// Usage: Trilane.KillProbe FOLDER [MAX]  prints "wrote N" after each write of key kN;
///        Trilane.KillProbe FOLDER wallet  adds 1 to 7 coins at a time, printing "wallet BALANCE" after each.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 1) { Console.Error.WriteLine("usage: Trilane.KillProbe FOLDER [MAX | wallet]"); return 2; }
        bool wallet = args.Length > 1 && args[1] == "wallet";
        int max = args.Length > 1 && !wallet ? int.Parse(args[1], CultureInfo.InvariantCulture) : int.MaxValue;
        var log = new GameLog();
        var prefs = SqlitePreferences.Open(args[0], log);
        if (prefs is not SqlitePreferences) { Console.Error.WriteLine("no store on disk"); return 1; }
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
}
