namespace Trilane.Tests.Menu;

/// <summary>The menu shows one panel at a time, and the exit question takes every click and key while it is up.</summary>
[Collection("Scenes")]
public sealed class OnePanelAtATimeTests
{
    static MenuFixture Menu() => new MenuFixture().Step();

    [Fact]
    public void NothingBehindTheExitQuestionTakesAClick()
    {
        using var m = Menu();
        m.Key("escape").Seconds(0.6f);
        Assert.True(m.Ui.IsExit);
        // The play button is still there beneath, but the question's shade takes the click.
        Assert.False(m.Host.IsClickable("Bt_Play"));
        m.Host.PressAt("Bt_Play");
        m.Step().Seconds(1);
        Assert.Equal("Game", m.Scene);
        Assert.Null(m.Host.Engine.PendingScene);
        Assert.True(m.Ui.IsExit);
        // The answers still take theirs.
        m.Click("Bt_No").Seconds(1.3f);
        Assert.False(m.Shown("PanelExit"));
        Assert.True(m.Host.IsClickable("Bt_Play"));
    }

    [Fact]
    public void NothingBehindTheExitQuestionTakesAKey()
    {
        using var m = Menu();
        // The keyboard focus on play, then the question.
        while (m.Host.Engine.Ui.Navigation.Focused?.gameObject.name != "Bt_Play") m.Key("tab");
        m.Key("escape").Seconds(0.6f);
        m.Key("enter").Seconds(1);
        Assert.Equal("Game", m.Scene);
        Assert.Null(m.Host.Engine.PendingScene);
        // The focus walks the two answers only.
        var reachable = m.Host.Engine.Ui.Navigation.Candidates().Select(w => w.gameObject.name).ToArray();
        Assert.Equal(new[] { "Bt_yes", "Bt_No" }, reachable);
        for (int i = 0; i < 4; i++)
        {
            m.Key("tab");
            Assert.Contains(m.Host.Engine.Ui.Navigation.Focused!.gameObject.name, reachable);
        }
    }

    [Theory]
    [InlineData("Bt_Info", "PanelInfo", "Bt_News", "PanelNews")]
    [InlineData("Bt_News", "PanelNews", "Bt_Info", "PanelInfo")]
    [InlineData("Bt_Info", "PanelInfo", "Bt_Settings", "PanelSettings")]
    [InlineData("Bt_News", "PanelNews", "Bt_shop", "PanelShop")]
    public void APanelOpenedFromAnotherReplacesIt(string first, string firstPanel, string second, string secondPanel)
    {
        using var m = Menu();
        m.Open(first);
        Assert.True(m.Shown(firstPanel));
        m.Open(second);
        Assert.True(m.Shown(secondPanel));
        Assert.False(m.Shown(firstPanel));
        // Back from it leaves the start panel alone on screen.
        m.Key("escape").Seconds(1);
        foreach (var p in new[] { "PanelInfo", "PanelNews", "PanelSettings", "PanelShop", "PanelWin" }) Assert.False(m.Shown(p), p);
    }
}
