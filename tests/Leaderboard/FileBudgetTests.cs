using Trilane.Leaderboard.Connections;

namespace Trilane.Tests.Leaderboard;

public class FileBudgetTests
{
    // requested caps, soft and hard limit, descriptors reserved → caps that run, soft limit raised to (0: left), warned
    [Theory]
    [InlineData(10_000, 32, 65_536, 65_536, 500, 10_000, 32, 0, false)]       // fits as it is
    [InlineData(10_000, 32, 1_024, 524_288, 500, 10_000, 32, 10_500, false)]  // fits once the soft limit is raised, only as far as needed
    [InlineData(10_000, 32, 1_024, 1_024, 500, 524, 32, 0, true)]             // lowered to what the limit leaves
    [InlineData(10_000, 32, 1_024, 4_096, 500, 3_596, 32, 4_096, true)]       // raised all the way, and still lowered
    [InlineData(64, 64, 540, 540, 500, 40, 40, 0, true)]                      // the per-address cap follows the total one down
    [InlineData(16, 16, 516, 516, 500, 16, 16, 0, false)]                     // exactly the smallest that fits
    public void TheCapsFitTheOpenFileLimit(int max, int perAddress, long soft, long hard, long reserved, int runMax, int runPerAddress, long raise, bool warned)
    {
        var plan = FileBudget.Fit(max, perAddress, soft, hard, reserved);
        Assert.Equal(runMax, plan.MaxConnections);
        Assert.Equal(runPerAddress, plan.MaxConnectionsPerAddress);
        Assert.Equal(raise == 0 ? null : raise, plan.RaiseSoftTo);
        Assert.Equal(warned, plan.Warning != null);
        if (!warned) return;
        Assert.StartsWith("warning: the open-file limit (", plan.Warning);
        Assert.Contains($"lowered MaxConnections to {runMax:N0}", plan.Warning);
        Assert.Contains("ulimit -n", plan.Warning);
        Assert.DoesNotContain("\n", plan.Warning!);
    }

    [Theory]
    [InlineData(1_024, 1_024, 1_010)]
    [InlineData(300, 300, 500)]
    public void WithNoRoomForTheSmallestCapTheServiceRefusesToStart(long soft, long hard, long reserved)
    {
        var e = Assert.Throws<InvalidOperationException>(() => FileBudget.Fit(10_000, 32, soft, hard, reserved));
        Assert.StartsWith($"the open-file limit ({soft:N0}) leaves room for ", e.Message);
        Assert.Contains($"raise the limit (ulimit -n, or LimitNOFILE= for a systemd service) to at least {reserved + 16:N0}", e.Message);
    }

    [SkippableFact]
    public void ThisProcessHasALimitAndCountsItsDescriptors()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the limit is read on Linux, macOS and FreeBSD; this check runs on Linux");
        var (soft, hard) = OpenFileLimit.Read()!.Value;
        Assert.InRange(soft, 64, hard);
        int open = OpenFileLimit.CountOpen()!.Value;
        Assert.InRange(open, 3, soft);
        // The soft limit never goes above the hard one, and asking for less changes nothing.
        Assert.False(OpenFileLimit.TryRaise(soft));
        Assert.Equal((soft, hard), OpenFileLimit.Read());
    }
}
