using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Trilane.Desktop;
using Trilane.Leaderboard;
using Trilane.Leaderboard.Storage;
using static Trilane.Bench.WindowBench;

namespace Trilane.Bench;

/// <summary>
/// Idle connections against the leaderboard service, run as its own process (the shipped
/// executable) on a board of 1,000 entries, while a normal client on 127.0.0.1 reads the first
/// page: once over a connection it keeps, once over a fresh connection per request. Phases: no
/// attack (the baseline), then idle connections past the per-address cap from one address
/// (127.0.0.2), then past the total cap from several (127.0.0.2, 127.0.0.3, ...), each attacker
/// opening again at once whatever the service closes. Printed: the normal client's p99 in each
/// phase beside the baseline's, the attack's connection attempts, the service's open descriptors,
/// and the time from the attack's end until the client it shut out is answered again.
/// Goals: the kept connection answered throughout, its p99 under attack at most 5× the baseline's
/// (the attack opens tens of thousands of connections a second, and it and the service's refusals
/// share this machine's processors with the client); fresh connections from another address
/// answered throughout the one-address attack, p99 at most 5×; answered again within 2 s of the
/// attack's end; the service never stops.
/// Options: --seconds 5 (per phase) --per-address 32 --total 1000 --ulimit N (run the service
/// under that open-file limit: it then fits its caps into it).
/// </summary>
public static class ConnectionBench
{
    sealed record Latencies(double[] Kept, double[] Fresh, int KeptFailed, int FreshFailed)
    {
        public double KeptP99 => P99(Kept);
        public double FreshP99 => P99(Fresh);
    }


    public static int Run(string[] args)
    {
        double seconds = IntOption(args, "--seconds", 5);
        int perAddress = IntOption(args, "--per-address", 32);
        int total = IntOption(args, "--total", 1000);
        int ulimit = IntOption(args, "--ulimit", 0);
        string folder = Directory.CreateTempSubdirectory("trilane-connbench-").FullName;
        try
        {
            return RunAsync(seconds, perAddress, total, ulimit, folder).GetAwaiter().GetResult();
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    static async Task<int> RunAsync(double seconds, int perAddress, int total, int ulimit, string folder)
    {
        using (var store = new SqliteBoardStore("Data Source=" + Path.Combine(folder, LeaderboardDefaults.DatabaseFile)))
            await store.SeedAsync(Enumerable.Range(0, 1000).Select(i => new SeedEntry($"player{i:D4}", (i * 7919L) % 100_000, 0)).ToArray());

        using var service = Service.Start(folder, perAddress, total, ulimit);
        int each = perAddress + 8;
        int addresses = (int)Math.Ceiling(total * 1.5 / each);
        Console.WriteLine(F($"service: MaxConnections {total:N0}, MaxConnectionsPerAddress {perAddress}{(ulimit > 0 ? $", open-file limit {ulimit:N0}" : "")}; normal client on 127.0.0.1; {Rounds} rounds of {seconds / Rounds:0.##} s per phase"));
        foreach (var line in service.Errors) Console.WriteLine("  service: " + line);
        string url = $"{service.Address}/lb/{LeaderboardDefaults.PublicCode}/pipe/0/10";

        using var kept = Client(IPAddress.Loopback, fresh: false);
        using var fresh = Client(IPAddress.Loopback, fresh: true);
        await Measure(kept, fresh, url, 1); // warm-up
        var phases = new[]
        {
            new Phase("no attack", [], 0, IPAddress.Loopback),
            new Phase("one address", [Address(2)], perAddress * 4, Address(2)),
            new Phase($"{addresses} addresses", Enumerable.Range(2, addresses).Select(Address).ToArray(), each, IPAddress.Loopback),
        };
        // The phases take turns, so a busy moment of this shared machine weighs on all of them alike.
        for (int round = 0; round < Rounds; round++)
            foreach (var phase in phases)
                await phase.Run(service, kept, fresh, url, seconds / Rounds);

        var baseline = phases[0].Summary();
        Console.WriteLine();
        Console.WriteLine($"{"phase",-14} {"idle opened",11} {"kept p50",9} {"kept p99",9} {"ratio",6} {"fresh p50",10} {"fresh p99",10} {"ratio",6} {"fresh refused",13} {"opened/s",9} {"service CPU",12} {"descriptors",11} {"recovery",9}");
        foreach (var phase in phases)
        {
            var d = phase.Summary();
            bool attack = phase.From.Length > 0;
            string freshP99 = d.Fresh.Length > 0 ? F($"{P(d.Fresh, 0.5),8:F2}ms {d.FreshP99,8:F2}ms") : $"{"-",10} {"-",10}";
            string ratio(double v) => attack && !double.IsNaN(v) ? F($"{v,5:F1}×") : $"{"",6}";
            string recovery = attack ? F($"{phase.WorstRecovery * 1000,7:F0}ms") : "";
            Console.WriteLine(F($"{phase.Name,-14} {phase.Attempted,11:N0} {P(d.Kept, 0.5),7:F2}ms {d.KeptP99,7:F2}ms {ratio(d.KeptP99 / baseline.KeptP99)} {freshP99} {ratio(d.FreshP99 / baseline.FreshP99)} {Share(d.FreshFailed, d.Fresh.Length),13} {phase.Opened / phase.Seconds,9:N0} {phase.ServiceCpu / phase.Seconds * 100,10:F0} % {phase.Descriptors,11:N0} {recovery,9}"));
        }
        Console.WriteLine("service CPU: of one core, over the phase; descriptors: the service's, at the end of the phase; recovery: the slowest round's, from the attack's end until the client it shut out (127.0.0.1, or the attacking address) is answered");

        bool ok = true;
        foreach (var phase in phases.Skip(1))
        {
            var d = phase.Summary();
            ok &= Goal(F($"{phase.Name}: the kept connection answered throughout, p99 at most {Slower}× the baseline's ({d.KeptP99 / baseline.KeptP99:F1}×, {d.KeptFailed} failed)"),
                d.KeptFailed == 0 && d.KeptP99 <= Slower * baseline.KeptP99);
            ok &= Goal(F($"{phase.Name}: answered again within 2 s of the attack's end ({phase.WorstRecovery * 1000:F0} ms)"), phase.WorstRecovery <= 2);
        }
        var one = phases[1].Summary();
        ok &= Goal(F($"one address: fresh connections from another address answered, p99 at most {Slower}× the baseline's ({one.FreshP99 / baseline.FreshP99:F1}×, {one.FreshFailed} failed)"),
            one.FreshFailed == 0 && one.FreshP99 <= Slower * baseline.FreshP99);
        ok &= Goal("the service is still running", !service.Process.HasExited);
        return ok ? 0 : 1;
    }

    const int Rounds = 3;

    /// <summary>How much slower the normal client's p99 may be under attack than without.</summary>
    const double Slower = 5;

    /// <summary>One kind of attack (none for the baseline): its latencies, attempts and recoveries over the rounds.</summary>
    sealed class Phase(string name, IPAddress[] from, int each, IPAddress recoverFrom)
    {
        readonly List<double> kept = [], fresh = [];
        int keptFailed, freshFailed;

        public string Name => name;
        public IPAddress[] From => from;
        public int Attempted => from.Length * each;
        public double Seconds { get; private set; }
        public long Opened { get; private set; }
        public double ServiceCpu { get; private set; }
        public int Descriptors { get; private set; }
        public double WorstRecovery { get; private set; }

        public Latencies Summary() => new(kept.Order().ToArray(), fresh.Order().ToArray(), keptFailed, freshFailed);

        public async Task Run(Service service, HttpClient keptClient, HttpClient freshClient, string url, double seconds)
        {
            using var attack = from.Length > 0 ? AttackProcess.Start(from, each, new Uri(url).Port) : null;
            long opened = attack?.Opened() ?? 0;
            double cpu = service.CpuSeconds();
            var during = await Measure(keptClient, freshClient, url, seconds);
            ServiceCpu += service.CpuSeconds() - cpu;
            Opened += (attack?.Opened() ?? 0) - opened;
            Seconds += seconds;
            Descriptors = service.Descriptors();
            kept.AddRange(during.Kept);
            fresh.AddRange(during.Fresh);
            keptFailed += during.KeptFailed;
            freshFailed += during.FreshFailed;
            if (attack == null) return;
            attack.End();
            WorstRecovery = Math.Max(WorstRecovery, await Recovery(recoverFrom, url));
        }
    }

    /// <summary>
    /// The attack in a process of its own (this bench's <c>connections-attacker</c> mode), so its
    /// work shares no thread pool with the normal client's. It answers "ready" once every
    /// connection has been opened once; "count" asks how many it has opened; "stop" ends it.
    /// </summary>
    sealed class AttackProcess : IDisposable
    {
        readonly Process process;

        AttackProcess(Process process) => this.process = process;

        public static AttackProcess Start(IPAddress[] from, int each, int port)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (string a in new[] { typeof(ConnectionBench).Assembly.Location, AttackerMode, port.ToString(), each.ToString(), string.Join(',', from.Select(a => a.ToString())) })
                psi.ArgumentList.Add(a);
            var attack = new AttackProcess(Process.Start(psi)!);
            if (attack.process.StandardOutput.ReadLine() != "ready") throw new InvalidOperationException("the attack did not start");
            return attack;
        }

        public long Opened()
        {
            process.StandardInput.WriteLine("count");
            return long.Parse(process.StandardOutput.ReadLine() ?? "0");
        }

        /// <summary>Every connection closed: the attack has ended.</summary>
        public void End()
        {
            if (process.HasExited) return;
            process.StandardInput.WriteLine("stop");
            process.WaitForExit();
        }

        public void Dispose()
        {
            try { End(); }
            catch (IOException) { }
            if (!process.HasExited) process.Kill();
            process.Dispose();
        }
    }

    public const string AttackerMode = "connections-attacker";

    /// <summary>The attacker's side: <c>PORT EACH ADDRESS,ADDRESS,...</c>; see <see cref="AttackProcess"/>.</summary>
    public static int Attacker(string[] args)
    {
        int port = int.Parse(args[0]), each = int.Parse(args[1]);
        var from = args[2].Split(',').Select(IPAddress.Parse).ToArray();
        var flood = new IdleFlood(from, each, port);
        flood.Established().GetAwaiter().GetResult();
        Console.WriteLine("ready");
        while (Console.ReadLine() is string command && command != "stop")
            Console.WriteLine(flood.Opened);
        flood.End().GetAwaiter().GetResult();
        return 0;
    }

    /// <summary>Idle connections: <c>each</c> from each address, every one opened again as soon as the service closes it.</summary>
    sealed class IdleFlood
    {
        readonly CancellationTokenSource stop = new();
        readonly Task[] slots;
        long opened;
        int started;

        public IdleFlood(IPAddress[] from, int each, int port)
        {
            slots = from.SelectMany(a => Enumerable.Range(0, each).Select(_ => Task.Run(() => Slot(a, port)))).ToArray();
        }

        public long Opened => Interlocked.Read(ref opened);

        async Task Slot(IPAddress from, int port)
        {
            var buffer = new byte[16];
            bool first = true;
            while (!stop.IsCancellationRequested)
            {
                using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    s.Bind(new IPEndPoint(from, 0));
                    await s.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port), stop.Token);
                    Interlocked.Increment(ref opened);
                    if (first) { first = false; Interlocked.Increment(ref started); }
                    // Idle: nothing is sent; the receive ends when the service closes the connection.
                    await s.ReceiveAsync(buffer, SocketFlags.None, stop.Token);
                }
                catch (OperationCanceledException) { return; }
                catch (SocketException) { /* reset, or no port free for a moment: open again */ }
            }
        }

        /// <summary>Once every slot has connected at least once.</summary>
        public async Task Established()
        {
            while (Volatile.Read(ref started) < slots.Length) await Task.Delay(10);
        }

        public async Task End()
        {
            stop.Cancel();
            await Task.WhenAll(slots);
        }
    }

    /// <summary>Seconds until a fresh request from <paramref name="from"/> is answered.</summary>
    static async Task<double> Recovery(IPAddress from, string url)
    {
        using var probe = Client(from, fresh: true);
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            try
            {
                using var r = await probe.GetAsync(url);
                if (r.IsSuccessStatusCode) break;
            }
            catch (HttpRequestException) { }
            await Task.Delay(1);
        }
        return clock.Elapsed.TotalSeconds;
    }

    static IPAddress Address(int n) => IPAddress.Parse($"127.0.0.{n}");

    static string Share(int failed, int answered) => failed == 0 ? "0" : F($"{failed * 100.0 / (failed + answered):F0} %");

    static double P(double[] sorted, double p) => sorted.Length == 0 ? double.NaN : FrameStats.Percentile(sorted, p);

    static double P99(double[] sorted) => P(sorted, 0.99);

    /// <summary>The normal client for <paramref name="seconds"/>: one request after another on the kept connection, and beside it on fresh ones.</summary>
    static async Task<Latencies> Measure(HttpClient kept, HttpClient fresh, string url, double seconds)
    {
        long until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        async Task<(List<double> ms, int failed)> Loop(HttpClient http)
        {
            var ms = new List<double>();
            int failed = 0;
            while (Stopwatch.GetTimestamp() < until)
            {
                long t0 = Stopwatch.GetTimestamp();
                try
                {
                    using var r = await http.GetAsync(url, HttpCompletionOption.ResponseContentRead);
                    if (r.IsSuccessStatusCode) ms.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                    else failed++;
                }
                catch (HttpRequestException) { failed++; }
                // A client, not a load generator: a short pause between its requests.
                await Task.Delay(2);
            }
            return (ms, failed);
        }
        var k = Loop(kept);
        var f = Loop(fresh);
        var (keptMs, keptFailed) = await k;
        var (freshMs, freshFailed) = await f;
        return new Latencies(keptMs.Order().ToArray(), freshMs.Order().ToArray(), keptFailed, freshFailed);
    }

    static HttpClient Client(IPAddress from, bool fresh)
    {
        var handler = new SocketsHttpHandler
        {
            MaxConnectionsPerServer = 1,
            PooledConnectionIdleTimeout = TimeSpan.FromMinutes(10),
            ConnectCallback = async (context, ct) =>
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    s.Bind(new IPEndPoint(from, 0));
                    await s.ConnectAsync(IPAddress.Parse(context.DnsEndPoint.Host), context.DnsEndPoint.Port, ct);
                    return new NetworkStream(s, ownsSocket: true);
                }
                catch
                {
                    s.Dispose();
                    throw;
                }
            },
        };
        var client = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(10) };
        if (fresh) client.DefaultRequestHeaders.ConnectionClose = true;
        return client;
    }

    /// <summary>The service as its own process, as an operator starts it.</summary>
    sealed class Service : IDisposable
    {
        public required Process Process { get; init; }
        public required string Address { get; init; }
        public required List<string> Errors { get; init; }

        public static Service Start(string folder, int perAddress, int total, int ulimit)
        {
            string dll = typeof(LeaderboardServer).Assembly.Location;
            var psi = new ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = folder };
            string limit = ulimit > 0 ? $"ulimit -n {ulimit} && " : "";
            foreach (string a in new[] { "-c", limit + "exec \"$@\"", "sh", "dotnet", dll, "--urls", "http://127.0.0.1:0", "--DataFolder", folder, "--RatePerSecond", "0",
                         "--ConsoleLog", "false", "--MaxConnections", total.ToString(), "--MaxConnectionsPerAddress", perAddress.ToString() })
                psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            var errors = new List<string>();
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.Add(e.Data); };
            p.BeginErrorReadLine();
            string? line = p.StandardOutput.ReadLine();
            if (line == null || !line.StartsWith("leaderboard listening on ", StringComparison.Ordinal))
            {
                p.WaitForExit(5000);
                throw new InvalidOperationException("the service did not start: " + string.Join(" / ", errors));
            }
            Thread.Sleep(200); // its start-up notices follow the first line
            return new Service { Process = p, Address = line.Split(' ')[3], Errors = errors };
        }

        /// <summary>The service's processor time so far (user and system), from /proc.</summary>
        public double CpuSeconds()
        {
            try
            {
                string stat = File.ReadAllText($"/proc/{Process.Id}/stat");
                var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                // Fields 14 and 15 of the whole line: utime and stime, in clock ticks (100 a second).
                return (long.Parse(f[11]) + long.Parse(f[12])) / 100.0;
            }
            catch (IOException) { return 0; }
        }

        public int Descriptors()
        {
            try { return Directory.EnumerateFileSystemEntries($"/proc/{Process.Id}/fd").Count(); }
            catch (IOException) { return -1; }
        }

        public void Dispose()
        {
            if (!Process.HasExited) Process.Kill();
            Process.WaitForExit();
            Process.Dispose();
        }
    }
}
