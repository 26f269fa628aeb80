using Trilane.Game.Menu;
using Trilane.Game.Online;
using Trilane.Game.Scenes;
using Trilane.Game.State;
using Trilane.Platform;
using Trilane.Tests.Storage;

namespace Trilane.Tests.Online;

/// <summary>A new player whose board cannot be reached still gets to play.</summary>
[Collection("Scenes")]
public sealed class AccountLaterTests : BoardTest
{
    public AccountLaterTests()
    {
        prefs.SetString(PrefKeys.HadLanguage, "true");
        prefs.SetInt(PrefKeys.Control, 1);
        board.Stop(); // the board is down for this new player
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ANewPlayerCanPlayOnWithoutAnAccountAndTheMenuStopsAskingForThisSession(bool keyboard)
    {
        var host = board.Host(prefs, "Game");
        host.Step(2);
        Assert.Equal("Account", host.Engine.SceneName);
        Assert.True(host.Get<Register>().WantToCreate);

        // With the board down, creating the account fails and says so.
        host.Click("Username").Step().Type("newcomer").Step();
        host.Click("BoxPassword").Step().Type("letters").Step();
        host.Click("Bt_Go").Step();
        Assert.True(OnlineBoard.StepUntil(host, () => host.Get<Register>().CanTouch));
        Assert.True(host.Object("ErrorBox").activeSelf);

        if (keyboard) host.PressKey("escape").Step(); else host.Click("Bt_Later").Step();
        host.Step();
        Assert.Equal("Game", host.Engine.SceneName);
        Assert.Equal("", prefs.GetString(PrefKeys.PlayerRegistred));
        // Back from a run, the menu does not send the player to the account screen again.
        host.Click("Bt_Play").Step();
        Assert.Equal("Level", host.Engine.SceneName);
        host.Engine.LoadScene("Game");
        host.Step(2);
        Assert.Equal("Game", host.Engine.SceneName);
        Assert.True(host.Get<Ui>().IsHome);
    }

    [Fact]
    public void LaterIsOfferedOnlyToANewPlayer()
    {
        prefs.SetString(PrefKeys.PlayerRegistred, "ada");
        prefs.SetString(PrefKeys.Password, "trl1_" + new string('a', 43));
        var host = board.Host(prefs, "Account");
        host.Step(2);
        Assert.True(host.Get<Register>().WantToChange);
        Assert.False(host.Object("Bt_Later").activeInHierarchy);
        host.Get<Register>().Later();
        host.Step();
        Assert.Equal("Account", host.Engine.SceneName);
    }
}
