namespace Trilane.Tests.Leaderboard;

/// <summary>Without a PostgreSQL server its cases skip on a developer's machine and fail under CI.</summary>
public class PostgresUnderCiTests
{
    [Fact]
    public void ACaseWithoutItsServerSkipsButFailsUnderCi()
    {
        // Nothing listens on port 1: the connection is refused at once.
        using var none = new PostgresServer("Host=127.0.0.1;Port=1;Username=nobody;Database=postgres");
        Assert.NotNull(none.Unavailable);
        Assert.Throws<SkipException>(() => none.Require(underCi: false));
        var failed = Assert.ThrowsAny<Exception>(() => none.Require(underCi: true));
        Assert.IsNotType<SkipException>(failed);
        Assert.Contains("under CI every PostgreSQL case must reach its server", failed.Message);
        Assert.ThrowsAny<Exception>(() => none.NewBoard());
    }
}
