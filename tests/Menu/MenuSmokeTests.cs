/*
 * Walks through the start panel, shop, skin tab and settings, printing the controls keyboard
 * navigation can reach on each; it makes no assertions, so it fails only when a step throws.
 */
namespace Trilane.Tests.Menu;

[Collection("Scenes")]
public sealed class MenuSmokeTests
{
    [Fact]
    public void Smoke()
    {
        using var m = new MenuFixture();
        m.Step(3);
        Console.WriteLine("START: " + string.Join(", ", m.Host.Engine.Ui.Navigation.Candidates().Select(w => w.gameObject.name)));
        m.Open("Bt_shop");
        Console.WriteLine("SHOP: " + string.Join(", ", m.Host.Engine.Ui.Navigation.Candidates().Select(w => w.gameObject.name)));
        m.Click("Bt_TabSkin").Step(2);
        Console.WriteLine("SKIN: " + string.Join(", ", m.Host.Engine.Ui.Navigation.Candidates().Select(w => w.gameObject.name)));
        // One second lets the shop finish closing before the settings button is pressed.
        m.Key("escape").Seconds(1);
        m.Open("Bt_Settings");
        Console.WriteLine("SET: " + string.Join(", ", m.Host.Engine.Ui.Navigation.Candidates().Select(w => w.gameObject.name)));
    }
}
