/*
 * Sends the addresses built by OnlineRequests through HttpWebClient to a running OnlineBoard. Each
 * test creates entries on the board, uses Send to wait for the finished request, and then checks
 * the answers and the entries themselves, so a request that hit the wrong entry would show.
 */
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

    WebRequest Send(string url) => Send(new WebMessage(url));

    WebRequest Send(WebMessage message)
    {
        // The request can come back before its answer has; the wait is limited to 20 seconds so
        // that a lost one fails the test.
        var r = web.Send(message);
        Assert.True(SpinWait.SpinUntil(() => r.isDone, TimeSpan.FromSeconds(20)));
        return r;
    }

    /// <summary>
    /// Unescaped, these would change the address: a/b becomes two path segments, what?re=1 starts a
    /// query and hash#tag ends at hash. %2F must not be decoded into a slash.
    /// </summary>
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
        board.Entry("bystander", 50);
        var s = board.Online;
        // Such names are on earlier boards; written through the address, each arrives as itself.
        string token = board.QuickAccount(name);
        var add = Send(OnlineRequests.Score(s, name, 77, token));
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

        // The player's settings are refused a delete and the operator's are allowed it; afterwards
        // a read of the name gives an empty text.
        Assert.NotEqual("", Send(OnlineRequests.Remove(s, name)).error);
        Assert.Equal("", Send(OnlineRequests.Remove(board.Operator, name)).error);
        Assert.Equal("", Send(OnlineRequests.Get(s, name)).text);
        Assert.Equal(50, board.Entry("bystander")!.Value.Score);
    }

    [Fact]
    public void AWriteWithAnotherEntrysSessionIsRefused()
    {
        var s = board.Online;
        string owner = board.Entry("owner", 10);
        string other = board.QuickAccount("other");
        // Both a valid session of another entry and an empty one are refused; the owner's own
        // token then writes the same 999, so the refusal hung on the session.
        Assert.NotEqual("", Send(OnlineRequests.Score(s, "owner", 999, other)).error);
        Assert.NotEqual("", Send(OnlineRequests.Score(s, "owner", 999, "")).error);
        Assert.Equal(10, board.Entry("owner")!.Value.Score);
        Assert.Equal("", Send(OnlineRequests.Score(s, "owner", 999, owner)).error);
    }
}
