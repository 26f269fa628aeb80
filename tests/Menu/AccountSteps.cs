using Trilane.Game.Online;
using Trilane.Game.Scenes.Account;
using Trilane.Platform;
using Trilane.Tests.Online;

namespace Trilane.Tests.Menu;

/// <summary>The account scene's steps of a first session, with the mouse alone or the keyboard alone.</summary>
public static class AccountSteps
{
    /// <summary>Creates an account on the shipped account scene, then continues to the menu.</summary>
    public static MenuFixture CreateAccount(this MenuFixture m, string name, string password, bool keyboard)
    {
        var host = m.Host;
        Assert.Equal(AccountScene.Name, m.Scene);
        m.Step();
        var register = host.Get<Register>();
        Assert.True(register.WantToCreate);
        if (keyboard)
        {
            // The name field has the focus when the screen opens; Tab goes on to the password, Enter confirms.
            Assert.Equal("Username", host.FocusedName());
            host.TypeKeys(name).PressKey("tab").Step().TypeKeys(password).PressKey("enter").Step();
        }
        else
        {
            m.Click("Username");
            host.Type(name).Step();
            m.Click("BoxPassword");
            host.Type(password).Step();
            m.Click("Bt_Go");
        }
        Assert.True(OnlineBoard.StepUntil(host, () => register.CanGoHome || register.CanTouch), "the attempt never ended");
        Assert.True(register.CanGoHome, host.Object("ErrorBox").activeSelf ? host.Get<Label>("errorTxt").text : "no error shown");
        Assert.True(OnlineBoard.StepUntil(host, () => host.IsClickable("Bt_GoHome"), 5), "the continue step never came in");
        if (keyboard) host.TabTo("Bt_GoHome").PressKey("enter").Step();
        else m.Click("Bt_GoHome");
        Assert.Equal("Game", m.Scene);
        return m;
    }
}
