using Trilane.Game.Online;
using Trilane.Game.Scenes;
using Trilane.Game.Scenes.Account;
using Trilane.Platform;

namespace Trilane.Tests.Online;

/// <summary>What the tests of the shipped account scene share: opening it on the test's board, and reading its state.</summary>
public abstract class AccountSceneTest : BoardTest
{
    protected HeadlessHost Open()
    {
        var host = board.Host(prefs, AccountScene.Name);
        host.Step();
        return host;
    }

    protected static Register R(HeadlessHost host) => host.Get<Register>();
    protected static string Error(HeadlessHost host) => host.Object("ErrorBox").activeSelf ? host.Get<Label>("errorTxt").text : "";
    protected static string Text(string key) => Localized.Get(key)[0];

    /// <summary>Waits until a create or log-in attempt has ended one way or the other.</summary>
    protected static void WaitForTheAttempt(HeadlessHost host) =>
        Assert.True(OnlineBoard.StepUntil(host, () => R(host).CanTouch || R(host).CanGoHome), "the attempt never ended");
}
