/*
 * Wraps an accepted connection and forwards its identity, pipe, endpoints and aborts to the inner
 * one, adding only the return of its place at the ConnectionGate. The constructor hooks the inner
 * ConnectionClosed token and DisposeAsync covers the other ending; both meet in Leave.
 * GatedListener creates it after TryEnter has admitted the client, with the key TryEnter gave out.
 */
using System.IO.Pipelines;
using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http.Features;

namespace Trilane.Leaderboard.Connections;

/// <summary>
/// An admitted connection: the transport's own, unchanged, that gives its place at the gate back
/// once, when its socket has closed or Kestrel has disposed it, whichever comes first.
/// </summary>
public sealed class GatedConnection : ConnectionContext
{
    readonly ConnectionContext inner;
    readonly ConnectionGate gate;
    readonly UInt128 client;
    readonly CancellationTokenRegistration onClosed;
    /// <summary>
    /// 0 while the place is held, 1 after. Interlocked.Exchange swaps it atomically, so of a close
    /// and a dispose racing each other just one reads 0 and lowers the gate's count.
    /// </summary>
    int left;

    public GatedConnection(ConnectionContext inner, ConnectionGate gate, UInt128 client)
    {
        this.inner = inner;
        this.gate = gate;
        this.client = client;
        // Must stay last: a token that is already cancelled runs the callback right here, and
        // Leave needs gate and client set.
        onClosed = inner.ConnectionClosed.UnsafeRegister(static self => ((GatedConnection)self!).Leave(), this);
    }

    void Leave()
    {
        if (Interlocked.Exchange(ref left, 1) == 0) gate.Leave(client);
    }

    public override string ConnectionId { get => inner.ConnectionId; set => inner.ConnectionId = value; }

    public override IFeatureCollection Features => inner.Features;

    public override IDictionary<object, object?> Items { get => inner.Items; set => inner.Items = value; }

    public override IDuplexPipe Transport { get => inner.Transport; set => inner.Transport = value; }

    public override CancellationToken ConnectionClosed { get => inner.ConnectionClosed; set => inner.ConnectionClosed = value; }

    public override EndPoint? LocalEndPoint { get => inner.LocalEndPoint; set => inner.LocalEndPoint = value; }

    public override EndPoint? RemoteEndPoint { get => inner.RemoteEndPoint; set => inner.RemoteEndPoint = value; }

    public override void Abort() => inner.Abort();

    public override void Abort(ConnectionAbortedException abortReason) => inner.Abort(abortReason);

    public override async ValueTask DisposeAsync()
    {
        try
        {
            await inner.DisposeAsync();
        }
        finally
        {
            // In the finally block, so a dispose that throws still frees the place.
            onClosed.Dispose();
            Leave();
        }
    }
}
