using System.Diagnostics;
using Raylib_cs;

namespace Trilane.Bench;

/// <summary>
/// Launch to first presented frame, timed from outside: the built game as a player starts it (its
/// start screen; `--frames 1 --stats` prints a line once the first picture is shown), the game
/// started straight into a run (`--scene Level`, the whole 3D pass before its first picture), and
/// a minimal raylib program (this bench's own `startup-minimal` mode: a window, one frame, a
/// line), each started the same way (`dotnet X.dll`), in turns. The goal is the player's launch.
/// Run it under xvfb-run -a. Options: --rounds N (default 5).
/// </summary>
public static class StartupBench
{
    public const string FirstFrameLine = "first frame";

    public static int Run(string[] args)
    {
        int rounds = WindowBench.IntOption(args, "--rounds", 5);
        var gameDll = typeof(Desktop.CommandLine).Assembly.Location;
        var benchDll = typeof(StartupBench).Assembly.Location;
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
            for (int i = 0; i < rounds; i++)
            {
                g.Add(Launch(game));
                r.Add(Launch(run));
                m.Add(Launch(minimal));
            }
            double gm = Median(g), rm = Median(r), mm = Median(m);
            Console.WriteLine($"launch to first frame, {rounds} launches each (dotnet X.dll, timed from outside)");
            Console.WriteLine(WindowBench.F($"  game (start screen)  median {gm:0} ms (min {g.Min():0}, max {g.Max():0})"));
            Console.WriteLine(WindowBench.F($"  game --scene Level   median {rm:0} ms (min {r.Min():0}, max {r.Max():0}), {rm / mm:0.00}x the minimal program's"));
            Console.WriteLine(WindowBench.F($"  minimal              median {mm:0} ms (min {m.Min():0}, max {m.Max():0})"));
            return WindowBench.Goal(WindowBench.F($"launch to first frame within 1.5x of the minimal program's ({gm / mm:0.00}x)"), gm / mm <= 1.5) ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Milliseconds from the process start to its first-frame line.</summary>
    static double Launch(string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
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
        if (double.IsNaN(at)) throw new InvalidOperationException($"{Path.GetFileName(args[0])} showed no first frame (exit code {p.ExitCode})");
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
