/*
 * Measures how fast the leaderboard server answers over loopback HTTP, compared with a request
 * that does almost no work. Run parses the options, asks Probe whether PostgreSQL answers, then
 * calls Measure for one backend and size after another and judges the collected rates. Measure
 * builds a throwaway database or folder, starts and seeds a server on it, and drives it through
 * Loop, which counts the answers that a group of concurrent clients receives. Storage must exist
 * before the server starts and is removed only after the server is disposed.
 */
using System.Diagnostics;
using Npgsql;
using Trilane.Leaderboard;
using Trilane.Leaderboard.Accounts;
using Trilane.Leaderboard.Names;
using Trilane.Leaderboard.Storage;

namespace Trilane.Bench;

/// <summary>
/// The leaderboard service over HTTP on 127.0.0.1: requests per second of a read of one entry
/// (one in the middle of the board), a range read of 10 entries from the middle and of the first
/// page, and a write, at
/// each board size, on SQLite and (when a server answers) PostgreSQL, each against the trivial
/// /health endpoint of the same process with the same client. Boards are seeded through the
/// store's bulk load, not over HTTP. Goals: reads at ≥ 50 % of the trivial rate; a read of one
/// entry at 1,000,000 entries costs ≤ 2× its cost at 10,000.
/// Options: --sizes 10000,1000000 --seconds 3 (per measurement) --workers 8 --pg CONNECTION
/// (default TRILANE_TEST_PG or the local unix socket) --no-pg.
/// </summary>
public static class ServiceBench
{
    /// <summary>
    /// All figures are requests per second; Top is the first page. Write comes before Top here,
    /// while Measure counts the first page before the write, so keep the two orders apart when
    /// adding a kind.
    /// </summary>
    sealed record Result(string Backend, int Size, double Trivial, double ReadOne, double Range, double Write, double Top);

    /// <summary>
    /// Returns 0 when every goal is met, 1 when one is missed and 2 for an unknown option. A
    /// malformed number is not caught here and ends the run with an exception.
    /// </summary>
    public static int Run(string[] args)
    {
        SqliteBoardStore.PrepareProcess();
        int[] sizes = [10_000, 1_000_000];
        double seconds = 3;
        int workers = 8;
        string? pg = Environment.GetEnvironmentVariable("TRILANE_TEST_PG");
        if (string.IsNullOrWhiteSpace(pg)) pg = "Host=/var/run/postgresql;Username=root;Database=postgres";
        bool usePg = true;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard needs a following argument, so an option given last without its value
                // falls to the default case and is reported as unknown. The ++i consumes the
                // value, which keeps the loop from reading it as an option.
                case "--sizes" when i + 1 < args.Length: sizes = args[++i].Split(',').Select(int.Parse).ToArray(); break;
                case "--seconds" when i + 1 < args.Length: seconds = double.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
                case "--workers" when i + 1 < args.Length: workers = int.Parse(args[++i]); break;
                case "--pg" when i + 1 < args.Length: pg = args[++i]; break;
                case "--no-pg": usePg = false; break;
                default: Console.Error.WriteLine($"unknown option \"{args[i]}\""); return 2;
            }
        }
        // Null means PostgreSQL can be used; any other string is the reason printed for skipping
        // it.
        string? pgProblem = usePg ? Probe(pg) : "--no-pg";
        var backends = new List<string> { "sqlite" };
        if (pgProblem == null) backends.Add("postgres");
        else Console.WriteLine($"PostgreSQL skipped: {pgProblem}");
        Console.WriteLine($"{workers} concurrent clients, {seconds} s per measurement");

        var results = new List<Result>();
        // Blocking on each measurement keeps them strictly one after another, so two servers don't
        // compete for the machine.
        foreach (string backend in backends)
            foreach (int size in sizes)
                results.Add(Measure(backend, size, pg, seconds, workers).GetAwaiter().GetResult());

        Console.WriteLine();
        Console.WriteLine($"{"backend",-9} {"entries",10} {"trivial/s",10} {"read-one/s",11} {"ratio",6} {"range/s",9} {"ratio",6} {"page 0/s",9} {"ratio",6} {"write/s",9} {"ratio",6}");
        foreach (var r in results)
            Console.WriteLine($"{r.Backend,-9} {r.Size,10:N0} {r.Trivial,10:N0} {r.ReadOne,11:N0} {r.ReadOne / r.Trivial,6:P0} {r.Range,9:N0} {r.Range / r.Trivial,6:P0} {r.Top,9:N0} {r.Top / r.Trivial,6:P0} {r.Write,9:N0} {r.Write / r.Trivial,6:P0}");
        bool ok = true;
        foreach (string backend in backends)
        {
            // Sorting by size makes rows[0] the smallest board and rows[^1] the largest, whatever
            // order --sizes gave.
            var rows = results.Where(r => r.Backend == backend).OrderBy(r => r.Size).ToList();
            foreach (var r in rows)
            {
                // Only the single read and the middle range are judged; the first page and write
                // ratios are just printed.
                bool reads = r.ReadOne / r.Trivial >= 0.5 && r.Range / r.Trivial >= 0.5;
                ok &= reads;
                Console.WriteLine($"{backend} {r.Size:N0}: reads at ≥ 50 % of the trivial rate: {(reads ? "yes" : "NO")}");
            }
            if (rows.Count >= 2)
            {
                // Time per read is the inverse of the rate, so the smallest board's rate goes on
                // top: 9,000/s at 10,000 entries and 6,000/s at 1,000,000 give 1.5× the time.
                double growth = rows[0].ReadOne / rows[^1].ReadOne; // time per read, largest ÷ smallest
                ok &= growth <= 2;
                Console.WriteLine($"{backend}: read-one at {rows[^1].Size:N0} ÷ at {rows[0].Size:N0} = {growth:F2}× the time (goal ≤ 2): {(growth <= 2 ? "yes" : "NO")}");
            }
        }
        return ok ? 0 : 1;
    }

    static string? Probe(string connection)
    {
        try
        {
            // Without pooling, disposing really closes the connection, and the 3 s timeout keeps
            // an absent server from stalling the bench. A malformed connection string also ends up
            // as a skip reason, through ArgumentException.
            using var c = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(connection) { Timeout = 3, Pooling = false }.ConnectionString);
            c.Open();
            return null;
        }
        catch (Exception e) when (e is NpgsqlException or ArgumentException or InvalidOperationException)
        {
            return e.Message;
        }
    }

    static async Task<Result> Measure(string backend, int size, string pg, double seconds, int workers)
    {
        string folder = Path.Combine(Path.GetTempPath(), "trilane-bench-" + Guid.NewGuid().ToString("N"));
        // Only lower-case letters, digits and underscores, so the name works unquoted in the SQL
        // given to Admin.
        string database = "trilane_bench_" + Guid.NewGuid().ToString("N")[..12];
        // The writes name their scores (no runs checked): what is measured is the store's write path.
        var settings = new LeaderboardSettings { Urls = "http://127.0.0.1:0", RatePerSecond = 0, ConsoleLog = false, VerifyRuns = false };
        if (backend == "postgres")
        {
            // Runs before the try block: if creation fails there is nothing to drop.
            await Admin(pg, $"CREATE DATABASE {database}");
            settings.Storage = "postgres";
            settings.ConnectionString = new NpgsqlConnectionStringBuilder(pg) { Database = database, MaxPoolSize = 64 }.ConnectionString;
        }
        else
        {
            Directory.CreateDirectory(folder);
            settings.DataFolder = folder;
        }
        try
        {
            await using var server = await LeaderboardServer.StartAsync(settings);
            var clock = Stopwatch.StartNew();
            // Seeding with the size gives both backends the same scores for the same board size.
            var rng = new Random(size);
            var seed = new SeedEntry[size];
            for (int i = 0; i < size; i++) seed[i] = new SeedEntry($"player{i:D7}", rng.Next(0, 2_000_000), 0);
            await server.Store.SeedAsync(seed);
            // The writers' accounts, one per client, each with its session: a write raises its own entry.
            string hash = PasswordHash.Create("bench");
            var writers = new string[workers];
            for (int w = 0; w < workers; w++)
            {
                // The plain token stays here for the request header; the store gets only its hash.
                writers[w] = SessionToken.New();
                await server.Store.CreateAccountAsync($"writer{w}", Icu.Skeleton($"writer{w}"), hash,
                    new NewSession(SessionToken.Hash(writers[w]), DateTimeOffset.UtcNow.AddDays(1).ToUnixTimeSeconds()));
            }
            Console.WriteLine($"{backend} {size:N0}: seeded in {clock.Elapsed.TotalSeconds:F1} s");
            var middle = (await server.Store.ReadRangeAsync(size / 2, 1))[0];

            // Each worker has at most one request in flight, so this limit never makes one wait
            // for a connection.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = workers * 2 });
            // The settings ask for port 0, so the port in use is known only from the running
            // server.
            string b = server.BaseAddress;
            string read = $"{b}/lb/{settings.PublicCode}/pipe-get/{Uri.EscapeDataString(middle.Name)}";
            string range = $"{b}/lb/{settings.PublicCode}/pipe/{size / 2}/10";
            string top = $"{b}/lb/{settings.PublicCode}/pipe/0/10";
            int written = 0;
            var (check, body) = await Once(http, Get(read));
            // Ranks count from zero and end the answer: on a board of 10,000 the body must end in
            // "|5000". This catches a wrong URL or seed before anything is timed.
            if (!check || !body.EndsWith("|" + (size / 2))) throw new InvalidOperationException($"the middle entry reads back as \"{body}\"");

            // The four kinds take turns, so a busy moment of the machine weighs on all of them alike.
            var kinds = new (string name, Func<HttpRequestMessage> request)[]
            {
                ("trivial", () => Get($"{b}/health")),
                ("read-one", () => Get(read)),
                ("range", () => Get(range)),
                ("first page", () => Get(top)),
                ("write", () =>
                {
                    // Every write raises its writer's score, so each one is a real change.
                    int n = Interlocked.Increment(ref written);
                    // Writers rotate with the counter: with 8 workers, n = 9 and n = 17 both go to
                    // writer1, with scores 9 and 17. The token below must use the same index.
                    var post = new HttpRequestMessage(HttpMethod.Post, $"{b}/lb/{settings.PrivateCode}/add/writer{n % workers}/{n}");
                    post.Headers.TryAddWithoutValidation("Authorization", "Bearer " + writers[n % workers]);
                    return post;
                }),
            };
            foreach (var k in kinds) await Loop(http, k.request, 0.3, workers); // warm-up
            var counts = new long[kinds.Length];
            const int rounds = 4;
            // Each turn lasts a quarter of the time, 0.75 s for the default 3 s, so the sums are
            // divided by the full seconds.
            for (int round = 0; round < rounds; round++)
                for (int k = 0; k < kinds.Length; k++)
                    counts[k] += await Loop(http, kinds[k].request, seconds / rounds, workers);
            // The indexes follow the order of kinds.
            double trivial = counts[0] / seconds, readOne = counts[1] / seconds, rangeRate = counts[2] / seconds, topRate = counts[3] / seconds, write = counts[4] / seconds;
            Console.WriteLine($"{backend} {size:N0}: trivial {trivial:N0}/s, read-one {readOne:N0}/s, range {rangeRate:N0}/s, first page {topRate:N0}/s, write {write:N0}/s");
            return new Result(backend, size, trivial, readOne, rangeRate, write, topRate);
        }
        finally
        {
            if (backend == "postgres")
            {
                // Pooled connections outlive the server's use of them and would hold the database
                // open; FORCE ends any sessions that remain.
                NpgsqlConnection.ClearAllPools();
                await Admin(pg, $"DROP DATABASE IF EXISTS {database} WITH (FORCE)");
            }
            else
            {
                // A folder that can't be deleted is left behind, so the cleanup doesn't hide the
                // measurement's result or its exception.
                try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
            }
        }
    }

    /// <summary>
    /// Connects to the database named in pg, not the bench's own, because PostgreSQL can't drop the
    /// database a session is connected to.
    /// </summary>
    static async Task Admin(string pg, string sql)
    {
        await using var c = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(pg) { Pooling = false }.ConnectionString);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, c);
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Builds a new message per call, since HttpClient refuses to send the same one twice.
    /// </summary>
    static HttpRequestMessage Get(string url) => new(HttpMethod.Get, url);

    static async Task<(bool ok, string body)> Once(HttpClient http, HttpRequestMessage request)
    {
        using (request)
        using (var r = await http.SendAsync(request))
            return (r.IsSuccessStatusCode, await r.Content.ReadAsStringAsync());
    }

    /// <summary>Successful requests of <paramref name="workers"/> clients in the given time.</summary>
    static async Task<long> Loop(HttpClient http, Func<HttpRequestMessage> make, double seconds, int workers)
    {
        long done = 0;
        // The deadline is in Stopwatch ticks and is checked only before a request starts, so one
        // already under way finishes and counts.
        var until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        await Task.WhenAll(Enumerable.Range(0, workers).Select(_ => Task.Run(async () =>
        {
            while (Stopwatch.GetTimestamp() < until)
            {
                using var request = make();
                using var r = await http.SendAsync(request, HttpCompletionOption.ResponseContentRead);
                // One failed answer fails the whole measurement, but only once the other workers
                // have stopped, as WhenAll waits for them all.
                if (!r.IsSuccessStatusCode) throw new InvalidOperationException($"{request.RequestUri} answered {(int)r.StatusCode}");
                Interlocked.Increment(ref done);
            }
        })));
        return done;
    }
}
