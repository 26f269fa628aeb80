using System.Globalization;
using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Game.Shop;

/// <summary>
/// What the three kinds of shop item share: their row's controls, the language, the wallet, the
/// purchase and the detail panel.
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
    /// <summary>The wallet's balance, as its owner last announced it.</summary>
    public int CoinB;
    public Label? Name;
    public GameObject? Panel;
    public string[] informations = { "", "" };
    public Label? coin;

    Wallet? wallet;
    /// <summary>Why the last press bought nothing, shown with the item once it is in the detail panel.</summary>
    string? refusal;

    /// <summary>The item has run its start step: its texts are up and can be brought up to date.</summary>
    protected bool Shown { get; set; }

    protected Wallet Wallet => wallet ??= Wallet.Of(Engine);

    /// <summary>The language, from its owner (the settings), not from the menu.</summary>
    protected int Lang => Settings.Of(Engine).Language;

    protected override void Awake()
    {
        CoinB = Wallet.Balance;
        Wallet.Changed += OnWalletChanged;
    }

    protected override void OnDestroy() => Wallet.Changed -= OnWalletChanged;

    void OnWalletChanged(WalletChange change) => CoinB = change.Balance;

    /// <summary>Reads the item's state again (after the store undid a change the disk refused).</summary>
    public void Refresh()
    {
        if (Shown) Reread();
    }

    protected abstract void Reread();

    /// <summary>A scene price label's number; one that is not a whole number is never affordable.</summary>
    protected int ReadPrice(Label? price)
    {
        if (price != null && int.TryParse(price.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int p) && p >= 0) return p;
        Log($"shop item \"{gameObject.name}\" has no whole price (\"{price?.text}\"); it cannot be bought");
        return int.MaxValue;
    }

    /// <summary>
    /// Buys through the wallet: when it holds more than the price, the charge and what
    /// <paramref name="grant"/> writes are one commit, so the coins never go without the item nor
    /// the item without the coins. The shop's label follows 0.3 s later. A purchase refused for
    /// want of coins says so in the detail panel.
    /// </summary>
    protected bool TryPurchase(int price, Action<IPreferences> grant)
    {
        refusal = null;
        if (ShopManager.singleton == null) return false;
        bool bought = Wallet.Purchase(price, grant) != null;
        CoinB = Wallet.Balance;
        if (!bought && price != int.MaxValue) refusal = FindPanel()?.GetComponent<ShopInfo>()?.TooFewText(price, CoinB);
        return bought;
    }

    protected GameObject? FindPanel() => FindWithTag(ShopInfo.PanelTag);

    protected void ShowIn(ref GameObject? panel, string title, string info, string action)
    {
        if (panel == null || panel.IsDestroyed) panel = FindPanel();
        var shown = panel?.GetComponent<ShopInfo>();
        shown?.AssignInfo(gameObject, title, info, action);
        if (refusal != null) shown?.Say(refusal);
        refusal = null;
    }
}
