using System.Globalization;
using Trilane.Game.Menu;
using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Game.Shop;

/// <summary>
/// What the three kinds of shop item share: their row's controls, the menu's language, the
/// stored wallet, the purchase and the detail panel.
/// </summary>
public abstract class ShopItem : Behaviour
{
    /// <summary>Tag of the skins, terrains and upgrades (the detail panel and the series refresh find them by it).</summary>
    public const string ItemTag = "tag";

    public GameObject? uI;
    public int CoinToDetract;
    public Button? Button;
    public Label? ButtonText;
    public Label? Price;
    public Color Colore;
    public string Vedremo = "";
    /// <summary>The stored wallet, refreshed every frame and after every press.</summary>
    public int CoinB;
    public Label? Name;
    public GameObject? Panel;
    public string[] informations = { "", "" };
    public Label? coin;

    protected int Lang => LanguageOf(uI);

    protected static int LanguageOf(GameObject? menu) => menu?.GetComponent<Ui>()?.LanguageSel ?? 0;

    protected override void Update() => CoinB = StoredCoins();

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

    /// <summary>
    /// Buys through the current shop: when the stored wallet holds more than the price, the charge
    /// and what <paramref name="grant"/> writes are one commit, so the coins never go without the
    /// item nor the item without the coins. The shop's label follows 0.3 s later.
    /// </summary>
    protected bool TryPurchase(int price, Action<IPreferences> grant)
    {
        bool bought = false;
        if (ShopManager.singleton is ShopManager shop && CoinWallet.Purchase(Prefs, price, grant) is int balance)
        {
            shop.ShowCharge(balance);
            bought = true;
        }
        CoinB = StoredCoins();
        return bought;
    }

    protected GameObject? FindPanel() => FindWithTag(ShopInfo.PanelTag);

    protected void ShowIn(ref GameObject? panel, string title, string info, string action)
    {
        if (panel == null || panel.IsDestroyed) panel = FindPanel();
        panel?.GetComponent<ShopInfo>()?.AssignInfo(gameObject, title, info, action);
    }
}
