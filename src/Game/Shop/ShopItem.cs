using System.Globalization;
using Trilane.Game.Menu;
using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Game.Shop;

/// <summary>What the three kinds of shop item share: the menu's language, the wallet and the detail panel.</summary>
public abstract class ShopItem : Behaviour
{
    /// <summary>Tag of the skins, terrains and upgrades (the detail panel and the series refresh find them by it).</summary>
    public const string ItemTag = "tag";

    protected static int LanguageOf(GameObject? menu) => menu?.GetComponent<Ui>()?.LanguageSel ?? 0;

    /// <summary>
    /// The wallet as stored. A purchase is compared with this, not with the wallet label, which
    /// lags 0.3 s behind a charge: two quick purchases can never spend the same coins.
    /// </summary>
    protected int StoredCoins() => CoinWallet.Balance(Prefs);

    /// <summary>A scene price label's number; one that is not a whole number is never affordable.</summary>
    protected int ReadPrice(Label? price)
    {
        if (price != null && int.TryParse(price.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int p) && p >= 0) return p;
        Log($"shop item \"{gameObject.name}\" has no whole price (\"{price?.text}\"); it cannot be bought");
        return int.MaxValue;
    }

    protected static bool Charge(int price) => ShopManager.singleton is ShopManager shop && shop.HaveBought(price);

    protected GameObject? FindPanel() => FindWithTag(ShopInfo.PanelTag);

    protected void ShowIn(ref GameObject? panel, string title, string info, string action)
    {
        if (panel == null || panel.IsDestroyed) panel = FindPanel();
        panel?.GetComponent<ShopInfo>()?.AssignInfo(gameObject, title, info, action);
    }
}
