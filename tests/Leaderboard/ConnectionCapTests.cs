using System.Net;
using Trilane.Leaderboard;

namespace Trilane.Tests.Leaderboard;

/// <summary>
/// Idle connections against the real service on 127.0.0.1, from several loopback addresses as
/// distinct clients, past each cap (set small here): the extra connections are closed at once,
/// a normal client is answered throughout, and again soon after the attack ends.
/// </summary>
public class ConnectionCapTests
{
    static readonly TimeSpan Generous = TimeSpan.FromSeconds(30);

    static Task<TestBoard> Board(int total, int perAddress, Action<LeaderboardSettings>? more = null) =>
        TestBoard.Start("sqlite", adjust: s =>
        {
            s.MaxConnections = total;
            s.MaxConnectionsPerAddress = perAddress;
            // Long enough that no held connection is closed for being idle while a test looks.
            s.KeepAliveSeconds = 600;
            more?.Invoke(s);
        });

    static int Port(TestBoard b) => new Uri(b.Server.BaseAddress).Port;

    static string Health(TestBoard b) => b.Server.BaseAddress + "/health";

    [Fact]
    public async Task PastThePerAddressCapNewConnectionsAreClosedAndEveryOtherClientIsAnswered()
    {
        const int cap = 4, opened = 12;
        await using var b = await Board(total: 64, perAddress: cap);
        using var kept = IdleConnections.NormalClient(IdleConnections.Client(1), fresh: false);
        using var fresh = IdleConnections.NormalClient(IdleConnections.Client(1), fresh: true);
        Assert.Equal("OK", await kept.GetStringAsync(Health(b)));

        var attackers = new List<IdleConnections>();
        try
        {
            for (int n = 2; n <= 4; n++)
            {
                var from = IdleConnections.Client(n);
                var idle = IdleConnections.Open(from, Port(b), opened);
                attackers.Add(idle);
                // Connections are taken in the order they arrive: once this later one is
                // answered, every idle one before it has been admitted or closed.
                Assert.Equal("OK", await fresh.GetStringAsync(Health(b)));
                Assert.Equal("OK", await kept.GetStringAsync(Health(b)));
                Assert.True(await IdleConnections.Eventually(() => idle.ClosedByService == opened - cap, Generous), $"{idle.ClosedByService} of {opened} from {from} closed");
                Assert.Equal(cap, b.Server.Connections.OpenFrom(new IPEndPoint(from, 1)));
            }
            Assert.Equal(opened - cap, attackers[0].ClosedByService);
        }
        finally
        {
            foreach (var a in attackers) a.Dispose();
        }

        // The attack has ended: its places are given back, and the same addresses are served.
        Assert.True(await IdleConnections.Eventually(() => b.Server.Connections.OpenFrom(new IPEndPoint(IdleConnections.Client(2), 1)) == 0, Generous));
        using var former = IdleConnections.NormalClient(IdleConnections.Client(2), fresh: true);
        Assert.True(await IdleConnections.AnsweredWithin(former, Health(b), Generous));
        Assert.Equal("OK", await kept.GetStringAsync(Health(b)));
    }

    [Fact]
    public async Task PastTheTotalCapNewConnectionsAreClosedTheHeldOnesAnsweredAndServiceReturnsWhenTheAttackEnds()
    {
        const int total = 16, perAddress = 4;
        await using var b = await Board(total, perAddress);
        using var kept = IdleConnections.NormalClient(IdleConnections.Client(1), fresh: false);
        Assert.Equal("OK", await kept.GetStringAsync(Health(b)));

        var attackers = new List<IdleConnections>();
        try
        {
            // Six addresses, each within its own cap, together past the total.
            for (int n = 2; n <= 7; n++)
            {
                attackers.Add(IdleConnections.Open(IdleConnections.Client(n), Port(b), perAddress));
                Assert.Equal("OK", await kept.GetStringAsync(Health(b)));
            }
            int attempted = attackers.Sum(a => a.Sockets.Count);
            Assert.True(await IdleConnections.Eventually(() => attackers.Sum(a => a.ClosedByService) == attempted - (total - 1), Generous),
                $"{attackers.Sum(a => a.ClosedByService)} of {attempted} closed");
            Assert.Equal(total, b.Server.Connections.Open);
            // A new client is turned away at once, not left waiting; the held one is still answered.
            using var fresh = IdleConnections.NormalClient(IdleConnections.Client(1), fresh: true);
            await Assert.ThrowsAsync<HttpRequestException>(() => fresh.GetStringAsync(Health(b)));
            Assert.Equal("OK", await kept.GetStringAsync(Health(b)));
        }
        finally
        {
            foreach (var a in attackers) a.Dispose();
        }

        using var after = IdleConnections.NormalClient(IdleConnections.Client(1), fresh: true);
        Assert.True(await IdleConnections.AnsweredWithin(after, Health(b), Generous));
        Assert.True(await IdleConnections.Eventually(() => b.Server.Connections.Open == 1, Generous), $"{b.Server.Connections.Open} open");
    }

    public static TheoryData<string, string> Stalls => new()
    {
        { "nothing sent", "" },
        { "headers never finished", "GET /health HTTP/1.1\r\nHost: x\r\n" },
    };

    [Theory]
    [MemberData(nameof(Stalls))]
    public async Task AStalledConnectionIsClosedAndGivesItsPlaceBack(string stall, string send)
    {
        const int cap = 2;
        // Each wait is 2 s here; Kestrel's own would hold an idle connection for 130 s and unfinished headers for 30 s.
        await using var b = await Board(total: 64, perAddress: cap, s => { s.KeepAliveSeconds = 2; s.HeaderTimeoutSeconds = 2; });
        var from = IdleConnections.Client(9);
        using var stalled = IdleConnections.Open(from, Port(b), cap, send);
        Assert.True(await IdleConnections.Eventually(() => stalled.ClosedByService == cap, TimeSpan.FromSeconds(20)), $"{stall}: {stalled.ClosedByService} of {cap} closed");
        Assert.True(await IdleConnections.Eventually(() => b.Server.Connections.OpenFrom(new IPEndPoint(from, 1)) == 0, Generous), stall);
        using var client = IdleConnections.NormalClient(from, fresh: true);
        Assert.Equal("OK", await client.GetStringAsync(Health(b)));
    }
}
