using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using Raylib_cs;

namespace Trilane.Bench;

/// <summary>
/// Launch to first presented frame, timed from outside: the built game as a player starts it (its
/// start screen; `--frames 1 --stats` prints a line once the first picture is shown), the game
/// started straight into a run (`--scene Level`, the whole 3D pass before its first picture), and
/// a minimal raylib program (this bench's own `startup-minimal` mode: a window, one frame, a
/// line), each started the same way (`dotnet X.dll`), in turns. The goal is the player's launch.
/// <para>With a player's package (`--package trilane-VERSION-linux-x64.tar.gz`, made by
/// tools/package.cs; by default the newest one in dist/), each turn also unpacks it into a fresh
/// folder and starts it twice on a fresh data folder: the first start (no compilation profile:
/// the package's ahead-of-time code alone) and the second (with the profile the first recorded).
/// The package's goal is its first start.</para>
/// Run it under xvfb-run -a. Options: --rounds N (default 5), --package FILE.
/// </summary>
public static class StartupBench
{
    public const string FirstFrameLine = "first frame";

    public static int Run(string[] args)
    {
        int rounds = WindowBench.IntOption(args, "--rounds", 5);
        var gameDll = typeof(Desktop.CommandLine).Assembly.Location;
        var benchDll = typeof(StartupBench).Assembly.Location;
        string? package = PackageOption(args);
        var data = Directory.CreateTempSubdirectory("trilane-startup-").FullName;
        try
        {
            string[] game = { gameDll, "--frames", "1", "--stats", "--seed", "1", "--data-dir", data };
            string[] run = { gameDll, "--scene", "Level", "--frames", "1", "--stats", "--seed", "1", "--data-dir", data };
            string[] minimal = { benchDll, "startup-minimal" };
            // One launch of each first, so all start from a warm disk cache and a data folder a
            // player would have after the first start.
            Launch(game); Launch(run); Launch(minimal);
            var g = new List<double>(); var r = new List<double>(); var m = new List<double>();
            var first = new List<double>(); var second = new List<double>();
            long unpacked = 0;
            for (int i = 0; i < rounds; i++)
            {
                g.Add(Launch(game));
                r.Add(Launch(run));
                m.Add(Launch(minimal));
                if (package != null)
                {
                    var (a, b, size) = PackageStarts(package, data);
                    first.Add(a);
                    second.Add(b);
                    unpacked = size;
                }
            }
            double gm = Median(g), rm = Median(r), mm = Median(m);
            Console.WriteLine($"launch to first frame, {rounds} launches each (dotnet X.dll, timed from outside)");
            Console.WriteLine(WindowBench.F($"  game (start screen)  median {gm:0} ms (min {g.Min():0}, max {g.Max():0})"));
            Console.WriteLine(WindowBench.F($"  game --scene Level   median {rm:0} ms (min {r.Min():0}, max {r.Max():0}), {rm / mm:0.00}x the minimal program's"));
            Console.WriteLine(WindowBench.F($"  minimal              median {mm:0} ms (min {m.Min():0}, max {m.Max():0})"));
            bool met = WindowBench.Goal(WindowBench.F($"launch to first frame within 1.5x of the minimal program's ({gm / mm:0.00}x)"), gm / mm <= 1.5);
            if (package == null)
            {
                Console.WriteLine("no package: make one with `dotnet run tools/package.cs -- linux-x64`, or name one with --package");
                return met ? 0 : 1;
            }
            double fm = Median(first), sm = Median(second);
            Console.WriteLine($"the package {Path.GetFileName(package)}: {new FileInfo(package).Length / 1048576.0:0.0} MiB, unpacked {unpacked / 1048576.0:0.0} MiB");
            Console.WriteLine(WindowBench.F($"  first start (freshly unpacked, fresh data folder, no profile)  median {fm:0} ms (min {first.Min():0}, max {first.Max():0}), {fm / mm:0.00}x the minimal program's"));
            Console.WriteLine(WindowBench.F($"  second start (the profile the first recorded)                 median {sm:0} ms (min {second.Min():0}, max {second.Max():0}), {sm / mm:0.00}x"));
            bool packageMet = WindowBench.Goal(WindowBench.F($"the package's first start within 1.5x of the minimal program's ({fm / mm:0.00}x)"), fm / mm <= 1.5);
            return met && packageMet ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>--package FILE, or the newest linux-x64 package in the repository's dist/ folder, or none.</summary>
    static string? PackageOption(string[] args)
    {
        for (int i = 0; i < args.Length - 1; i++)
            if (args[i] == "--package") return Path.GetFullPath(args[i + 1]);
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var dist = Path.Combine(dir.FullName, "dist");
            if (!File.Exists(Path.Combine(dir.FullName, "Trilane.slnx"))) continue;
            if (!Directory.Exists(dist)) return null;
            return new DirectoryInfo(dist).GetFiles("trilane-*-linux-x64.tar.gz").OrderByDescending(f => f.LastWriteTimeUtc).FirstOrDefault()?.FullName;
        }
        return null;
    }

    /// <summary>Unpacks the package into a fresh folder and starts it twice on a fresh data folder; the two times and the unpacked size.</summary>
    static (double First, double Second, long Size) PackageStarts(string package, string under)
    {
        var folder = Directory.CreateTempSubdirectory("trilane-package-").FullName;
        try
        {
            using (var file = File.OpenRead(package))
            using (var gzip = new GZipStream(file, CompressionMode.Decompress))
                TarFile.ExtractToDirectory(gzip, folder, overwriteFiles: false);
            string top = Directory.GetDirectories(folder).Single();
            string exe = Path.Combine(top, "trilane");
            string playerData = Path.Combine(folder, "data");
            string[] args = { "--frames", "1", "--stats", "--seed", "1", "--data-dir", playerData };
            double first = Launch(exe, args), second = Launch(exe, args);
            long size = new DirectoryInfo(top).EnumerateFiles("*", SearchOption.AllDirectories).Sum(f => f.Length);
            return (first, second, size);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Milliseconds from the process start to its first-frame line, for `dotnet X.dll ...`.</summary>
    static double Launch(string[] args) => Launch("dotnet", args);

    /// <summary>Milliseconds from the process start to its first-frame line.</summary>
    static double Launch(string program, string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        long t0 = Stopwatch.GetTimestamp();
        using var p = Process.Start(psi)!;
        double at = double.NaN;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
            if (double.IsNaN(at) && line.StartsWith(FirstFrameLine, StringComparison.Ordinal)) at = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        p.WaitForExit();
        if (double.IsNaN(at)) throw new InvalidOperationException($"{Path.GetFileName(args.Length > 0 && program == "dotnet" ? args[0] : program)} showed no first frame (exit code {p.ExitCode})");
        return at;
    }

    /// <summary>The baseline program: a window like the game's, one frame, the line, and out.</summary>
    public static int Minimal(string[] args)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(1280, 720, "minimal");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.SkyBlue);
        Raylib.DrawText("minimal", 10, 10, 20, Color.Black);
        Raylib.EndDrawing();
        Console.WriteLine(FirstFrameLine);
        Console.Out.Flush();
        Raylib.CloseWindow();
        return 0;
    }

    static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToArray();
        return s[s.Length / 2];
    }
}
