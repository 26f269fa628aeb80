using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Npgsql;

namespace Trilane.Leaderboard.Connections;

/// <summary>
/// The service's connection limits as they run: the caps fitted into the open-file limit, the
/// gate that holds them, and the timeouts, put on Kestrel by <see cref="ApplyTo"/> and
/// <see cref="Install"/>.
/// </summary>
public sealed class ConnectionLimits
{
    /// <summary>How often refused connections are summed up in the log while they go on.</summary>
    public static readonly TimeSpan ReportEvery = TimeSpan.FromSeconds(10);

    readonly LeaderboardSettings settings;

    ConnectionLimits(LeaderboardSettings settings, FileBudget.Plan plan)
    {
        this.settings = settings;
        Gate = new ConnectionGate(plan.MaxConnections, plan.MaxConnectionsPerAddress);
    }

    public ConnectionGate Gate { get; }

    /// <summary>
    /// Checks the open-file budget for the settings' caps (see <see cref="FileBudget"/>): a
    /// lowered cap is one line to <paramref name="warn"/>; a limit with no room throws
    /// <see cref="InvalidOperationException"/> with the line to show.
    /// </summary>
    public static ConnectionLimits Fit(LeaderboardSettings settings, Action<string> warn)
    {
        var plan = FileBudget.Apply(settings.MaxConnections, settings.MaxConnectionsPerAddress, StoreDescriptors(settings), warn);
        return new ConnectionLimits(settings, plan);
    }

    /// <summary>Database connections the store may hold open beside the files it has open at start.</summary>
    static int StoreDescriptors(LeaderboardSettings settings)
    {
        if (settings.Storage != "postgres") return 0;
        try { return new NpgsqlConnectionStringBuilder(settings.ConnectionString).MaxPoolSize; }
        catch (ArgumentException) { return 100; }
    }

    public void ApplyTo(KestrelServerOptions kestrel)
    {
        var limits = kestrel.Limits;
        limits.KeepAliveTimeout = TimeSpan.FromSeconds(settings.KeepAliveSeconds);
        limits.RequestHeadersTimeout = TimeSpan.FromSeconds(settings.HeaderTimeoutSeconds);
        limits.MaxRequestBodySize = settings.MaxRequestBodyBytes;
        // A body must keep coming at the pace that brings the largest one in within the body
        // timeout, counted from its start once that timeout has passed: a small body is never
        // hurried, and no body, however slow, takes much longer than the timeout.
        var bodyTimeout = TimeSpan.FromSeconds(settings.BodyTimeoutSeconds);
        limits.MinRequestBodyDataRate = new MinDataRate(Math.Max(1.0, settings.MaxRequestBodyBytes / bodyTimeout.TotalSeconds), bodyTimeout);
    }

    /// <summary>Puts the gate under every listener Kestrel binds: the socket transport's factory gives way to the gated one.</summary>
    public void Install(IServiceCollection services)
    {
        var plain = services.Where(d => d.ServiceType == typeof(IConnectionListenerFactory) && d.ImplementationType == typeof(SocketTransportFactory)).ToList();
        if (plain.Count == 0) throw new InvalidOperationException("the socket transport is not registered; the connection caps cannot be put in place");
        foreach (var d in plain) services.Remove(d);
        services.AddSingleton<IConnectionListenerFactory>(sp =>
        {
            var loggers = sp.GetRequiredService<ILoggerFactory>();
            var logger = loggers.CreateLogger("Trilane.Leaderboard");
            return new GatedListenerFactory(sp.GetRequiredService<IOptions<SocketTransportOptions>>(), loggers, Gate, line => logger.LogWarning("{Line}", line));
        });
    }
}
