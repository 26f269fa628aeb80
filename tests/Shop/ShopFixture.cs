using Trilane.Game.State;
using Trilane.Platform;
using Trilane.Tests.Menu;

namespace Trilane.Tests.Shop;

public static class ShopFixture
{
    /// <summary>The menu with a wallet, the shop opened through its button.</summary>
    public static MenuFixture Open(int wallet, Action<IPreferences>? prefs = null) =>
        new MenuFixture(p => { if (wallet >= 0) CoinWallet.Write(p, wallet); prefs?.Invoke(p); }).Step().Open("Bt_shop").Step();
}
