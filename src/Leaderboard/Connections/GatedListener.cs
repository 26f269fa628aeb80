using System.Net;
using Microsoft.AspNetCore.Connections;

namespace Trilane.Leaderboard.Connections;

/// <summary>
/// A listener that hands Kestrel only the connections its gate admits. The rest are closed right
/// here, in the accept loop, before the next accept: a refused connection holds its descriptor
/// for no longer than that, and the kernel's queue of waiting connections keeps draining however
/// many arrive, so new clients are answered again as soon as connections close.
/// </summary>
public sealed class GatedListener(IConnectionListener inner, ConnectionGate gate, Action<string> warn) : IConnectionListener
{
    /// <summary>The pause before accepting again after an unexpected failure.</summary>
    public static readonly TimeSpan RetryPause = TimeSpan.FromMilliseconds(200);

    static readonly TimeSpan WarnEvery = TimeSpan.FromSeconds(10);

    volatile bool unbound;
    long nextWarning;

    public EndPoint EndPoint => inner.EndPoint;

    public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
    {
        while (true)
        {
            ConnectionContext? connection;
            try
            {
                connection = await inner.AcceptAsync(cancellationToken);
            }
            catch (Exception e) when (!unbound && e is not OperationCanceledException)
            {
                // An exception out of here would end Kestrel's accept loop for good: the port
                // stays bound, nobody accepts, and the service looks alive but answers no one.
                WarnNowAndThen($"accepting a connection failed ({e.GetType().Name}: {e.Message}); accepting again");
                await Task.Delay(RetryPause, cancellationToken);
                continue;
            }
            if (connection == null) return null;
            if (gate.TryEnter(connection.RemoteEndPoint, out var client)) return new GatedConnection(connection, gate, client);
            Refuse(connection);
        }
    }

    static void Refuse(ConnectionContext connection)
    {
        // Abort closes the socket now; the transport's own clean-up finishes in the background.
        connection.Abort(new ConnectionAbortedException("over the connection cap"));
        _ = DisposeQuietly(connection);
    }

    static async Task DisposeQuietly(ConnectionContext connection)
    {
        try { await connection.DisposeAsync(); }
        catch (Exception) { /* the socket is already closed; nothing is left to release */ }
    }

    void WarnNowAndThen(string line)
    {
        long now = Environment.TickCount64;
        long due = Interlocked.Read(ref nextWarning);
        if (now < due || Interlocked.CompareExchange(ref nextWarning, now + (long)WarnEvery.TotalMilliseconds, due) != due) return;
        warn(line);
    }

    public ValueTask UnbindAsync(CancellationToken cancellationToken = default)
    {
        unbound = true;
        return inner.UnbindAsync(cancellationToken);
    }

    public ValueTask DisposeAsync()
    {
        unbound = true;
        return inner.DisposeAsync();
    }
}
