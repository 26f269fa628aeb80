using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Trilane.Leaderboard.Connections;

/// <summary>
/// Counts the open connections, per client and in all, and says whether one more may open. A
/// client is an IPv4 address, or an IPv6 /64 network (one household or server gets a whole /64,
/// so a single address would let it open as many as it likes); an IPv4 address mapped into
/// IPv6 counts as the IPv4 address; a connection without an IP address (a Unix socket) counts
/// as one local client. Thread-safe; every admitted connection must be left exactly once.
/// </summary>
public sealed class ConnectionGate(int maxConnections, int maxPerClient)
{
    readonly object sync = new();
    readonly Dictionary<UInt128, int> perClient = new();
    int open;

    // Refusals since the last report, for the log.
    long refusedOverClient, refusedOverTotal;
    UInt128 busiest;
    int busiestCount;

    public int MaxConnections { get; } = maxConnections;

    public int MaxPerClient { get; } = maxPerClient;

    /// <summary>Connections open now.</summary>
    public int Open { get { lock (sync) return open; } }

    /// <summary>Connections open now from the client of <paramref name="remote"/>.</summary>
    public int OpenFrom(EndPoint? remote)
    {
        var key = ClientKey(remote);
        lock (sync) return perClient.GetValueOrDefault(key);
    }

    /// <summary>Admits a connection from <paramref name="remote"/> when both caps allow it; the key is what <see cref="Leave"/> takes.</summary>
    public bool TryEnter(EndPoint? remote, out UInt128 client)
    {
        client = ClientKey(remote);
        lock (sync)
        {
            int mine = perClient.GetValueOrDefault(client);
            if (mine >= MaxPerClient)
            {
                refusedOverClient++;
                if (mine >= busiestCount) { busiest = client; busiestCount = mine; }
                return false;
            }
            if (open >= MaxConnections)
            {
                refusedOverTotal++;
                return false;
            }
            perClient[client] = mine + 1;
            open++;
            return true;
        }
    }

    public void Leave(UInt128 client)
    {
        lock (sync)
        {
            int mine = perClient.GetValueOrDefault(client);
            if (mine <= 1) perClient.Remove(client);
            else perClient[client] = mine - 1;
            if (open > 0) open--;
        }
    }

    /// <summary>What was refused since the last call, as one log line, or null when nothing was.</summary>
    public string? TakeRefusals()
    {
        long client, total;
        UInt128 who;
        lock (sync)
        {
            (client, total, who) = (refusedOverClient, refusedOverTotal, busiest);
            refusedOverClient = refusedOverTotal = 0;
            busiestCount = 0;
        }
        if (client == 0 && total == 0) return null;
        var parts = new List<string>();
        if (client > 0) parts.Add($"{client:N0} over MaxConnectionsPerAddress ({MaxPerClient:N0}; the busiest client {Describe(who)})");
        if (total > 0) parts.Add($"{total:N0} over MaxConnections ({MaxConnections:N0})");
        return "refused new connections: " + string.Join(", ", parts);
    }

    /// <summary>The client a connection counts against: see the class summary.</summary>
    public static UInt128 ClientKey(EndPoint? remote)
    {
        if (remote is not IPEndPoint ip) return UInt128.MaxValue;
        var address = ip.Address;
        if (address.AddressFamily == AddressFamily.InterNetwork) address = address.MapToIPv6();
        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out _);
        var key = BinaryPrimitives.ReadUInt128BigEndian(bytes);
        // Mapped IPv4 keeps all 128 bits; any other IPv6 address is its /64.
        return address.IsIPv4MappedToIPv6 ? key : key & ~(UInt128)ulong.MaxValue;
    }

    static string Describe(UInt128 key)
    {
        if (key == UInt128.MaxValue) return "local";
        Span<byte> bytes = stackalloc byte[16];
        BinaryPrimitives.WriteUInt128BigEndian(bytes, key);
        var address = new IPAddress(bytes);
        return address.IsIPv4MappedToIPv6 ? address.MapToIPv4().ToString() : address + "/64";
    }
}
