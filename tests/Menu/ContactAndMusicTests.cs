/*
 * Drives the menu scene through MenuFixture to check what leaves it: addresses handed to the
 * shell, advert identifiers and the switch from menu music to game music. The contact tests inject
 * Links as the deployment, open the info panel and read what the NullShell recorded instead of
 * launching anything. The music tests look first at which objects are active, then at which audio
 * sources can be heard.
 */
using Trilane.Game.Menu;
using Trilane.Game.Scenes;
using Trilane.Platform;

namespace Trilane.Tests.Menu;

/// <summary>The info panel's contact buttons and the menu's hand-over of the music to the game's.</summary>
[Collection("Scenes")]
public sealed class ContactAndMusicTests
{
    /// <summary>
    /// Each address is different, so a button wired to another's setting fails its test.
    /// </summary>
    static readonly DeploymentSettings Links = new("https://videos.example/trilane", "https://site.example/", "https://assets.example/trilane",
        "mailto:team@site.example", "https://give.example/trilane", "banner-7", "video-9", "https://get.example/trilane");

    static MenuFixture Info(DeploymentSettings links)
    {
        var m = new MenuFixture(setup: new GameSetup { Deployment = links });
        m.Step().Open("Bt_Info");
        return m;
    }

    [Theory]
    [InlineData("Bt_Videos", "https://videos.example/trilane")]
    [InlineData("Bt_Site", "https://site.example/")]
    [InlineData("Bt_Assets", "https://assets.example/trilane")]
    [InlineData("Bt_Mail", "mailto:team@site.example")]
    [InlineData("Bt_Donate", "https://give.example/trilane")]
    public void EachContactButtonOpensItsOwnAddressAndNothingElse(string button, string address)
    {
        using var m = Info(Links);
        m.Click(button);
        // Comparing the whole list also catches a second address or a repeated opening.
        Assert.Equal(new[] { address }, ((NullShell)m.Host.Engine.Shell).Opened);
        // The equality works both ways: the donate button must log a line ending in "ciao", and
        // the other buttons must not.
        Assert.Equal(button == "Bt_Donate", m.Host.Log.Lines.Any(l => l.EndsWith("ciao", StringComparison.Ordinal)));
        Assert.Equal("Game", m.Scene);
    }

    [Theory]
    [InlineData(0, "Tx_Mail", "E-mail: team@site.example")]
    [InlineData(0, "Tx_Website", "Website: site.example")]
    [InlineData(1, "Tx_Website", "Sito: site.example")]
    public void TheButtonsThatShowAnAddressShowTheOneTheyOpen(int language, string label, string shown)
    {
        using var m = new MenuFixture(p => p.SetInt(Trilane.Game.State.PrefKeys.Lang, language), setup: new GameSetup { Deployment = Links });
        m.Step().Open("Bt_Info");
        Assert.Equal(shown, m.Text(label));
    }

    [Fact]
    public void AnAddressThatIsNeitherWebNorMailIsRefusedAndSaidSo()
    {
        // Only Site is replaced, with a file address, so the refusal can come from nothing else in
        // the settings.
        using var m = Info(Links with { Site = "file:///etc/passwd" });
        m.Click("Bt_Site");
        Assert.Empty(((NullShell)m.Host.Engine.Shell).Opened);
        Assert.Contains(m.Host.Log.Lines, l => l.Contains("could not open the address"));
    }

    [Fact]
    public void TheDeploymentsAdvertIdentifiersReachTheSceneAndItsCurrentInstance()
    {
        using var m = new MenuFixture(setup: new GameSetup { Deployment = Links });
        var ads = m.Host.Get<AdManager>();
        Assert.Equal(("banner-7", "video-9"), (ads.bannerId, ads.videoId));
        Assert.Same(ads, AdManager.Instance);
    }

    [Fact]
    public void PlayHandsTheMusicToTheGamesAndTheSoundSettingStillSilencesBoth()
    {
        using var m = new MenuFixture();
        m.Step();
        var menu = m.Host.Object("MenuMusic");
        var game = m.Host.Object("GameMusic");
        Assert.True(menu.activeSelf);
        Assert.False(game.activeSelf);
        // Calling PressStart directly, not through Bt_Play, leaves the menu scene loaded so both
        // music objects can still be inspected.
        m.Host.Get<SoundManager>().PressStart();
        Assert.False(menu.activeSelf);
        Assert.True(game.activeSelf);
        Assert.True(m.Shown("GameMusic"));
        // Both sit under the object the sound setting switches.
        m.Ui.Sound!.SetActive(false);
        Assert.False(m.Shown("GameMusic"));

        using var played = new MenuFixture();
        played.Step();
        // Taken before the click, because Bt_Play loads the Level scene and the menu's object
        // could not be looked up afterwards.
        var before = played.Host.Object("GameMusic");
        played.Click("Bt_Play");
        Assert.True(before.activeSelf);
        Assert.Equal("Level", played.Scene);
    }

    /// <summary>
    /// Clips of the sources audible right now; matching the whole array proves that the two tracks
    /// don't overlap.
    /// </summary>
    static string[] Heard(MenuFixture m) =>
        m.Host.Engine.FindComponents<AudioSource>().Where(a => a.IsAudible).Select(a => a.clip).ToArray();

    [Fact]
    public void TheMenuPlaysItsOwnMusicUntilPlayHandsOverAndTheSoundSettingSilencesIt()
    {
        using (var m = new MenuFixture())
        {
            m.Step();
            Assert.Equal(new[] { "music_menu" }, Heard(m));
            m.Host.Get<SoundManager>().PressStart();
            m.Step();
            Assert.Equal(new[] { "music_run" }, Heard(m));
        }
        // A stored Vol of "true" starts the menu silent, so one click on the toggle must bring the
        // menu music back.
        using var quiet = new MenuFixture(p => p.SetString(Trilane.Game.State.PrefKeys.Vol, "true"));
        quiet.Step();
        Assert.Empty(Heard(quiet));
        quiet.Open("Bt_Settings").Click("SoundToggle").Step();
        Assert.Equal(new[] { "music_menu" }, Heard(quiet));
    }
}
