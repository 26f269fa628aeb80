namespace Trilane.Tests.Menu;

[Collection("Scenes")]
public sealed class MenuSmokeTests
{
    [Fact]
    public void Smoke()
    {
        using var m = new MenuFixture(firstStart: true, scene: "Start");
        m.Step();
        Assert.Equal("Game", m.Scene);
        m.Step();
        Assert.Equal("Cf_Language", m.Scene);
        m.Click("Bt_Italian");
        m.Click("Bt_Continue").Step();
        Assert.Equal("Game", m.Scene);
        m.Step(3);
        m.Open("Bt_shop");
        m.Click("Bt_TabSkin").Step(2);
        m.Click("Skin0").Step();
        m.Key("escape").Seconds(1);
        m.Open("Bt_Settings");
        m.Key("escape").Step(2);
        m.Step(60);
    }
}
