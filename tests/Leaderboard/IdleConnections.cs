using System.Net;
using System.Net.Sockets;

namespace Trilane.Tests.Leaderboard;

/// <summary>
/// What an attacker does to the service's connections: TCP connections from one loopback address
/// (127.0.0.2, 127.0.0.3, ... are distinct clients to the service) that connect and then send
/// nothing, or only part of a request. Also the normal client beside them.
/// </summary>
public sealed class IdleConnections : IDisposable
{
    readonly List<Socket> sockets = [];

    public static IPAddress Client(int n) => IPAddress.Parse($"127.0.0.{n}");

    public IReadOnlyList<Socket> Sockets => sockets;

    /// <summary>Opens <paramref name="count"/> connections from <paramref name="from"/> to the port, each sending <paramref name="send"/> (nothing by default).</summary>
    public static IdleConnections Open(IPAddress from, int port, int count, string send = "")
    {
        var set = new IdleConnections();
        try
        {
            for (int i = 0; i < count; i++) set.Add(from, port, send);
        }
        catch
        {
            set.Dispose();
            throw;
        }
        return set;
    }

    public void Add(IPAddress from, int port, string send = "")
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        sockets.Add(s);
        s.Bind(new IPEndPoint(from, 0));
        // The kernel completes the handshake whatever the service does: the connect always succeeds.
        s.Connect(new IPEndPoint(IPAddress.Loopback, port));
        if (send.Length > 0) s.Send(System.Text.Encoding.ASCII.GetBytes(send));
    }

    /// <summary>How many the service has closed: readable with nothing to read, or reset.</summary>
    public int ClosedByService => sockets.Count(Closed);

    static bool Closed(Socket s)
    {
        try
        {
            if (!s.Poll(0, SelectMode.SelectRead)) return false;
            // Readable: an answer (408) may come first; what counts is that the stream has ended.
            var buffer = new byte[4096];
            while (s.Available > 0) s.Receive(buffer);
            return s.Poll(0, SelectMode.SelectRead) && s.Available == 0;
        }
        catch (SocketException)
        {
            return true;
        }
    }

    public void Dispose()
    {
        foreach (var s in sockets) s.Dispose();
        sockets.Clear();
    }

    /// <summary>A client from <paramref name="from"/>; with <paramref name="fresh"/> every request opens its own connection, else one connection is kept and reused.</summary>
    public static HttpClient NormalClient(IPAddress from, bool fresh)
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
        var client = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
        if (fresh) client.DefaultRequestHeaders.ConnectionClose = true;
        return client;
    }

    /// <summary>Waits, polling, until <paramref name="condition"/> holds; false when it never did within <paramref name="within"/>.</summary>
    public static async Task<bool> Eventually(Func<bool> condition, TimeSpan within)
    {
        var deadline = DateTime.UtcNow + within;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            await Task.Delay(20);
        }
        return true;
    }

    /// <summary>Waits until a request from <paramref name="client"/> is answered OK; false when none was within <paramref name="within"/>.</summary>
    public static async Task<bool> AnsweredWithin(HttpClient client, string url, TimeSpan within)
    {
        var deadline = DateTime.UtcNow + within;
        while (true)
        {
            try
            {
                using var r = await client.GetAsync(url);
                if (r.IsSuccessStatusCode) return true;
            }
            catch (HttpRequestException) { }
            if (DateTime.UtcNow > deadline) return false;
            await Task.Delay(20);
        }
    }
}
