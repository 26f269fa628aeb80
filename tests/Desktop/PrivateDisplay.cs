using System.Diagnostics;

namespace Trilane.Tests.Desktop;

/// <summary>
/// An X server of the test's own (Xvfb) at a chosen screen size. Tests that move the pointer,
/// click or change the focus get one each, so they neither disturb the windows of other tests on
/// the suite's display nor have their window covered by one.
/// </summary>
public sealed class PrivateDisplay : IDisposable
{
    readonly Process server;

    PrivateDisplay(Process server, string name)
    {
        this.server = server;
        Name = name;
    }

    /// <summary>The display's name, for DISPLAY: ":N".</summary>
    public string Name { get; }

    /// <summary>Why these tests cannot run here (no Xvfb, no xdotool), or null.</summary>
    public static string? Unavailable =>
        !OperatingSystem.IsLinux() ? "X11 only"
        : !OnPath("Xvfb") ? "Xvfb is not installed (.ci/run installs it)"
        : !OnPath("xdotool") ? "xdotool is not installed (.ci/run installs it)"
        : null;

    static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, program)));

    public static PrivateDisplay Start(int width = 1280, int height = 720)
    {
        // The server picks a free display number and writes it to the descriptor given.
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)).GetAwaiter().GetResult();
        if (line == null || !int.TryParse(line.Trim(), out int number))
        {
            p.Kill();
            throw new InvalidOperationException("Xvfb did not say which display it serves");
        }
        return new PrivateDisplay(p, ":" + number);
    }

    /// <summary>Runs xdotool on this display and waits for it; its output.</summary>
    public string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = Name;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60))) { p.Kill(); throw new TimeoutException("xdotool " + string.Join(' ', args)); }
        return output.Result;
    }

    public void Dispose()
    {
        try { if (!server.HasExited) server.Kill(); server.WaitForExit(10000); }
        catch (InvalidOperationException) { }
        server.Dispose();
    }
}
