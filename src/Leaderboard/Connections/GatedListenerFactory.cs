using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Trilane.Leaderboard.Connections;

/// <summary>
/// Kestrel's socket transport with every listener it binds gated by one
/// <see cref="ConnectionGate"/>: the same sockets, options and connection set-up, with the gate
/// at accept, below TLS and HTTP, so a refused connection is closed before anything is spent on
/// it. Refusals are summed up in one warning line per <see cref="ConnectionLimits.ReportEvery"/>
/// while they go on, never a line each.
/// </summary>
public sealed class GatedListenerFactory : IConnectionListenerFactory, IConnectionListenerFactorySelector, IDisposable
{
    readonly SocketTransportOptions options;
    readonly SocketConnectionContextFactory connections;
    readonly ConnectionGate gate;
    readonly Action<string> warn;
    readonly Timer report;

    public GatedListenerFactory(IOptions<SocketTransportOptions> options, ILoggerFactory loggers, ConnectionGate gate, Action<string> warn)
    {
        this.options = options.Value;
        var o = this.options;
        connections = new SocketConnectionContextFactory(
            new SocketConnectionFactoryOptions
            {
                IOQueueCount = o.IOQueueCount,
                WaitForDataBeforeAllocatingBuffer = o.WaitForDataBeforeAllocatingBuffer,
                MaxReadBufferSize = o.MaxReadBufferSize,
                MaxWriteBufferSize = o.MaxWriteBufferSize,
                UnsafePreferInlineScheduling = o.UnsafePreferInlineScheduling,
            },
            loggers.CreateLogger("Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets"));
        this.gate = gate;
        this.warn = warn;
        report = new Timer(_ => Report(), null, ConnectionLimits.ReportEvery, ConnectionLimits.ReportEvery);
    }

    void Report()
    {
        if (gate.TakeRefusals() is string line) warn(line);
    }

    public ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default) =>
        ValueTask.FromResult<IConnectionListener>(new GatedListener(endpoint, options, connections, gate, warn));

    /// <summary>What the socket transport binds: IP addresses, Unix sockets and handed-over handles.</summary>
    public bool CanBind(EndPoint endpoint) => endpoint is IPEndPoint or UnixDomainSocketEndPoint or FileHandleEndPoint;

    public void Dispose()
    {
        report.Dispose();
        try { Report(); }
        catch (ObjectDisposedException) { /* the log has gone first */ }
        connections.Dispose();
    }
}
