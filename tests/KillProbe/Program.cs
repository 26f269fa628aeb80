using Trilane.Platform;

namespace Trilane.KillProbe;

/// <summary>
/// Writes preferences in a loop, printing "wrote N" after each write, until it is killed. The
/// store tests kill it at a random moment and check that every announced value survived.
/// Usage: Trilane.KillProbe FOLDER [MAX]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 1) { Console.Error.WriteLine("usage: Trilane.KillProbe FOLDER [MAX]"); return 2; }
        int max = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : int.MaxValue;
        var log = new GameLog();
        var prefs = SqlitePreferences.Open(args[0], log);
        if (prefs is not SqlitePreferences) { Console.Error.WriteLine("no store on disk"); return 1; }
        for (int n = 1; n <= max; n++)
        {
            // Alternate the two kinds so both paths are exercised.
            if (n % 2 == 0) prefs.SetInt($"k{n}", n);
            else prefs.SetString($"k{n}", $"v{n}");
            Console.Out.WriteLine($"wrote {n}");
            Console.Out.Flush();
        }
        ((IDisposable)prefs).Dispose();
        return 0;
    }
}
