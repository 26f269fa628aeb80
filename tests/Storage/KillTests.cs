/*
 * Kills a separate probe process while it writes to a store, then opens the same folder and
 * compares what was kept with what the probe had announced on its output. An announced line is a
 * promise: its value must be there, while the write under way at the kill may be kept or lost. The
 * first test kills one probe per row; the wallet and purchase tests kill forty in turn on one
 * folder, each going on from what the last one left. StartProbe launches those with a mode, and
 * DotnetHost finds the program that runs the probe.
 */
using System.Diagnostics;
using Trilane.Platform;

namespace Trilane.Tests.Storage;

public class KillTests
{
    [Theory]
    [InlineData(40)]
    [InlineData(400)]
    public void AGameKilledMidWriteKeepsEveryAnnouncedValue(int killAfter)
    {
        using var dir = new TempFolder();
        // The probe is expected beside the test assembly; the check names the path if it was not
        // put there.
        string probe = Path.Combine(AppContext.BaseDirectory, "Trilane.KillProbe.dll");
        Assert.True(File.Exists(probe), probe);

        var psi = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(probe);
        psi.ArgumentList.Add(dir.Path);
        using var p = Process.Start(psi)!;
        // The error output is redirected, so it has to be drained: a full pipe would block the
        // probe. The lines themselves are dropped.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();

        int last = 0;
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            Assert.StartsWith("wrote ", line);
            last = int.Parse(line["wrote ".Length..]);
            // The probe is not told to stop, so it may be anywhere in a later write when the kill
            // comes.
            if (last >= killAfter) break;
        }
        p.Kill(); // SIGKILL on Linux: no handler, no flush, no close
        p.WaitForExit();
        Assert.True(last >= killAfter, $"the probe stopped after {last} writes");

        var log = new GameLog { ToStderr = false };
        var store = Assert.IsType<SqlitePreferences>(SqlitePreferences.Open(dir.Path, log));
        using (store)
        {
            // Opening after a kill must go without a single log line.
            Assert.Empty(log.Lines);
            for (int n = 1; n <= last; n++)
            {
                // Even numbers are stored as ints and odd ones as text: k4 holds 4 and k5 holds
                // "v5". Keys beyond the last line read may exist and are not judged.
                if (n % 2 == 0) Assert.Equal(n, store.GetInt($"k{n}"));
                else Assert.Equal($"v{n}", store.GetString($"k{n}"));
            }
        }
    }

    [Fact]
    public void AWalletKilledMidWriteIsWholeAndKeepsEveryAcknowledgedCoin()
    {
        using var dir = new TempFolder();
        // The seed repeats the line counts and the waits, but where in a write the kill lands
        // still depends on the machine.
        var rng = new Random(8);
        int acknowledged = 0;
        for (int kill = 0; kill < 40; kill++)
        {
            using var p = StartProbe(dir.Path, "wallet");
            int lines = rng.Next(1, 25), seen = 0;
            string? line;
            // The count is tested before reading, so no further line is taken from the pipe once
            // there are enough.
            while (seen < lines && (line = p.StandardOutput.ReadLine()) != null)
            {
                Assert.StartsWith("wallet ", line);
                acknowledged = int.Parse(line["wallet ".Length..]);
                seen++;
            }
            Thread.SpinWait(rng.Next(0, 200_000)); // somewhere inside the next write
            p.Kill();
            p.WaitForExit();
            // Fewer lines would mean the probe ended by itself, and then the round tested no kill.
            Assert.Equal(lines, seen);
            // What the probe announced before it died, still in the pipe, counts as well.
            foreach (var rest in p.StandardOutput.ReadToEnd().Split('\n')[..^1]) // a line cut by the kill is no announcement
                if (rest.StartsWith("wallet ") && int.TryParse(rest["wallet ".Length..], out int b)) acknowledged = b;

            using var store = Assert.IsType<SqlitePreferences>(SqlitePreferences.Open(dir.Path, new GameLog { ToStderr = false }));
            int number = store.GetInt("CoinSaved");
            // Number and text have to change in one commit; a kill between two separate ones would
            // show here as a mismatch.
            Assert.Equal(number.ToString(System.Globalization.CultureInfo.InvariantCulture), store.GetString("CoinStringS"));
            // Every announced balance is kept; at most the one add under way when the kill came is more.
            Assert.InRange(number, acknowledged, acknowledged + 7);
            acknowledged = number;
        }
    }

    [Fact]
    public void APurchaseKilledMidWayHasSpentItsCoinsExactlyWhenItsItemIsOwned()
    {
        using var dir = new TempFolder();
        const int start = 1_000_000;
        // The store is closed before the first probe opens the folder.
        using (var first = Assert.IsType<SqlitePreferences>(SqlitePreferences.Open(dir.Path, new GameLog { ToStderr = false })))
            Trilane.Game.State.CoinWallet.Write(first, start);
        var rng = new Random(11);
        int announced = 0;
        for (int kill = 0; kill < 40; kill++)
        {
            using var p = StartProbe(dir.Path, "purchase");
            int lines = rng.Next(1, 25), seen = 0;
            string? line;
            while (seen < lines && (line = p.StandardOutput.ReadLine()) != null)
            {
                Assert.StartsWith("bought ", line);
                announced = int.Parse(line["bought ".Length..]);
                seen++;
            }
            Thread.SpinWait(rng.Next(0, 200_000)); // somewhere inside the next purchase
            p.Kill();
            p.WaitForExit();
            Assert.Equal(lines, seen);
            // The last piece of the split is dropped, as it is either a cut line or the empty rest
            // after a line break: "bought 7\nbou" counts as 7.
            foreach (var rest in p.StandardOutput.ReadToEnd().Split('\n')[..^1])
                if (rest.StartsWith("bought ") && int.TryParse(rest["bought ".Length..], out int b)) announced = b;

            using var store = Assert.IsType<SqlitePreferences>(SqlitePreferences.Open(dir.Path, new GameLog { ToStderr = false }));
            // Counts items upward from 1 and stops at the first that is not "true"; the assertion
            // below then wants that key to be absent or empty.
            int owned = 0;
            while (store.GetString(Trilane.KillProbe.Program.KeyOf(owned + 1)) == "true") owned++;
            Assert.Equal("", store.GetString(Trilane.KillProbe.Program.KeyOf(owned + 1)));
            // Every announced purchase is kept; at most the one under way when the kill came is more.
            Assert.InRange(owned, announced, announced + 1);
            // With 3 items owned the wallet must be the start less the prices of items 1, 2 and 3.
            // The match is exact, so a charge without its item fails, and so does an item without
            // its charge.
            int spent = Enumerable.Range(1, owned).Sum(Trilane.KillProbe.Program.PriceOf);
            int number = store.GetInt("CoinSaved");
            Assert.Equal(start - spent, number);
            Assert.Equal(number.ToString(System.Globalization.CultureInfo.InvariantCulture), store.GetString("CoinStringS"));
            announced = owned;
        }
    }

    /// <summary>
    /// The caller owns the process and has to kill and dispose it. Folder and mode go through
    /// ArgumentList, so a path with spaces needs no quoting.
    /// </summary>
    static Process StartProbe(string folder, string mode)
    {
        string probe = Path.Combine(AppContext.BaseDirectory, "Trilane.KillProbe.dll");
        var psi = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(probe);
        psi.ArgumentList.Add(folder);
        psi.ArgumentList.Add(mode);
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>
    /// Tries the host named in the environment if that file exists, then the running process if it
    /// is dotnet itself, and last the bare name, which the system looks up in its search path.
    /// </summary>
    static string DotnetHost()
    {
        var fromEnv = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromEnv) && File.Exists(fromEnv)) return fromEnv;
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }
}
