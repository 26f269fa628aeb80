using System.Diagnostics;
using System.Net;
using Trilane.Leaderboard;
using Trilane.Leaderboard.Storage;
using Trilane.Tests.Storage;

namespace Trilane.Tests.Leaderboard;

/// <summary>The service run alone, stopped with SIGTERM or Ctrl+C while clients are writing.</summary>
public class ServiceStopTests
{
    [SkippableTheory]
    [InlineData(15)] // SIGTERM
    [InlineData(2)] // SIGINT
    public async Task ASignalStopsTheServiceWithCodeZeroKeepingEveryAnsweredWrite(int signal)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "POSIX signals");
        using var dir = new TempFolder();
        string dll = Path.Combine(AppContext.BaseDirectory, "Trilane.Leaderboard.dll");
        string board = dir.File(LeaderboardDefaults.DatabaseFile);
        string connection = "Data Source=" + board;
        // The writers' accounts, made before the service starts: each writes its own entry.
        var tokens = new Dictionary<string, string>();
        using (IBoardStore setup = new SqliteBoardStore(connection))
            for (int w = 0; w < 4; w++) tokens[$"w{w}"] = await TestBoard.QuickAccountIn(setup, $"w{w}");

        // Started as a shell script's background job starts it: with Ctrl+C ignored, which the
        // runtime would otherwise never deliver.
        var psi = new ProcessStartInfo("env") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = dir.Path };
        foreach (string a in new[] { "--ignore-signal=INT", ServiceKillTests.DotnetHost(), dll, "--urls", "http://127.0.0.1:0", "--RatePerSecond", "0" }) psi.ArgumentList.Add(a);
        psi.Environment["TRILANE_LB_CONNECTIONSTRING"] = connection;
        psi.Environment["TRILANE_LB_OPERATORKEY"] = TestBoard.Operator;
        // The writes name their scores: what is measured is the stop, not the runs.
        psi.Environment["TRILANE_LB_VERIFYRUNS"] = "false";
        using var p = Process.Start(psi)!;
        try
        {
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            string? line = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.NotNull(line);
            string address = line!.Split(' ')[3];

            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
            var answered = new System.Collections.Concurrent.ConcurrentDictionary<string, long>();
            int refused = 0;
            var writers = Enumerable.Range(0, 4).Select(w => Task.Run(async () =>
            {
                for (int i = 1; ; i++)
                {
                    try
                    {
                        var r = await TestBoard.PostTo(http, $"{address}/lb/{LeaderboardDefaults.PrivateCode}/add/w{w}/{i}", tokens[$"w{w}"]);
                        if (r.status == HttpStatusCode.OK) answered[$"w{w}"] = i;
                        else Interlocked.Increment(ref refused);
                    }
                    // Once it has stopped, a new request finds nobody listening.
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException) { return; }
                }
            })).ToArray();
            // Some writes answered on every writer, within a generous time on a busy machine.
            var until = DateTime.UtcNow.AddSeconds(60);
            while (answered.Values.Sum() < 100 && DateTime.UtcNow < until && refused == 0) await Task.Delay(5);
            Assert.True(refused == 0 && answered.Values.Sum() >= 100, $"the writes were not answered ({refused} refused)");

            Assert.Equal(0, kill(p.Id, signal));
            var stopped = p.WaitForExitAsync();
            // The goal is two seconds; the limit only keeps a busy machine from failing the test.
            Assert.True(await Task.WhenAny(stopped, Task.Delay(TimeSpan.FromSeconds(20))) == stopped, "the service did not stop");
            Assert.Equal(0, p.ExitCode);
            Assert.StartsWith("leaderboard stopping (" + (signal == 15 ? "SIGTERM" : "SIGINT") + ")", await p.StandardOutput.ReadLineAsync());
            await Task.WhenAll(writers);

            Assert.False(File.Exists(board + "-wal"), "the board was not closed");
            using IBoardStore store = new SqliteBoardStore(connection);
            foreach (var (name, score) in answered)
                Assert.True(await store.ReadOneAsync(name) is { } found && found.entry.Score >= score, $"{name}'s answered score {score} is not stored");
        }
        finally
        {
            if (!p.HasExited) p.Kill();
        }
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    static extern int kill(int pid, int sig);
}
