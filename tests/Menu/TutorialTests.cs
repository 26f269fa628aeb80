using Trilane.Game.Menu;
using Trilane.Game.Scenes;
using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Tests.Menu;

/// <summary>The guide as it ships: its start control, three steps, the loading gaps and the ways back.</summary>
[Collection("Scenes")]
public sealed class TutorialTests
{
    static MenuFixture Guide(int language = 0) =>
        new MenuFixture(p => p.SetInt(PrefKeys.Lang, language), scene: "Tutorial");

    static TutorialManager Manager(MenuFixture m) => m.Host.Get<TutorialManager>();

    /// <summary>Starts the guide and waits until the step's clip plays.</summary>
    static MenuFixture Started(MenuFixture m)
    {
        m.Step().Click("Bt_StartTutorial");
        return WaitForClip(m);
    }

    static MenuFixture WaitForClip(MenuFixture m)
    {
        Assert.True(m.Host.StepUntil(() => m.Host.IsClickable("Bt_TutorialContinue"), 120), "the continue button never showed");
        return m;
    }

    [Fact]
    public void ThreeContinuesWalkTheStepsAndTheThirdReturnsToTheMenu()
    {
        using var m = Started(Guide());
        Assert.True(m.Shown("Step1") && m.Shown("Text1"));
        Assert.False(m.Shown("Step2") || m.Shown("Text2") || m.Shown("Step3"));

        m.Click("Bt_TutorialContinue");
        Assert.Equal(1, Manager(m).Step);
        Assert.True(m.Shown("Step2"));
        Assert.False(m.Shown("Step1") || m.Shown("Step3"));
        WaitForClip(m);
        Assert.True(m.Shown("Text2"));
        Assert.False(m.Shown("Text1") || m.Shown("Text3"));
        // A mouse player gets no focus ring put on them.
        Assert.Null(m.Host.Engine.Ui.Navigation.Focused);
        m.Click("Bt_TutorialContinue");
        Assert.Equal(2, Manager(m).Step);
        Assert.True(m.Shown("Step3") && m.Host.Get<VideoPlayer>("Step3").clip == "tutorial_dangers");
        WaitForClip(m).Click("Bt_TutorialContinue").Step();
        Assert.Equal("Game", m.Scene);
    }

    [Fact]
    public void WhileNoClipPlaysTheLoadingShowsAndAStepCannotBeSkipped()
    {
        using var m = Started(Guide());
        m.Click("Bt_TutorialContinue");
        // The next clip takes a moment to start: only the loading line shows meanwhile.
        Assert.True(m.Shown("Loading"));
        Assert.False(m.Shown("Texts"));
        Assert.False(m.Host.IsClickable("Bt_TutorialContinue"));
        Assert.False(m.Host.Get<VideoPlayer>("Step2").isPlaying);
        m.Seconds(0.6f);
        Assert.True(m.Host.Get<VideoPlayer>("Step2").isPlaying);
        Assert.False(m.Shown("Loading"));
        Assert.True(m.Shown("Texts") && m.Host.IsClickable("Bt_TutorialContinue"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(7)] // a number the texts do not have reads English
    public void EverySixLabelsShowTheStoredLanguage(int language)
    {
        using var m = Guide(language);
        Started(m);
        int shown = language == 1 ? 1 : 0;
        var expected = new Dictionary<string, string>
        {
            ["tx_loading"] = "TutorialLoading", ["tx_part1"] = "TutorialPart1", ["tx_part2"] = "TutorialPart2",
            ["tx_part3"] = "TutorialPart3", ["tx_continua"] = "TutorialContinue", ["tx_exit"] = "TutorialExit",
        };
        foreach (var (label, key) in expected)
            Assert.Equal(Localized.Get(key)[shown], m.Text(label));
        Assert.NotEqual(Localized.Get("TutorialPart1")[0], Localized.Get("TutorialPart1")[1]);
    }

    [Fact]
    public void TheStartControlWorksOnceAndIsGoneAfterwards()
    {
        using var m = Guide();
        m.Step();
        // Until it is pressed the start card covers the guide.
        Assert.False(m.Host.IsClickable("Bt_TutorialExit"));
        m.Click("Bt_StartTutorial").Step();
        var reveal = m.Host.Get<Animator>("GuideCard");
        Assert.Equal(new[] { "Touch" }, reveal.FiredTriggers);
        Assert.Null(m.Host.Engine.FindObject("Bt_StartTutorial"));
        Assert.Null(m.Host.Engine.FindObject("Intro"));
        m.Host.Get<StartTutorial>().startTutorial();
        m.Step();
        Assert.Equal(new[] { "Touch" }, reveal.FiredTriggers);
        Assert.True(m.Host.IsClickable("Bt_TutorialExit"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheExitButtonOrEscapeLeavesForTheMenuFromAnyStep(bool escape)
    {
        using var m = Started(Guide());
        m.Click("Bt_TutorialContinue");
        WaitForClip(m);
        if (escape) m.Key("escape"); else m.Click("Bt_TutorialExit");
        m.Step();
        Assert.Equal("Game", m.Scene);
    }

    [Fact]
    public void AQuickSecondEnterWaitsForTheNextStepInsteadOfLeaving()
    {
        using var m = Guide();
        m.Step().Key("tab").Key("enter");
        WaitForClip(m);
        var nav = m.Host.Engine.Ui.Navigation;
        while (nav.Focused?.gameObject.name != "Bt_TutorialContinue") m.Key("tab");
        m.Key("enter");
        Assert.Equal(1, Manager(m).Step);
        // Pressed during the loading gap, Enter only shows the focus; then the focus goes back to continue.
        m.Key("enter");
        WaitForClip(m).Step();
        Assert.Equal("Bt_TutorialContinue", nav.Focused?.gameObject.name);
        m.Key("enter");
        Assert.Equal(2, Manager(m).Step);
        Assert.Equal("Tutorial", m.Scene);
        // Once given back, the focus is the player's again: Tab moves it on.
        WaitForClip(m).Step();
        m.Key("tab");
        Assert.NotEqual("Bt_TutorialContinue", nav.Focused?.gameObject.name);
    }

    [Fact]
    public void EnterAfterStartingFromTheKeyboardContinuesRatherThanLeaving()
    {
        using var m = Guide();
        // Tab reaches the start card's button, Enter starts the guide.
        m.Step().Key("tab").Key("enter");
        Assert.Null(m.Host.Engine.FindObject("Bt_StartTutorial"));
        WaitForClip(m).Step();
        Assert.Equal("Bt_TutorialContinue", m.Host.Engine.Ui.Navigation.Focused?.gameObject.name);
        m.Key("enter").Step();
        Assert.Equal("Tutorial", m.Scene);
        Assert.Equal(1, Manager(m).Step);
    }
}
