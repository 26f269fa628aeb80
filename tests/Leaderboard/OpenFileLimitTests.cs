using System.Collections.Concurrent;
using System.Diagnostics;
using Trilane.Leaderboard.Connections;
using Trilane.Tests.Storage;

namespace Trilane.Tests.Leaderboard;

/// <summary>
/// The service as its own process under a small open-file limit (`ulimit -n`). A process that
/// runs out of descriptors cannot start a thread, which the runtime reports as out of memory
/// before it aborts; the service keeps its connections within the limit instead.
/// </summary>
public class OpenFileLimitTests
{
    static readonly TimeSpan Generous = TimeSpan.FromSeconds(30);

    sealed class LimitedService : IDisposable
    {
        public required Process Process { get; init; }
        public required ConcurrentQueue<string> Errors { get; init; }
        public string? Address { get; set; }

        public void Dispose()
        {
            if (!Process.HasExited) Process.Kill();
            Process.WaitForExit();
            Process.Dispose();
        }
    }

    static async Task<LimitedService> Start(int limit, TempFolder dir, params string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Trilane.Leaderboard.dll");
        var psi = new ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = dir.Path };
        foreach (string a in new[] { "-c", $"ulimit -n {limit} && exec \"$@\"", "sh", ServiceKillTests.DotnetHost(), dll,
                     "--urls", "http://127.0.0.1:0", "--DataFolder", dir.Path, "--RatePerSecond", "0", "--ConsoleLog", "false" }.Concat(args))
            psi.ArgumentList.Add(a);
        // Only the arguments decide: tests beside this one set TRILANE_LB_* for themselves.
        foreach (string key in psi.Environment.Keys.Where(k => k.StartsWith("TRILANE_LB_", StringComparison.Ordinal)).ToList()) psi.Environment.Remove(key);
        // An operator key of its own, so the only notice is the one about the limit.
        psi.Environment["TRILANE_LB_OPERATORKEY"] = TestBoard.Operator;
        var errors = new ConcurrentQueue<string>();
        var service = new LimitedService { Process = Process.Start(psi)!, Errors = errors };
        service.Process.ErrorDataReceived += (_, e) => { if (e.Data != null) errors.Enqueue(e.Data); };
        service.Process.BeginErrorReadLine();
        string? line = await service.Process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
        if (line != null && line.StartsWith("leaderboard listening on ", StringComparison.Ordinal)) service.Address = line.Split(' ')[3];
        return service;
    }

    [SkippableFact]
    public async Task UnderALimitOf1024TheServiceLowersItsCapOnceAndOutlivesMoreIdleConnectionsThanTheLimit()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "ulimit and loopback addresses beyond 127.0.0.1 as on Linux");
        // 34 addresses of 40: past the cap per address (32), past the lowered total, past the limit itself.
        const int addresses = 34, each = 40;
        long spare = OpenFileLimit.Read()!.Value.soft - OpenFileLimit.CountOpen()!.Value;
        Skip.If(spare < addresses * each + 512, $"this test process has room for {spare} more descriptors; the attack needs {addresses * each}");

        using var dir = new TempFolder();
        using var service = await Start(1024, dir, "--KeepAliveSeconds", "600");
        Assert.True(service.Address != null, string.Join("\n", service.Errors));
        Assert.True(await IdleConnections.Eventually(() => !service.Errors.IsEmpty, Generous));
        string warning = Assert.Single(service.Errors);
        Assert.StartsWith("trilane-leaderboard: warning: the open-file limit (1,024) is too small for MaxConnections 10,000: lowered MaxConnections to ", warning);
        int cap = int.Parse(System.Text.RegularExpressions.Regex.Match(warning, @"lowered MaxConnections to ([\d,]+)").Groups[1].Value.Replace(",", ""));
        Assert.InRange(cap, 16, 1024 - 3);

        string health = service.Address + "/health";
        int port = new Uri(service.Address!).Port;
        using var kept = IdleConnections.NormalClient(IdleConnections.Client(1), fresh: false);
        Assert.Equal("OK", await kept.GetStringAsync(health));
        var attack = new List<IdleConnections>();
        try
        {
            for (int n = 0; n < addresses; n++) attack.Add(IdleConnections.Open(IdleConnections.Client(10 + n), port, each));
            Assert.Equal("OK", await kept.GetStringAsync(health));
            // All held but the lowered cap (the normal client holds one place), more than the limit would let in.
            int attempted = addresses * each;
            Assert.True(await IdleConnections.Eventually(() => attack.Sum(a => a.ClosedByService) == attempted - (cap - 1), Generous),
                $"{attack.Sum(a => a.ClosedByService)} of {attempted} closed, cap {cap}");
            Assert.Equal("OK", await kept.GetStringAsync(health));
            Assert.False(service.Process.HasExited, string.Join("\n", service.Errors));
        }
        finally
        {
            foreach (var a in attack) a.Dispose();
        }

        using var fresh = IdleConnections.NormalClient(IdleConnections.Client(2), fresh: true);
        Assert.True(await IdleConnections.AnsweredWithin(fresh, health, Generous));
        Assert.False(service.Process.HasExited);
        Assert.Single(service.Errors);
    }

    [SkippableFact]
    public async Task WithNoRoomForConnectionsTheServiceRefusesToStartWithOneLine()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "ulimit as on Linux");
        using var dir = new TempFolder();
        using var service = await Start(300, dir);
        Assert.Null(service.Address);
        Assert.True(service.Process.WaitForExit(60_000));
        Assert.Equal(1, service.Process.ExitCode);
        service.Process.WaitForExit(); // the error stream's last line is in
        string line = Assert.Single(service.Errors);
        Assert.StartsWith("trilane-leaderboard: cannot start: the open-file limit (300) leaves room for 0 connections beside the ", line);
        Assert.Contains("raise the limit (ulimit -n", line);
    }
}
