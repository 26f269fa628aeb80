using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Trilane.Leaderboard.Connections;
using Trilane.Leaderboard.Http;
using Trilane.Leaderboard.Runs;
using Trilane.Leaderboard.Storage;

namespace Trilane.Leaderboard;

/// <summary>
/// A running leaderboard service. The game starts one on 127.0.0.1 port 0 with its board in the
/// data folder; the standalone executable starts one from its settings.
/// </summary>
public sealed class LeaderboardServer : IAsyncDisposable, IDisposable
{
    readonly WebApplication app;
    readonly BoardRuns runs;

    LeaderboardServer(WebApplication app, IBoardStore store, BoardRuns runs, string baseAddress, IReadOnlyList<string> notices)
    {
        this.app = app;
        this.runs = runs;
        Store = store;
        BaseAddress = baseAddress;
        Notices = notices;
    }

    /// <summary>
    /// What an operator should know from the start (a damaged board moved aside, a board moved
    /// over from an earlier build, no operator key), one line each; also logged as warnings.
    /// </summary>
    public IReadOnlyList<string> Notices { get; }

    /// <summary>The first address it listens on, like "http://127.0.0.1:40123" (no trailing slash).</summary>
    public string BaseAddress { get; }

    /// <summary>The board's base address for clients: <see cref="BaseAddress"/> + "/lb/".</summary>
    public string BoardUrl => BaseAddress + "/lb/";

    public IBoardStore Store { get; }

    /// <summary>The replays of the runs that writes carry.</summary>
    public RunVerifier Verifier => runs.Verifier;

    /// <summary>The open connections and their caps, as fitted into the open-file limit at start.</summary>
    public required ConnectionGate Connections { get; init; }

    /// <summary>Opens the store and starts listening; throws with a clear message on bad settings.</summary>
    public static LeaderboardServer Start(LeaderboardSettings settings) => StartAsync(settings).GetAwaiter().GetResult();

    /// <summary>
    /// As <see cref="Start"/>; <paramref name="clock"/> (the system's by default) is the one the
    /// rate limit counts on, sessions lapse by, the log-in throttle waits on and the board dates
    /// its entries by, so a test can move it.
    /// </summary>
    public static async Task<LeaderboardServer> StartAsync(LeaderboardSettings settings, CancellationToken ct = default, TimeProvider? clock = null)
    {
        if (settings.Problem() is string problem) throw new ArgumentException(problem, nameof(settings));
        if (Names.Icu.Unavailable is string icu) throw new InvalidOperationException(icu);
        clock ??= TimeProvider.System;
        string operatorKey = settings.ResolveOperatorKey();
        var certificate = settings.LoadCertificate();
        var notices = new List<string>();
        IBoardStore store = OpenStore(settings, notices.Add, clock);
        if (settings.OperatorKeyNotice() is string keyNotice) notices.Add(keyNotice);
        BoardRuns? runs = null;
        try
        {
            runs = await BoardRuns.OpenAsync(store, settings, notices.Add, ct);
            var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
            builder.Logging.ClearProviders();
            if (settings.ConsoleLog) builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
            // Request lines carry the codes: the framework logs only warnings and worse.
            builder.Logging.SetMinimumLevel(LogLevel.Warning);
            builder.WebHost.UseUrls(settings.ResolvedUrls());
            var connections = ConnectionLimits.Fit(settings, notices.Add);
            builder.WebHost.ConfigureKestrel(k => { k.AddServerHeader = false; connections.ApplyTo(k); });
            connections.Install(builder.Services);
            if (certificate != null) builder.WebHost.UseKestrelHttpsConfiguration().ConfigureKestrel(k => k.ConfigureHttpsDefaults(h => h.ServerCertificate = certificate));
            if (settings.RatePerSecond > 0) builder.Services.AddRateLimiter(o => ConfigureLimits(o, settings, clock));
            builder.Services.AddSingleton<IHostLifetime, OwnedLifetime>();
            // Stopping answers the requests already taken, for this long at most, then closes.
            builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = StopGrace);

            var app = builder.Build();
            if (settings.RatePerSecond > 0) app.UseRateLimiter();
            var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Trilane.Leaderboard");
            foreach (var notice in notices) logger.LogWarning("{Notice}", notice);
            var board = new BoardRoutes(store, settings, operatorKey, logger, clock, runs.Routes(logger));
            var docs = new DocsRoute(settings.ResolvedDocsFolder());
            app.Run(context => Dispatch(context, board, docs));
            await app.StartAsync(ct);
            string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
            return new LeaderboardServer(app, store, runs, address, notices) { Connections = connections.Gate };
        }
        catch
        {
            runs?.Dispose();
            store.Dispose();
            throw;
        }
    }

    /// <summary>How long a stop waits for the requests already taken to be answered.</summary>
    public static readonly TimeSpan StopGrace = TimeSpan.FromSeconds(1);

    public static IBoardStore OpenStore(LeaderboardSettings settings, Action<string>? log = null, TimeProvider? clock = null) =>
        settings.Storage == "postgres"
            ? new PostgresBoardStore(settings.ConnectionString, clock, log)
            : new SqliteBoardStore(settings.ResolvedConnectionString(), clock, log);

    static void ConfigureLimits(RateLimiterOptions o, LeaderboardSettings settings, TimeProvider clock)
    {
        // One bucket per client address: RateBurst at once, RatePerSecond more each second.
        o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context =>
            RateLimitPartition.Get(context.Connection.RemoteIpAddress?.ToString() ?? "",
                _ => new TokenBucket(settings.RateBurst, settings.RatePerSecond, TimeSpan.FromSeconds(1), clock)));
        o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        o.OnRejected = async (rejected, ct) =>
        {
            var wait = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? after : TimeSpan.FromSeconds(1);
            int seconds = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds));
            rejected.HttpContext.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
            rejected.HttpContext.Response.ContentType = Answer.ContentType;
            await rejected.HttpContext.Response.WriteAsync("too many requests, try again later", ct);
        };
    }

    static Task Dispatch(HttpContext context, BoardRoutes board, DocsRoute docs)
    {
        // GET reads, POST writes; nothing else (a HEAD must not write either).
        if (!HttpMethods.IsGet(context.Request.Method) && !HttpMethods.IsPost(context.Request.Method))
            return Answer.Error(context, 405, "only GET and POST requests are served");
        var request = RawRequest.From(context);
        var s = request.Segments;
        if (s.Count >= 1 && s[0] == "lb") return board.Handle(context, request, s.Skip(1).ToArray(), request.RawSegments.Skip(1).ToArray());
        if (s.Count >= 1 && s[0] == "docs") return docs.Handle(context, s.Skip(1).ToArray());
        if (s.Count == 1 && s[0] == "health") return Answer.Text(context, 200, "OK");
        return Answer.Error(context, 404, "no such request");
    }

    public async Task StopAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
        runs.Dispose();
        Store.Dispose();
    }

    public async ValueTask DisposeAsync() => await StopAsync();

    public void Dispose() => StopAsync().GetAwaiter().GetResult();
}
