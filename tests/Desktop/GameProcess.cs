using System.Collections.Concurrent;
using System.Diagnostics;
using Trilane.Desktop;

namespace Trilane.Tests.Desktop;

/// <summary>
/// The desktop program started as a player starts it, with its output collected line by line,
/// so a test can wait for a line, send it a signal or a window event, and read how it ended.
/// </summary>
public sealed class GameProcess : IDisposable
{
    readonly ConcurrentQueue<string> lines = new();
    readonly StringWriterLock err = new();

    GameProcess(Process process) => Process = process;

    public Process Process { get; }
    public IEnumerable<string> Lines => lines;
    public string Errors => err.Text;

    /// <param name="display">The X display for the window (none for headless runs).</param>
    public static GameProcess Start(string? display, params string[] args)
    {
        // Started as a shell script's background job starts it, with Ctrl+C ignored: the harder
        // case, since the runtime never delivers a signal that was ignored when it started.
        var psi = new ProcessStartInfo("env") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("--ignore-signal=INT");
        psi.ArgumentList.Add(Dotnet());
        psi.ArgumentList.Add(typeof(CommandLine).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display != null) psi.Environment["DISPLAY"] = display;
        var p = Process.Start(psi)!;
        var game = new GameProcess(p);
        p.OutputDataReceived += (_, e) => { if (e.Data != null) game.lines.Enqueue(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) game.err.Add(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return game;
    }

    /// <summary>The runtime that runs the tests, so the program runs on the same one.</summary>
    public static string Dotnet() => Trilane.Tests.Leaderboard.ServiceKillTests.DotnetHost();

    /// <summary>The game's log in its data folder as it stands now ("" before it exists).</summary>
    public static string LogOf(string dataDir)
    {
        var file = Path.Combine(dataDir, "trilane.log");
        try { return File.Exists(file) ? File.ReadAllText(file) : ""; }
        catch (IOException) { return ""; }
    }

    /// <summary>Waits (generously: the machine may be busy) until the condition holds; false if the program ended first or never.</summary>
    public bool WaitFor(Func<bool> condition, int seconds = 120)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            if (Process.HasExited) return condition();
            Thread.Sleep(50);
        }
        return condition();
    }

    public bool Printed(string part) => lines.Any(l => l.Contains(part, StringComparison.Ordinal));

    /// <summary>Sends a signal to the program (15 SIGTERM, 2 SIGINT).</summary>
    public void Signal(int signal)
    {
        if (kill(Process.Id, signal) != 0) throw new InvalidOperationException($"kill({Process.Id}, {signal}) failed");
    }

    /// <summary>Waits for the end; the time it took and the exit code, or null after the time-out.</summary>
    public (TimeSpan Took, int Code)? WaitForExit(TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        if (!Process.WaitForExit(timeout)) return null;
        Process.WaitForExit(); // the output is read to its end
        return (clock.Elapsed, Process.ExitCode);
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);

    public void Dispose()
    {
        try { if (!Process.HasExited) Process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        Process.Dispose();
    }

    sealed class StringWriterLock
    {
        readonly System.Text.StringBuilder text = new();
        public void Add(string line) { lock (text) text.AppendLine(line); }
        public string Text { get { lock (text) return text.ToString(); } }
    }
}
