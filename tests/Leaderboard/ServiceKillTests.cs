/*
 * Tests durability by comparing two records: the last score each name had acknowledged over HTTP,
 * and what the store holds when it is reopened after the kill. Accounts are first created directly
 * in the store, then the service starts on the same database and four tasks write to it until it
 * dies. One connection string serves the setup, the service and the final check, so all three see
 * the same board.
 */
using System.Diagnostics;
using System.Net;
using Trilane.Leaderboard;
using Trilane.Leaderboard.Storage;
using Trilane.Tests.Storage;

namespace Trilane.Tests.Leaderboard;

/// <summary>The service as its own process, killed with SIGKILL while clients are writing.</summary>
public class ServiceKillTests(PostgresServer pg) : IClassFixture<PostgresServer>
{
    public static TheoryData<string> Backends => BoardRequestTests.Backends;

    [SkippableTheory]
    [MemberData(nameof(Backends))]
    public async Task AServiceKilledMidWriteKeepsEveryAcknowledgedWrite(string backend)
    {
        if (backend == "postgres") pg.Require();
        using var dir = new TempFolder();
        string dll = Path.Combine(AppContext.BaseDirectory, "Trilane.Leaderboard.dll");
        Assert.True(File.Exists(dll), dll);
        string connection = backend == "postgres" ? pg.NewBoard() : "Data Source=" + dir.File(LeaderboardDefaults.DatabaseFile);

        // The writers' accounts, made before the service starts: each writes its own entries only.
        var tokens = new Dictionary<string, string>();
        // The setup store is closed at the end of this block, before the service opens the same
        // database.
        using (IBoardStore setup = backend == "postgres" ? new PostgresBoardStore(connection) : new SqliteBoardStore(connection))
            for (int w = 0; w < 4; w++)
            {
                tokens[$"w{w}"] = await TestBoard.QuickAccountIn(setup, $"w{w}");
                // The count must match the i % 150 in the writers: with fewer accounts a writer
                // would look up a token that does not exist.
                for (int i = 0; i < 150; i++) tokens[$"n{w}-{i}"] = await TestBoard.QuickAccountIn(setup, $"n{w}-{i}");
            }

        var psi = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = dir.Path };
        // Port 0 lets the system pick a free port, so parallel tests do not collide; the real one
        // is read from the first output line.
        foreach (string a in new[] { dll, "--urls", "http://127.0.0.1:0", "--RatePerSecond", "0" }) psi.ArgumentList.Add(a);
        psi.Environment["TRILANE_LB_STORAGE"] = backend;
        psi.Environment["TRILANE_LB_CONNECTIONSTRING"] = connection;
        psi.Environment["TRILANE_LB_OPERATORKEY"] = TestBoard.Operator;
        // The writes name their scores: what is measured is the store's durability, not the runs.
        psi.Environment["TRILANE_LB_VERIFYRUNS"] = "false";
        using var p = Process.Start(psi)!;
        // A failing step must not leave the service running after the test.
        using var stray = new Stray(p);
        p.ErrorDataReceived += (_, _) => { };
        // Standard error is redirected, so it has to be drained: a full pipe would block the
        // service.
        p.BeginErrorReadLine();
        string? line = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
        Assert.NotNull(line);
        // The fourth word of "leaderboard listening on <address>".
        string address = line!.Split(' ')[3];
        Assert.StartsWith("http://127.0.0.1:", address);

        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var acknowledged = new System.Collections.Concurrent.ConcurrentDictionary<string, long>();
        using var stop = new CancellationTokenSource();
        var writers = Enumerable.Range(0, 4).Select(w => Task.Run(async () =>
        {
            for (int i = 1; !stop.IsCancellationRequested; i++)
            {
                string name = $"w{w}", other = $"n{w}-{i % 150}";
                try
                {
                    var r = await TestBoard.PostTo(http, $"{address}/lb/{LeaderboardDefaults.PrivateCode}/add/{name}/{i}", tokens[name]);
                    // Recorded only after the OK has arrived, so a write cut off by the kill is
                    // not claimed. Each name belongs to one writer and i only grows, so the entry
                    // holds that name's highest acknowledged score.
                    if (r.status == HttpStatusCode.OK) acknowledged[name] = i;
                    var n = await TestBoard.PostTo(http, $"{address}/lb/{LeaderboardDefaults.PrivateCode}/add/{other}/{i}", tokens[other]);
                    if (n.status == HttpStatusCode.OK) acknowledged[other] = i;
                }
                // The kill: whatever the client was doing fails; only what was acknowledged counts.
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or System.Net.Sockets.SocketException or IOException) { return; }
            }
        })).ToArray();

        while (acknowledged.Count < 150) await Task.Delay(5);
        // By now at least 150 different names have an acknowledged write, and the writers are
        // still posting, so the kill falls among requests in progress.
        p.Kill(); // SIGKILL: no handler, no flush, no close
        await p.WaitForExitAsync();
        stop.Cancel();
        await Task.WhenAll(writers);

        using IBoardStore store = backend == "postgres" ? new PostgresBoardStore(connection) : new SqliteBoardStore(connection);
        foreach (var (name, score) in acknowledged)
        {
            var found = await store.ReadOneAsync(name);
            Assert.True(found != null, $"{name} was acknowledged and is gone");
            // The stored score may be higher than the acknowledged one: if 37 was answered and 38
            // was stored just before the kill, the client never heard of 38. Only a lower score
            // means a lost write.
            Assert.True(found.Value.entry.Score >= score, $"{name}: {found.Value.entry.Score} < acknowledged {score}");
        }
        // The positions are still in step with the entries.
        long position = 0;
        // Positions count from zero in the order ReadAllAsync yields, and a separate lookup of
        // each name must give the same number.
        await foreach (var e in store.ReadAllAsync())
            Assert.Equal(position++, (await store.ReadOneAsync(e.Name))!.Value.position);
    }

    /// <summary>
    /// Declared after the process in the test, so it is disposed first, while the Process object
    /// can still be asked and killed. The exception is swallowed so that cleanup does not hide the
    /// test's own failure.
    /// </summary>
    sealed class Stray(Process process) : IDisposable
    {
        public void Dispose()
        {
            try { if (!process.HasExited) process.Kill(); }
            catch (InvalidOperationException) { }
        }
    }

    /// <summary>
    /// Finds the dotnet executable to run the service's dll with. DOTNET_HOST_PATH wins if it names
    /// an existing file; next comes this process's own executable, but only if it is called dotnet,
    /// since a test runner with its own executable could not run the dll. Otherwise the bare name
    /// is left to the PATH.
    /// </summary>
    internal static string DotnetHost()
    {
        var fromEnv = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromEnv) && File.Exists(fromEnv)) return fromEnv;
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }
}
