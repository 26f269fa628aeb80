/*
 * Checks that the menu's labels follow the stored language and that the settings controls change
 * the store along with what the player sees. A test seeds the preferences through a callback,
 * which MenuFixture runs before the scene loads, then presses buttons and reads the result back.
 * The Settings helper hands over the fixture with the panel already open, and NamedLabels collects
 * label fields by reflection for the language theory. The fixture's Ui property looks the
 * component up on each call, so after a reload it yields the new menu; a test that needs the old
 * one must keep its own reference.
 */
using System.Reflection;
using Trilane.Game.Menu;
using Trilane.Game.Online;
using Trilane.Game.Scenes;
using Trilane.Game.Scenes.Account;
using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Tests.Menu;

/// <summary>The menu's localized labels and the settings panel, on the shipped scene.</summary>
[Collection("Scenes")]
public sealed class MenuLabelAndSettingsTests
{
    /// <summary>
    /// Runs one frame before the click and 0.75 s after it, so the panel's opening has ended when a
    /// test gets the fixture. The caller disposes it.
    /// </summary>
    static MenuFixture Settings(Action<IPreferences>? prefs = null) => new MenuFixture(prefs).Step().Open("Bt_Settings");

    /// <summary>
    /// Takes the public instance fields of Ui that are Labels and start with Tx_, so a new label
    /// field joins the check by itself. The four left out show a value or a state, such as "4x" or
    /// "25$", not a fixed caption. An unwired field comes back as null, for the caller to reject.
    /// </summary>
    static IEnumerable<(string Name, Label? Label)> NamedLabels(Ui ui) =>
        typeof(Ui).GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => f.FieldType == typeof(Label) && f.Name.StartsWith("Tx_") && f.Name is not ("Tx_Coin" or "Tx_Volume" or "Tx_GraphicsLevel" or "Tx_AALevel"))
            .Select(f => (f.Name, (Label?)f.GetValue(ui)));

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void EveryNamedLabelIsInTheSceneAndShowsItsText(int language)
    {
        using var m = new MenuFixture(p => p.SetInt(PrefKeys.Lang, language));
        var labels = NamedLabels(m.Ui).ToList();
        // Pins the number found by reflection: a field that loses its prefix or becomes a property
        // would drop out of the list, and the loop alone would still pass. Adding or removing such
        // a label means changing this number.
        Assert.Equal(63, labels.Count);
        foreach (var (name, label) in labels)
        {
            Assert.NotNull(label);
            // The field and its object share one name, so a field wired to a neighbouring label
            // fails even though that label has text.
            Assert.Equal(name, label!.gameObject.name);
            Assert.False(string.IsNullOrWhiteSpace(label.text), name);
        }
        // Localized.Get returns English at 0 and Italian at 1, so the stored language number
        // serves as the index.
        Assert.Equal(Localized.Get("Rosso")[language], m.Ui.Tx_Rosso!.text);
        Assert.Equal(Localized.Get("Penna")[language], m.Ui.Tx_Pen!.text);
        Assert.Equal(Localized.Get("Volume")[language], m.Ui.Tx_Sound!.text);
    }

    [Fact]
    public void ThePluralColourLabelsShowTheSingleColours()
    {
        using var m = new MenuFixture(p => p.SetInt(PrefKeys.Lang, 1));
        var ui = m.Ui;
        // The labels are compared with each other, not with fixed words. The plural fields caption
        // single items in the news and the terrain list, so a real plural there would be wrong.
        Assert.Equal(ui.Tx_Blue!.text, ui.Tx_Blues!.text);
        Assert.Equal(ui.Tx_Verde!.text, ui.Tx_Greens!.text);
        Assert.Equal(ui.Tx_Rosso!.text, ui.Tx_Reds!.text);
        Assert.Equal(ui.Tx_Giallo!.text, ui.Tx_Yeloows!.text);
    }

    [Fact]
    public void EveryTextHasAnEnglishAndAnItalianEntry()
    {
        // Walks the table rather than the scene, so a text that no label shows is checked too; the
        // key is the failure message.
        foreach (var key in Localized.Keys)
        {
            var t = Localized.Get(key);
            Assert.False(string.IsNullOrWhiteSpace(t[0]), key);
            Assert.False(string.IsNullOrWhiteSpace(t[1]), key);
        }
    }

    [Fact]
    public void ADamagedLanguageNumberReadsAsEnglish()
    {
        // 7 is outside the two languages, 0 and 1. The menu has to fall back to 0 instead of using
        // the number as an index.
        using var m = new MenuFixture(p => p.SetInt(PrefKeys.Lang, 7));
        Assert.Equal(0, m.Ui.LanguageSel);
        Assert.Equal("Shop", m.Ui.Tx_Shop!.text);
    }

    [Fact]
    public void ItalianSwitchesTheLabelsAtOnceAndTheNextBackReloads()
    {
        using var m = Settings();
        m.Click("Bt_Italian");
        Assert.Equal(1, m.Prefs.GetInt(PrefKeys.Lang));
        Assert.True(m.Ui.HadToRefresh);
        Assert.Equal("Negozio", m.Ui.Tx_Shop!.text);
        Assert.Equal("Impostazioni", m.Text("SettingsTitle"));
        Assert.Equal("Audio attivo", m.Text("Tx_Volume"));
        Assert.Equal("Pulsanti corsia: sì", m.Text("Touch"));
        Assert.True(m.Host.Get<Button>("Bt_Italian").selected);
        // Keeps the old component, because m.Ui finds the current one. Escape leaves the settings
        // by loading the scene again, so a different instance proves the reload, and the Italian
        // text after it shows that the choice was stored and not only painted.
        var before = m.Ui;
        m.Key("escape");
        Assert.NotSame(before, m.Ui);
        Assert.Equal("Negozio", m.Ui.Tx_Shop!.text);
        m.Step().Open("Bt_Settings").Click("Bt_English");
        Assert.Equal(0, m.Prefs.GetInt(PrefKeys.Lang));
        Assert.Equal("Shop", m.Ui.Tx_Shop!.text);
    }

    [Fact]
    public void TheControlOperationAlternatesTheModeAndItsLabels()
    {
        // The panel offers no switch (a run turns a stored swipe mode back into buttons); the operation stays.
        using var m = Settings();
        Assert.Equal("Lane buttons: on", m.Text("Touch"));
        // The stored 1 becomes 0 and then 1 again. At 0 both labels carry the words "from the next
        // run"; back at 1 the swipe label is a plain "off".
        m.Ui.TouchControls();
        Assert.Equal(0, m.Prefs.GetInt(PrefKeys.Control));
        Assert.Equal("Lane buttons: on from the next run", m.Text("Touch"));
        Assert.Equal("Swipes: off from the next run", m.Text("Swipe"));
        m.Ui.TouchControls();
        Assert.Equal(1, m.Prefs.GetInt(PrefKeys.Control));
        Assert.Equal("Swipes: off", m.Text("Swipe"));
    }

    [Fact]
    public void AStoredControlModeOutsideTheTwoLeavesTheOperationInert()
    {
        // 5 matches neither mode, so both flags stay false and there is no side to switch from;
        // the stored number must come through unchanged.
        using var m = Settings(p => p.SetInt(PrefKeys.Control, 5));
        Assert.False(m.Ui.controlWithSwipe || m.Ui.controlWithTouch);
        m.Ui.TouchControls();
        Assert.Equal(5, m.Prefs.GetInt(PrefKeys.Control));
    }

    [Fact]
    public void AntiAliasingStepsUpAndDownThroughItsFourValues()
    {
        using var m = Settings();
        // The repeated last value is the edge case: from 8 another press stays at 8 and does not
        // wrap round to 0. Each press must reach the store, the label and the engine.
        foreach (var want in new[] { 2, 4, 8, 8 })
        {
            m.Click("Bt_AAUp");
            Assert.Equal(want, m.Prefs.GetInt(PrefKeys.AA));
            Assert.Equal(want + "x", m.Text("Tx_AALevel"));
            Assert.Equal(want, m.Host.Engine.Quality.antiAliasing);
        }
        // Goes down from the 8 left by the first loop; the second 0 shows that the lower end holds
        // too.
        foreach (var want in new[] { 4, 2, 0, 0 })
        {
            m.Click("Bt_AADown");
            Assert.Equal(want, m.Prefs.GetInt(PrefKeys.AA));
            Assert.Equal(want + "x", m.Text("Tx_AALevel"));
        }
    }

    [Fact]
    public void QualityStopsAtItsEndsAndKeepsTheStoredAntiAliasing()
    {
        using var m = Settings(p => p.SetInt(PrefKeys.AA, 4));
        var q = m.Host.Engine.Quality;
        // Count + 1 presses are more than the Count - 1 steps between the ends, so the top is
        // reached from any starting level and the surplus presses test the stop.
        for (int i = 0; i < q.Count + 1; i++) m.Click("Bt_GraphicsUp");
        Assert.Equal(q.Count - 1, m.Prefs.GetInt(PrefKeys.Quality));
        Assert.Equal(q.names[q.Count - 1], m.Text("Tx_GraphicsLevel"));
        // A change of quality level must not bring another anti-aliasing value with it: the
        // player's stored 4 wins.
        Assert.Equal(4, q.antiAliasing);
        Assert.Equal("4x", m.Text("Tx_AALevel"));
        for (int i = 0; i < q.Count + 1; i++) m.Click("Bt_GraphicsDown");
        Assert.Equal(0, m.Prefs.GetInt(PrefKeys.Quality));
        Assert.Equal(4, q.antiAliasing);
    }

    [Theory]
    [InlineData(0, 3)]   // level 0 means "not chosen": the platform's level is taken and stored
    [InlineData(1, 1)]
    [InlineData(99, 3)]  // a level the platform does not have is not applied
    [InlineData(-2, 3)]
    public void TheStoredQualityIsAppliedOnCreation(int stored, int applied)
    {
        using var m = new MenuFixture(p => p.SetInt(PrefKeys.Quality, stored));
        // The level in force is also written back, so an unusable number does not stay in the
        // store: 99 and -2 both end as 3 in the engine and in the preferences.
        Assert.Equal(applied, m.Host.Engine.Quality.GetQualityLevel());
        Assert.Equal(applied, m.Prefs.GetInt(PrefKeys.Quality));
    }

    [Fact]
    public void TheThemesRepaintTheTenPicturesAndHighlightTheirButton()
    {
        using var m = Settings(p => p.SetInt(PrefKeys.Theme, 1));
        var ui = m.Ui;
        // Each picture array is indexed by the stored theme number, Digital at 0 and Pen at 1.
        // Starting from 1 makes the press on Digital a real change.
        Assert.Equal(ui.Img_Shop[1], m.Host.Get<Button>("Bt_shop").Color);
        m.Click("Bt_Digital");
        Assert.Equal(0, m.Prefs.GetInt(PrefKeys.Theme));
        Assert.True(m.Host.Get<Button>("Bt_Digital").selected);
        Assert.False(m.Host.Get<Button>("Bt_Pen").selected);
        Assert.Equal(ui.Img_Play[0], m.Host.Get<Button>("Bt_Play").Color);
        Assert.Equal(ui.Img_BackGround[0], m.Host.Get<Image>("BackGround").Color);
        Assert.Equal(ui.Img_yes[0], m.Host.Get<Button>("Bt_yes").Color);
        Assert.Equal(ui.Img_Exit[0], m.Host.Get<Image>("ExitCard").Color);
        m.Click("Bt_Pen");
        Assert.Equal(1, m.Prefs.GetInt(PrefKeys.Theme));
        Assert.True(m.Host.Get<Button>("Bt_Pen").selected);
        foreach (var (name, pictures) in new[] { ("Bt_shop", ui.Img_Shop), ("Bt_Lead", ui.Img_Lead), ("Bt_Info", ui.Img_Info), ("Bt_News", ui.Img_News),
                     ("Bt_Settings", ui.Img_Settings), ("Bt_Play", ui.Img_Play), ("Bt_No", ui.Img_No), ("Bt_yes", ui.Img_yes) })
            Assert.Equal(pictures[1], m.Host.Get<Button>(name).Color);
        // If both themes had the same colour, the shop button's checks would pass without any
        // repaint.
        Assert.NotEqual(ui.Img_Shop[0], ui.Img_Shop[1]);
    }

    [Fact]
    public void TheSoundToggleSwitchesTheMusicAndTwoPressesRestoreIt()
    {
        using var m = Settings();
        Assert.True(m.Shown("Music"));
        m.Click("SoundToggle");
        // The stored flag is inverted: "true" means the sound is off, and an empty string means it
        // is on.
        Assert.Equal("true", m.Prefs.GetString(PrefKeys.Vol));
        Assert.False(m.Shown("Music"));
        Assert.Equal("Sound off", m.Text("Tx_Volume"));
        m.Click("SoundToggle");
        Assert.Equal("", m.Prefs.GetString(PrefKeys.Vol));
        Assert.True(m.Shown("Music"));
    }

    [Fact]
    public void WithTheSoundOffTheSettingsPanelOpensWithTheToggleOff()
    {
        using var m = Settings(p => p.SetString(PrefKeys.Vol, "true"));
        // The panel sets its toggle from the store as it opens. That must not count as a press, or
        // opening the settings would flip the flag and bring the music back.
        Assert.False(m.Host.Get<Toggle>("SoundToggle").isOn);
        Assert.Equal("true", m.Prefs.GetString(PrefKeys.Vol));
        Assert.False(m.Shown("Music"));
        Assert.Equal("Sound off", m.Text("Tx_Volume"));
    }

    [Fact]
    public void TheChangeNameButtonOpensTheAccountSceneAndEscapeThereComesBack()
    {
        using var m = Settings();
        m.Click("Bt_ChangeName");
        Assert.Equal(AccountScene.Name, m.Scene);
        m.Step();
        Assert.True(m.Host.Get<Register>().WantToChange);
        m.Key("escape");
        Assert.Equal("Game", m.Scene);
        // Leaving the account scene without entering a name keeps the old account.
        Assert.Equal("Ada", m.Prefs.GetString(PrefKeys.PlayerRegistred));
        m.Step().Open("Bt_Settings");
        Assert.True(m.Shown("PanelSettings"));
    }

    [Fact]
    public void TheGuideButtonOpensTheGuideAndItsExitComesBackToTheMenu()
    {
        using var m = Settings();
        m.Click("Bt_Tutorial").Step();
        Assert.Equal("Tutorial", m.Scene);
        m.Click("Bt_StartTutorial").Click("Bt_TutorialExit").Step();
        Assert.Equal("Game", m.Scene);
    }

    [Fact]
    public void AControlLightsItsSectionAndTheSwitcherFiresTheOthersOff()
    {
        using var m = Settings();
        var sections = m.Host.Get<SettingsAnimations>("PanelSettings");
        m.Click("Bt_AAUp").Seconds(0.3f);
        // The pressed section's trigger comes first, then a "No" trigger for the other five, in
        // the order AA, Volume, Graphics, General, Theme, Language with the lit one left out. Only
        // the last six are compared, so triggers fired earlier do not matter.
        Assert.Equal(new[] { "AA", "NoVolume", "NoGraphics", "NoGeneral", "NoTheme", "NoLanguage" }, sections.Anim1!.FiredTriggers.TakeLast(6));
        Assert.Equal("AA", sections.Anim!.FiredTriggers[^1]);
        Assert.Equal(1f, m.Host.Get<Image>("SectionAA").Alpha, 2);
        Assert.True(m.Host.Get<Image>("SectionLingua").Alpha < 0.8f);
        m.Click("Bt_Italian");
        Assert.Equal(new[] { "Language", "NoAA", "NoVolume", "NoGraphics", "NoGeneral", "NoTheme" }, sections.Anim1.FiredTriggers.TakeLast(6));
        // Opening the panel has already set this flag, so it is cleared first; otherwise the check
        // would pass whatever TouchSomething did.
        m.Ui.HasToReset = false;
        sections.TouchSomething();
        Assert.True(m.Ui.HasToReset);
    }
}
