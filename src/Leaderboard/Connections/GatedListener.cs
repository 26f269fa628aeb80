using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;

namespace Trilane.Leaderboard.Connections;

/// <summary>
/// A listening socket that hands Kestrel only the connections its gate admits. The rest are
/// closed right here, in the accept loop, before the next accept and before any buffer is set
/// up for them: a refused connection holds its descriptor for a few microseconds, and the
/// kernel's queue of waiting connections keeps draining however many arrive, so a new client
/// waits behind no pile of refused ones and is answered again as soon as connections close.
/// </summary>
public sealed class GatedListener : IConnectionListener
{
    /// <summary>The pause before accepting again when the process is out of descriptors, or after an unexpected failure.</summary>
    public static readonly TimeSpan RetryPause = TimeSpan.FromMilliseconds(200);

    static readonly TimeSpan WarnEvery = TimeSpan.FromSeconds(10);

    readonly Socket listening;
    readonly SocketConnectionContextFactory connections;
    readonly ConnectionGate gate;
    readonly Action<string> warn;
    readonly bool noDelay;
    volatile bool unbound;
    long nextWarning;

    public GatedListener(EndPoint endpoint, SocketTransportOptions options, SocketConnectionContextFactory connections, ConnectionGate gate, Action<string> warn)
    {
        try
        {
            listening = options.CreateBoundListenSocket(endpoint);
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            // Kestrel tells this case apart (its message names the address).
            throw new AddressInUseException(e.Message, e);
        }
        listening.Listen(options.Backlog);
        EndPoint = listening.LocalEndPoint ?? endpoint;
        this.connections = connections;
        this.gate = gate;
        this.warn = warn;
        noDelay = options.NoDelay;
    }

    public EndPoint EndPoint { get; }

    public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
    {
        while (true)
        {
            Socket accepted;
            try
            {
                accepted = await listening.AcceptAsync(cancellationToken);
            }
            catch (ObjectDisposedException) { return null; }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.OperationAborted || unbound) { return null; }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.TooManyOpenSockets)
            {
                // Out of descriptors (something beside the connections took them): the waiting
                // connection stays queued; accepting again at once would only spin.
                WarnNowAndThen("out of file descriptors: new connections wait until some close");
                await Task.Delay(RetryPause, cancellationToken);
                continue;
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionAborted or SocketError.ConnectionReset)
            {
                // Reset while it waited in the queue: take the next one.
                continue;
            }
            catch (Exception e) when (!unbound && e is not OperationCanceledException)
            {
                // An exception out of here would end Kestrel's accept loop for good: the port
                // stays bound, nobody accepts, and the service looks alive but answers no one.
                WarnNowAndThen($"accepting a connection failed ({e.GetType().Name}: {e.Message}); accepting again");
                await Task.Delay(RetryPause, cancellationToken);
                continue;
            }
            bool admitted = false;
            UInt128 client = default;
            try
            {
                admitted = gate.TryEnter(accepted.RemoteEndPoint, out client);
                if (!admitted)
                {
                    Refuse(accepted);
                    continue;
                }
                if (accepted.LocalEndPoint is IPEndPoint) accepted.NoDelay = noDelay;
                return new GatedConnection(connections.Create(accepted), gate, client);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // Gone before it was set up.
                if (admitted) gate.Leave(client);
                accepted.Dispose();
            }
        }
    }

    static void Refuse(Socket accepted)
    {
        // A plain close: the client sees the connection end before any answer, the clear sign of
        // a refusal (a reset can reach it before its own connect returns).
        accepted.Dispose();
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
        listening.Dispose();
        return ValueTask.CompletedTask;
    }

    public ValueTask DisposeAsync()
    {
        unbound = true;
        listening.Dispose();
        return ValueTask.CompletedTask;
    }
}
