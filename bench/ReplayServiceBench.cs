using System.Diagnostics;
using System.Net.Http.Headers;
using Trilane.Game.Replay;
using Trilane.Leaderboard;
using Trilane.Leaderboard.Accounts;
using Trilane.Leaderboard.Names;
using Trilane.Leaderboard.Storage;

namespace Trilane.Bench;

/// <summary>
/// Checked runs on the leaderboard service itself, over HTTP on 127.0.0.1 (SQLite, 10,000
/// entries), as part of the replay bench:
/// - replay speed on the service: three-minute runs uploaded one at a time, each the first score
///   of its own account, so each is replayed; seconds of play per second of the replay workers'
///   processor time (their threads' own clocks), goal ≥ 200;
/// - reads while 16 replays run: eight clients reading the first page and one entry as fast as
///   they are answered, alone and while sixteen uploaders keep sixteen runs in the board's hands
///   (being replayed, or waiting for a replay thread), the two taking turns; with the service's
///   own pool (a quarter of the processors) the goal is reads at ≥ 80 % of their rate alone.
///   The same with sixteen replay threads, all sixteen replaying at once, is shown beside it.
/// </summary>
public static class ReplayServiceBench
{
    public static bool Run(RunRecord run, int uploads, double seconds)
    {
        SqliteBoardStore.PrepareProcess();
        return Measure(run, uploads, seconds).GetAwaiter().GetResult();
    }

    sealed record Phase(int Workers, long Alone, long Beside, long Replayed, TimeSpan Paused, int Collections);

    static async Task<bool> Measure(RunRecord run, int uploads, double seconds)
    {
        var (speed, cpuEach, wallEach) = await OnBoard(0, run, async b =>
        {
            // One upload compiles the code; then one at a time.
            await b.Upload();
            var before = b.Server.Verifier.Spent;
            var wall = Stopwatch.StartNew();
            for (int i = 0; i < uploads; i++) await b.Upload();
            double wallSeconds = wall.Elapsed.TotalSeconds;
            var after = b.Server.Verifier.Spent;
            double cpu = (after.processor - before.processor).TotalSeconds, play = after.playSeconds - before.playSeconds;
            return (play / cpu, cpu / uploads, wallSeconds / uploads);
        });
        var pool = await OnBoard(0, run, b => Reads(b, seconds));
        var sixteen = await OnBoard(16, run, b => Reads(b, seconds));

        Console.WriteLine();
        Console.WriteLine(FormattableString.Invariant($"replay speed on the service: {speed:F0} s of play per s of processor time ({uploads} uploads of {RunRecord.Clock(run.PlaySeconds)}, {cpuEach * 1000:F0} ms of processor time each, each answered {wallEach * 1000:F0} ms after it was sent; goal ≥ 200): {(speed >= 200 ? "met" : "NOT met")}"));
        double ratio = (double)pool.Beside / pool.Alone;
        Console.WriteLine(FormattableString.Invariant(
            $"reads while 16 replays run (the service's pool, {pool.Workers} replay threads): {pool.Beside / seconds:F0}/s beside {pool.Alone / seconds:F0}/s alone, {ratio:P0} (goal ≥ 80 %; {pool.Replayed} runs replayed meanwhile, {pool.Collections} collections pausing it {pool.Paused.TotalMilliseconds:F0} ms): {(ratio >= 0.8 ? "met" : "NOT met")}"));
        Console.WriteLine(FormattableString.Invariant(
            $"  with 16 replay threads, all replaying at once: {sixteen.Beside / seconds:F0}/s beside {sixteen.Alone / seconds:F0}/s alone, {(double)sixteen.Beside / sixteen.Alone:P0} ({sixteen.Replayed} runs replayed, {sixteen.Collections} collections pausing it {sixteen.Paused.TotalMilliseconds:F0} ms)"));
        return speed >= 200 && ratio >= 0.8;
    }

    sealed class Board(LeaderboardServer server, LeaderboardSettings settings, byte[] file, int points, string hash, HttpClient http)
    {
        int made;
        public LeaderboardServer Server => server;
        public LeaderboardSettings Settings => settings;
        public HttpClient Http => http;

        /// <summary>The run as a new account's first score: it is replayed.</summary>
        public async Task Upload()
        {
            string name = $"runner{Interlocked.Increment(ref made):D6}", token = SessionToken.New();
            await server.Store.CreateAccountAsync(name, Icu.Skeleton(name), hash, new NewSession(SessionToken.Hash(token), DateTimeOffset.UtcNow.AddDays(1).ToUnixTimeSeconds()));
            using var post = new HttpRequestMessage(HttpMethod.Post, $"{server.BaseAddress}/lb/{settings.PrivateCode}/add/{name}/{points}") { Content = new ByteArrayContent(file) };
            post.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
            post.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var answer = await http.SendAsync(post);
            if (!answer.IsSuccessStatusCode) throw new InvalidOperationException($"a genuine run was refused: {(int)answer.StatusCode} {await answer.Content.ReadAsStringAsync()}");
        }
    }

    static async Task<T> OnBoard<T>(int workers, RunRecord run, Func<Board, Task<T>> measure)
    {
        string folder = Path.Combine(Path.GetTempPath(), "trilane-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var settings = new LeaderboardSettings { Urls = "http://127.0.0.1:0", RatePerSecond = 0, ConsoleLog = false, DataFolder = folder, ReplayWorkers = workers };
        try
        {
            await using var server = await LeaderboardServer.StartAsync(settings);
            var rng = new Random(1);
            await server.Store.SeedAsync(Enumerable.Range(0, 10_000).Select(i => new SeedEntry($"player{i:D5}", rng.Next(0, 2_000_000), 0)).ToArray());
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 }) { Timeout = TimeSpan.FromMinutes(5) };
            return await measure(new Board(server, settings, RunRecordFile.Write(run), run.Outcome.Points, PasswordHash.Create("bench"), http));
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Reads alone and beside sixteen uploads in the board's hands, in three turns each.</summary>
    static async Task<Phase> Reads(Board b, double seconds)
    {
        string[] reads = { $"{b.Server.BaseAddress}/lb/{b.Settings.PublicCode}/pipe/0/10", $"{b.Server.BaseAddress}/lb/{b.Settings.PublicCode}/pipe-get/player05000" };
        await b.Upload();
        await Count(b.Http, reads, 0.5);
        long alone = 0, beside = 0, replayedBefore = b.Server.Verifier.Replayed;
        var paused = TimeSpan.Zero;
        int collections = 0;
        const int rounds = 3;
        for (int round = 0; round < rounds; round++)
        {
            alone += await Count(b.Http, reads, seconds / rounds);
            using var stop = new CancellationTokenSource();
            var uploaders = Enumerable.Range(0, 16).Select(_ => Task.Run(async () => { while (!stop.IsCancellationRequested) await b.Upload(); })).ToArray();
            // The sixteen are in the board's hands before the reads are counted.
            var settle = Stopwatch.StartNew();
            while (b.Server.Verifier.InFlight < 16 && settle.Elapsed.TotalSeconds < 30) await Task.Delay(5);
            var pausedBefore = GC.GetTotalPauseDuration();
            int gcBefore = GC.CollectionCount(0);
            beside += await Count(b.Http, reads, seconds / rounds);
            paused += GC.GetTotalPauseDuration() - pausedBefore;
            collections += GC.CollectionCount(0) - gcBefore;
            stop.Cancel();
            await Task.WhenAll(uploaders);
        }
        return new Phase(b.Server.Verifier.Workers, alone, beside, b.Server.Verifier.Replayed - replayedBefore, paused, collections);
    }

    /// <summary>Reads answered to eight clients in the given time.</summary>
    static async Task<long> Count(HttpClient http, string[] urls, double seconds)
    {
        long done = 0;
        var until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        await Task.WhenAll(Enumerable.Range(0, 8).Select(w => Task.Run(async () =>
        {
            for (int i = w; Stopwatch.GetTimestamp() < until; i++)
            {
                using var r = await http.GetAsync(urls[i % urls.Length]);
                if (!r.IsSuccessStatusCode) throw new InvalidOperationException($"a read answered {(int)r.StatusCode}");
                await r.Content.ReadAsStringAsync();
                Interlocked.Increment(ref done);
            }
        })));
        return done;
    }
}
