/*
 * Runs the `Score` behaviour alone in a one-object scene and checks what a single
 * `AddNewHighscore` call stores and logs. `Host` points it at the test board; each test then steps
 * the host until the log holds "upload_Yes" or a line starting with "Error", since the answer
 * arrives frames after the call.
 */
using Trilane.Game.Online;
using Trilane.Game.State;
using Trilane.Platform;
using Trilane.Tests.Storage;

namespace Trilane.Tests.Online;

/// <summary>The spare uploader: one attempt, reported to the log only.</summary>
public sealed class ScoreTests : BoardTest
{
    HeadlessHost Host()
    {
        var scenes = new SceneRegistry();
        var online = board.Online;
        scenes.Register("Spare", null, e => e.Create("Score").Add<Score>(s =>
        {
            s.WebUrl = online.WebUrl; s.PrivateCode = online.PrivateCode; s.PublicCode = online.PublicCode;
        }));
        var host = new HeadlessHost(scenes, prefs);
        host.Load("Spare");
        return host;
    }

    [Fact]
    public void ANameAndScoreAreWrittenOnceWithTheDevicesSession()
    {
        prefs.SetString(PrefKeys.Password, board.QuickAccount("spare one"));
        using var host = Host();
        host.Get<Score>().AddNewHighscore("spare one", 42);
        Assert.True(OnlineBoard.StepUntil(host, () => host.Log.Lines.Contains("upload_Yes")));
        Assert.Equal(42, board.Entry("spare one")!.Value.Score);
    }

    [Fact]
    public void AnotherEntrysNameIsRefused()
    {
        board.Entry("someone", 10);
        // The session belongs to "spare" but the call below names "someone". The service refuses
        // the mismatch, so 10 stays although 999 is higher.
        prefs.SetString(PrefKeys.Password, board.QuickAccount("spare"));
        using var host = Host();
        host.Get<Score>().AddNewHighscore("someone", 999);
        Assert.True(OnlineBoard.StepUntil(host, () => host.Log.Lines.Any(l => l.StartsWith("Error", StringComparison.Ordinal))));
        Assert.Equal(10, board.Entry("someone")!.Value.Score);
    }

    [Fact]
    public void AFailureIsLoggedAndNotRepeated()
    {
        board.Stop();
        using var host = Host();
        var web = new CountingWeb(host.Engine.Web, host.Engine.Time.Clock);
        host.Engine.Web = web;
        host.Get<Score>().AddNewHighscore("spare", 42);
        Assert.True(OnlineBoard.StepUntil(host, () => host.Log.Lines.Any(l => l.StartsWith("Error", StringComparison.Ordinal))));
        // The run's own uploader retries after a first pause of 1 s; stepping 1.5 s would reveal a
        // repeat of that kind here.
        OnlineBoard.StepFor(host, 1.5);
        Assert.Single(web.Sent);
    }
}
