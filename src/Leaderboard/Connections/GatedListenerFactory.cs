using System.Net;
using Microsoft.AspNetCore.Connections;

namespace Trilane.Leaderboard.Connections;

/// <summary>
/// The transport Kestrel listens through, with every listener it binds gated by one
/// <see cref="ConnectionGate"/>. The gate sits at accept, below TLS and HTTP, so a refused
/// connection is closed before anything else is spent on it. Refusals are summed up in one
/// warning line per <see cref="ConnectionLimits.ReportEvery"/> while they go on, never a line each.
/// </summary>
public sealed class GatedListenerFactory : IConnectionListenerFactory, IConnectionListenerFactorySelector, IDisposable
{
    readonly IConnectionListenerFactory inner;
    readonly ConnectionGate gate;
    readonly Action<string> warn;
    readonly Timer report;

    public GatedListenerFactory(IConnectionListenerFactory inner, ConnectionGate gate, Action<string> warn)
    {
        this.inner = inner;
        this.gate = gate;
        this.warn = warn;
        report = new Timer(_ => Report(), null, ConnectionLimits.ReportEvery, ConnectionLimits.ReportEvery);
    }

    void Report()
    {
        if (gate.TakeRefusals() is string line) warn(line);
    }

    public async ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default) =>
        new GatedListener(await inner.BindAsync(endpoint, cancellationToken), gate, warn);

    public bool CanBind(EndPoint endpoint) => inner is not IConnectionListenerFactorySelector selector || selector.CanBind(endpoint);

    public void Dispose()
    {
        report.Dispose();
        try { Report(); }
        catch (ObjectDisposedException) { /* the log has gone first */ }
        (inner as IDisposable)?.Dispose();
    }
}
