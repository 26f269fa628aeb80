using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Tests.Menu;

/// <summary>What the menu's screens say is true and in the player's language.</summary>
[Collection("Scenes")]
public sealed class PlainWordsTests
{
    static MenuFixture Menu(int language, Action<IPreferences>? more = null) =>
        new MenuFixture(p => { p.SetInt(PrefKeys.Lang, language); more?.Invoke(p); }).Step();

    [Theory]
    [InlineData(0, "Latest news")]
    [InlineData(1, "Ultime notizie")]
    public void TheNewsCardDoesNotClaimItsDateIsToday(int language, string heading)
    {
        // The date line is the news' own date, whatever day it is now.
        using var m = Menu(language).Open("Bt_News");
        Assert.Equal(heading, m.Text("Tx_Today"));
    }

    [Theory]
    [InlineData(0, 1, "Low")]
    [InlineData(1, 1, "Bassa")]
    [InlineData(1, 2, "Media")]
    [InlineData(1, 3, "Alta")]
    public void TheQualityLevelIsNamedInThePlayersLanguage(int language, int level, string name)
    {
        using var m = Menu(language, p => p.SetInt(PrefKeys.Quality, level)).Open("Bt_Settings");
        Assert.Equal(name, m.Text("Tx_GraphicsLevel"));
    }

    [Fact]
    public void SwitchingToItalianRenamesTheQualityLevelAtOnce()
    {
        using var m = Menu(0, p => p.SetInt(PrefKeys.Quality, 3)).Open("Bt_Settings");
        Assert.Equal("High", m.Text("Tx_GraphicsLevel"));
        m.Click("Bt_Italian");
        Assert.Equal("Alta", m.Text("Tx_GraphicsLevel"));
    }

    [Theory]
    [InlineData(0, "Asset store")]
    [InlineData(1, "Risorse")]
    public void TheAssetStoreButtonSpeaksThePlayersLanguage(int language, string caption)
    {
        using var m = Menu(language).Open("Bt_Info");
        Assert.Equal(caption, m.Text("Bt_Assets_Text"));
    }

    [Theory]
    [InlineData(0, "Lane buttons: on", "Swipes: off")]
    [InlineData(1, "Pulsanti corsia: sì", "Trascinamento: no")]
    public void TheSettingsShowHowRunsAreSteeredAndOfferNoChoiceThatCannotTakeEffect(int language, string buttons, string swipes)
    {
        // A run turns a stored swipe mode back into lane buttons when it starts, so a switch to
        // swipes could never steer one: the panel says what steers runs and offers no switch.
        using var m = Menu(language).Open("Bt_Settings");
        Assert.Equal(buttons, m.Text("Touch"));
        Assert.Equal(swipes, m.Text("Swipe"));
        Assert.Null(m.Host.Engine.FindObject("Bt_Controls"));
        var reachable = m.Host.Engine.Ui.Navigation.Candidates().Select(w => w.gameObject.name).ToList();
        Assert.DoesNotContain(reachable, n => n.Contains("Control", StringComparison.Ordinal));
    }

    [Fact]
    public void AStoredSwipeModeSaysTheLaneButtonsComeBackAtTheNextRun()
    {
        using var m = Menu(0, p => p.SetInt(PrefKeys.Control, 0)).Open("Bt_Settings");
        Assert.Equal("Lane buttons: on from the next run", m.Text("Touch"));
        Assert.Equal("Swipes: off from the next run", m.Text("Swipe"));
    }
}
