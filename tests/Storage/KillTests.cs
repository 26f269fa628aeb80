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
        string probe = Path.Combine(AppContext.BaseDirectory, "Trilane.KillProbe.dll");
        Assert.True(File.Exists(probe), probe);

        var psi = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(probe);
        psi.ArgumentList.Add(dir.Path);
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();

        int last = 0;
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            Assert.StartsWith("wrote ", line);
            last = int.Parse(line["wrote ".Length..]);
            if (last >= killAfter) break;
        }
        p.Kill(); // SIGKILL on Linux: no handler, no flush, no close
        p.WaitForExit();
        Assert.True(last >= killAfter, $"the probe stopped after {last} writes");

        var log = new GameLog { ToStderr = false };
        var store = Assert.IsType<SqlitePreferences>(SqlitePreferences.Open(dir.Path, log));
        using (store)
        {
            Assert.Empty(log.Lines);
            for (int n = 1; n <= last; n++)
            {
                if (n % 2 == 0) Assert.Equal(n, store.GetInt($"k{n}"));
                else Assert.Equal($"v{n}", store.GetString($"k{n}"));
            }
        }
    }

    static string DotnetHost()
    {
        var fromEnv = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromEnv) && File.Exists(fromEnv)) return fromEnv;
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }
}
