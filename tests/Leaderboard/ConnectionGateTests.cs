/*
 * Tests the admission counts without opening a socket: endpoints are handed to TryEnter, and what
 * it gives out goes back through Leave to free the place. Clients are told apart by ClientKey, on
 * which the cap per client rests. The last test checks separately that the service's settings
 * arrive in Kestrel's own limits.
 */
using System.Net;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Trilane.Leaderboard;
using Trilane.Leaderboard.Connections;

namespace Trilane.Tests.Leaderboard;

public class ConnectionGateTests
{
    /// <summary>
    /// Only the address should matter; tests vary the port to show that another port is no new
    /// client.
    /// </summary>
    static IPEndPoint At(string address, int port = 40000) => new(IPAddress.Parse(address), port);

    [Fact]
    public void EachClientHasItsCapAndAllTogetherTheirs()
    {
        var gate = new ConnectionGate(maxConnections: 5, maxPerClient: 2);
        Assert.True(gate.TryEnter(At("10.0.0.1"), out var a1));
        Assert.True(gate.TryEnter(At("10.0.0.1", 40001), out _));
        Assert.False(gate.TryEnter(At("10.0.0.1", 40002), out _));
        Assert.True(gate.TryEnter(At("10.0.0.2"), out _));
        Assert.True(gate.TryEnter(At("10.0.0.2"), out _));
        Assert.True(gate.TryEnter(At("10.0.0.3"), out _));
        // Five open: a client with none is refused too.
        Assert.False(gate.TryEnter(At("10.0.0.4"), out _));
        Assert.Equal(5, gate.Open);

        gate.Leave(a1);
        Assert.Equal(1, gate.OpenFrom(At("10.0.0.1")));
        Assert.True(gate.TryEnter(At("10.0.0.4"), out _));
        Assert.Equal(
            "refused new connections: 1 over MaxConnectionsPerAddress (2; the busiest client 10.0.0.1), 1 over MaxConnections (5)",
            gate.TakeRefusals());
        // Taking the refusals clears them, so each one is reported once and a quiet spell gives
        // null.
        Assert.Null(gate.TakeRefusals());
    }

    [Theory]
    [InlineData("192.0.2.7", "192.0.2.7", true)]
    [InlineData("192.0.2.7", "::ffff:192.0.2.7", true)]
    [InlineData("192.0.2.7", "192.0.2.8", false)]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2:ffff:ffff:ffff:ffff", true)]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:3::1", false)]
    [InlineData("::ffff:192.0.2.7", "::ffff:192.0.2.8", false)]
    public void AClientIsAnIPv4AddressOrAnIPv6Network(string one, string other, bool same)
    {
        // An IPv4 address written in IPv6 form counts as the IPv4 one; other IPv6 addresses are
        // compared by their first 64 bits, here 2001:db8:1:2.
        Assert.Equal(same, ConnectionGate.ClientKey(At(one)) == ConnectionGate.ClientKey(At(other)));
    }

    [Fact]
    public void AConnectionWithoutAnIPAddressCountsAsOneLocalClient()
    {
        var gate = new ConnectionGate(maxConnections: 10, maxPerClient: 1);
        Assert.True(gate.TryEnter(new System.Net.Sockets.UnixDomainSocketEndPoint("/tmp/a"), out _));
        // With a cap of 1, refusing the null endpoint shows that it shares its count with the Unix
        // socket.
        Assert.False(gate.TryEnter(null, out _));
        Assert.Contains("the busiest client local", gate.TakeRefusals());
    }

    [Fact]
    public void TheTimeoutsAndTheBodyCapReachKestrel()
    {
        var settings = new LeaderboardSettings { KeepAliveSeconds = 7, HeaderTimeoutSeconds = 3, BodyTimeoutSeconds = 4, MaxRequestBodyBytes = 8192 };
        var kestrel = new KestrelServerOptions();
        ConnectionLimits.Fit(settings, _ => { }).ApplyTo(kestrel);
        Assert.Equal(TimeSpan.FromSeconds(7), kestrel.Limits.KeepAliveTimeout);
        Assert.Equal(TimeSpan.FromSeconds(3), kestrel.Limits.RequestHeadersTimeout);
        Assert.Equal(8192, kestrel.Limits.MaxRequestBodySize);
        // The largest body at the least pace takes the body timeout.
        Assert.Equal(2048, kestrel.Limits.MinRequestBodyDataRate!.BytesPerSecond);
        Assert.Equal(TimeSpan.FromSeconds(4), kestrel.Limits.MinRequestBodyDataRate.GracePeriod);
    }
}
