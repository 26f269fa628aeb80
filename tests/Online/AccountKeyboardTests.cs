using Trilane.Game.Online;
using Trilane.Game.Scenes;
using Trilane.Game.Scenes.Account;
using Trilane.Game.State;
using Trilane.Platform;
using Trilane.Tests.Storage;

namespace Trilane.Tests.Online;

/// <summary>The shipped account scene with the keyboard alone, on the real service.</summary>
[Collection("Scenes")]
public sealed class AccountKeyboardTests : AccountSceneTest
{
    [Fact]
    public void TheScreenOpensWithTheNameFieldFocusedAndEveryControlInReach()
    {
        var host = Open();
        Assert.Equal("Username", host.FocusedName());
        Assert.True(host.Get<InputField>("Username").IsFocused);
        Assert.Equal(new[] { "Bt_Menage_Create", "Bt_Login", "Username", "BoxPassword", "Bt_Go", "Bt_Later" },
            host.Engine.Ui.Navigation.Candidates().Select(w => w.gameObject.name));
    }

    [Fact]
    public void TheKeyboardAloneCreatesAnAccountAfterADigitIsRefused()
    {
        var host = Open();
        // Letters that steer a run and spaces go into the field, nowhere else.
        host.TypeKeys("dad as");
        Assert.Equal("Username", host.FocusedName());
        host.PressKey("tab").Step();
        Assert.Equal("BoxPassword", host.FocusedName());
        host.TypeKeys("sad1");
        host.PressKey("enter").Step();
        Assert.Equal(Text("ErrorPasswordNumbers"), Error(host));
        // The name stays; the password is emptied and takes the typing.
        Assert.Equal("BoxPassword", host.FocusedName());
        Assert.Equal(("dad as", ""), (host.Get<InputField>("Username").text, host.Get<InputField>("BoxPassword").text));

        host.TypeKeys("sad a");
        Assert.Equal("dad as", host.Get<InputField>("Username").text);
        Assert.Equal("sad a", host.Get<InputField>("BoxPassword").text);
        Assert.True(R(host).WantToCreate);
        host.PressKey("enter").Step();
        WaitForTheAttempt(host);
        Assert.True(R(host).CanGoHome, Error(host));
        Assert.Equal("dad as", prefs.GetString(PrefKeys.PlayerRegistred));
        Assert.True(StoredCredential.IsToken(prefs.GetString(PrefKeys.Password)));
        Assert.Equal(0, board.Entry("dad as")!.Value.Score);

        // The form has gone: the continue step comes in with the focus, and one Enter goes on.
        Assert.True(OnlineBoard.StepUntil(host, () => host.Get<Label>("Completed").text == Text("AccountDone"), 5));
        Assert.Equal("Bt_GoHome", host.FocusedName());
        host.PressKey("enter").Step();
        Assert.Equal(1, host.Engine.SceneBuildIndex);
    }

    [Fact]
    public void TheKeyboardAloneLogsIn()
    {
        board.Entry("bob", 50, password: "secret");
        var host = Open();
        host.TabTo("Bt_Login", backward: true).PressKey("enter").Step();
        Assert.True(R(host).WantToLogIn);
        // Enter on a tab is that tab's press, not also a confirm of the empty form.
        Assert.Equal("", Error(host));
        host.TabTo("Username").TypeKeys("bob").PressKey("tab").Step().TypeKeys("secret");
        host.PressKey("enter").Step();
        WaitForTheAttempt(host);
        Assert.True(R(host).CanGoHome, Error(host));
        Assert.Equal("bob", prefs.GetString(PrefKeys.PlayerRegistred));
        Assert.Equal(50, prefs.GetInt(PrefKeys.Record));
        Assert.True(StoredCredential.IsToken(prefs.GetString(PrefKeys.Password)));
    }

    [Fact]
    public void EnterOnTheConfirmButtonConfirmsOnce()
    {
        var host = Open();
        host.TypeKeys("once").PressKey("tab").Step().TypeKeys("letters");
        host.TabTo("Bt_Go").PressKey("enter").Step();
        Assert.False(R(host).CanTouch);
        WaitForTheAttempt(host);
        Assert.True(R(host).CanGoHome, Error(host));
        Assert.Single(host.Log.Lines, l => l.Contains("New Account Created"));
    }
}
