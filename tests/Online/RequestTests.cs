using Trilane.Game.Online;
using Trilane.Platform;

namespace Trilane.Tests.Online;

/// <summary>The game's own web client and request addresses against the real service: hostile names stay names.</summary>
public sealed class RequestTests : IDisposable
{
    readonly OnlineBoard board = new();
    readonly HttpWebClient web = new();

    public void Dispose()
    {
        web.Dispose();
        board.Dispose();
    }

    WebRequest Send(string url)
    {
        var r = web.Get(url);
        Assert.True(SpinWait.SpinUntil(() => r.isDone, TimeSpan.FromSeconds(20)));
        return r;
    }

    [Theory]
    [InlineData("a/b")]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("a/../delete")]
    [InlineData("%2F")]
    [InlineData("what?re=1")]
    [InlineData("hash#tag")]
    [InlineData("with space")]
    [InlineData("Zoë ✓")]
    [InlineData("a&text=b")]
    public void AHostileNameIsWrittenReadAndDeletedAsItself(string name)
    {
        board.Add("bystander", 50, 0, "t");
        var s = board.Online;
        var add = Send(OnlineRequests.Add(s, name, 77, 0, "pbkdf2-sha512$x"));
        // The service refuses only the two dot names; every other name arrives as itself.
        Assert.Equal(name is "." or "..", add.error.Length > 0);
        if (add.error.Length > 0)
        {
            // Refused cleanly: nothing else changed.
            Assert.Equal("bystander|50", string.Join('|', Send(OnlineRequests.Range(s, 0, 10)).text.Split('|').Take(2)));
            return;
        }
        var read = Send(OnlineRequests.Get(s, name));
        Assert.Equal("", read.error);
        Assert.True(EntryLine.TryFirst(read.text, out var e), read.text);
        Assert.Equal(name, e.Name);
        Assert.Equal(77, e.Score);

        Assert.NotEqual("", Send(OnlineRequests.Delete(s, name, "wrong")).error);
        Assert.Equal("", Send(OnlineRequests.Delete(s, name, "pbkdf2-sha512$x")).error);
        Assert.Equal("", Send(OnlineRequests.Get(s, name)).text);
        Assert.Equal(50, board.Entry("bystander")!.Value.Score);
    }

    [Fact]
    public void AWriteThatWouldChangeAnAccountsTextIsRefused()
    {
        var s = board.Online;
        Assert.Equal("", Send(OnlineRequests.Add(s, "owner", 10, 0, "mine")).error);
        Assert.NotEqual("", Send(OnlineRequests.Add(s, "owner", 999, 0, "theirs")).error);
        Assert.Equal(10, board.Entry("owner")!.Value.Score);
    }
}
