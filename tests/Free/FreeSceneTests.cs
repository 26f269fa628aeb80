/*
 * Checks what the loaded scene shows: its texts, its sound objects, its buttons and the coin
 * label. Stored preferences go in through the fixture's callback, which runs before the load, so
 * the scene comes up with them already in place.
 */
using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Tests.Free;

[Collection("Scenes")]
public class FreeSceneTests
{
    [Theory]
    [InlineData(0, "FREE FLIGHT", "Main menu")]
    [InlineData(1, "VOLO LIBERO", "Menu principale")]
    public void TheTextsFollowTheLanguage(int language, string title, string menu)
    {
        using var f = new FreeFixture(p => p.SetInt(PrefKeys.Lang, language));
        Assert.Equal(title, f.Host.Get<Label>("FreeTitle").text);
        Assert.Equal(menu, f.Host.Get<Label>("Bt_PauseMenu_Text").text);
    }

    /// <summary>
    /// The stored text works in reverse: "true" means muted, and both the music and the pickup
    /// chime are then inactive.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("true", false)]
    public void TheSoundFollowsTheStoredChoice(string vol, bool heard)
    {
        using var f = new FreeFixture(p => p.SetString(PrefKeys.Vol, vol));
        Assert.Equal(heard, f.Shown("Music"));
        Assert.Equal(heard, f.Shown("Pickup"));
    }

    [Fact]
    public void EveryControlIsWithinReachWhilePlaying()
    {
        using var f = new FreeFixture();
        f.Step();
        foreach (var name in new[] { "Bt_Up", "Bt_Down", "Bt_Left", "Bt_Right", "Bt_Pause" })
            Assert.True(f.Host.IsClickable(name), name);
        // If it were open, the panel would cover the direction buttons and keep clicks from them.
        Assert.False(f.Shown("PanelPause"));
    }

    [Fact]
    public void AnUnchangedCoinCountKeepsTheSameLabelTextFromFrameToFrame()
    {
        using var f = new FreeFixture(p => CoinWallet.Write(p, 1234));
        // Five frames let the label settle first, as it trails the count by a frame.
        f.Step(5);
        var label = f.Host.Get<Label>("CoinObject");
        string before = label.text;
        f.Step();
        Assert.Equal("1234", label.text);
        // The renderer keeps a label's layout while its text is the same string; a fresh copy of
        // the same digits every frame would lay the wallet out again every frame.
        Assert.Same(before, label.text);
    }
}
