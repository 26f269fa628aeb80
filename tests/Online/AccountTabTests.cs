using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Tests.Online;

/// <summary>
/// The account screen's two tabs, clicked as a player clicks them, in both languages: each tab
/// puts the form in its mode with its captions, whichever was clicked before, and the form then
/// does what the tab says.
/// </summary>
[Collection("Scenes")]
public sealed class AccountTabTests : AccountSceneTest
{
    static string Shown(HeadlessHost host, string label) => host.Get<Label>(label).text;

    [Theory]
    [InlineData(0, "Create an account", "Sign up", "Log in", "User name")]
    [InlineData(1, "Crea un account", "Registrati", "Accedi", "Nome utente")]
    public void TheCreateTabWorksAgainAfterTheLogInTab(int language, string create, string signUp, string logIn, string userName)
    {
        prefs.SetInt(PrefKeys.Lang, language);
        var host = Open();
        Assert.Equal((create, signUp, logIn), (Shown(host, "Completed"), Shown(host, "DownBox"), Shown(host, "Tx_Login")));

        host.Click("Bt_Login").Step();
        Assert.True(R(host).WantToLogIn);
        Assert.Equal((logIn, userName), (Shown(host, "Completed"), Shown(host, "Tx_Username")));

        host.Click("Bt_Menage_Create").Step();
        Assert.True(R(host).WantToCreate);
        Assert.False(R(host).WantToLogIn);
        Assert.Equal((create, signUp), (Shown(host, "Completed"), Shown(host, "DownBox")));

        // The form now creates: a new name makes an account on the board.
        host.Click("Username").Step();
        host.Type("carol").Step();
        host.Click("BoxPassword").Step();
        host.Type("letters").Step();
        host.Click("Bt_Go").Step();
        WaitForTheAttempt(host);
        Assert.True(R(host).CanGoHome, Error(host));
        Assert.NotNull(board.Entry("carol"));
        Assert.Equal("carol", prefs.GetString(PrefKeys.PlayerRegistred));
    }
}
