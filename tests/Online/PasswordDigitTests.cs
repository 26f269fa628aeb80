/*
 * Plays the account form with ten passwords, each holding a different digit, and checks both the
 * screen's answer and that the board got no entry.
 */
using Trilane.Platform;

namespace Trilane.Tests.Online;

/// <summary>A new password holding any one of the ten digits, anywhere, is refused before anything is sent.</summary>
[Collection("Scenes")]
public sealed class PasswordDigitTests : AccountSceneTest
{
    [Theory]
    [InlineData("0pening")]
    [InlineData("letters1")]
    [InlineData("le2ters")]
    [InlineData("3")]
    [InlineData("four4")]
    [InlineData("pass5word")]
    [InlineData("six6six")]
    [InlineData("7seven")]
    [InlineData("eig8ht")]
    [InlineData("nine9")]
    public void ANewPasswordWithADigitIsRefused(string password)
    {
        var host = Open();
        host.Click("Username").Step();
        host.Type("alice").Step();
        host.Click("BoxPassword").Step();
        host.Type(password).Step();
        host.Click("Bt_Go").Step();
        Assert.Equal("The password may not contain digits", Error(host));
        // The refused text is cleared from its box and CanTouch is true, so the form takes another
        // try at once; the absent board entry shows that the attempt created no account.
        Assert.Equal("", host.Get<InputField>("BoxPassword").text);
        Assert.True(R(host).CanTouch);
        Assert.Null(board.Entry("alice"));
    }
}
