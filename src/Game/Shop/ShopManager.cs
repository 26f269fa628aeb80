using System.Globalization;
using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Game.Shop;

/// <summary>
/// The shop screen: its three tabs, the wallet while the shop is shown, the charges of the items
/// and the once-per-device coin adder.
/// </summary>
public sealed class ShopManager : Behaviour
{
    public const string AdderMark = "addco1";

    public int Coins;
    public string CoinString = "";
    public static ShopManager? singleton;
    public GameObject? coinAdder;
    public Label? CoinText;
    public string addco = "";
    public ScrollView? Scroll;
    public GameObject? Terr, Sk, ab;
    /// <summary>Triggers "Skin", "Ab", "Terrain" and "Exit".</summary>
    public Animator? anim;
    public GameObject? abilities, skin, terrain;
    public bool IsSKin, IsAbilities, IsTerrain;

    Wallet? wallet;

    protected override void Awake()
    {
        singleton = this;
        CheckAdder();
        wallet = Wallet.Of(Engine);
        wallet.Changed += OnWalletChanged;
        Engine.Store.Changed += OnStoreChanged;
    }

    protected override void Start()
    {
        LoadCoins();
        skin?.SetActive(false);
        terrain?.SetActive(false);
        abilities?.SetActive(true);
    }

    protected override void OnDestroy()
    {
        if (singleton == this) singleton = null;
        if (wallet != null) wallet.Changed -= OnWalletChanged;
        Engine.Store.Changed -= OnStoreChanged;
    }

    void CheckAdder()
    {
        addco = Prefs.GetString(PrefKeys.AddCo1);
        if (addco.Length > 0 && coinAdder != null) Destroy(coinAdder);
    }

    /// <summary>Marks the coin adder as used on this device; it goes at once and for good.</summary>
    public void PressCoinAdder()
    {
        Prefs.SetString(PrefKeys.AddCo1, AdderMark);
        CheckAdder();
    }

    /// <summary>
    /// The adder's one gift: the mark and the coins are one commit, so a game killed at any moment
    /// has either both or neither, and the gift can never be had twice. An adder already used (as
    /// stored, not as seen when the shop was made) gives nothing. The label follows 0.3 s later.
    /// </summary>
    public bool UseCoinAdder(int gift)
    {
        int? balance = Wallet.Of(Engine).Change<int?>(p =>
        {
            if (p.GetString(PrefKeys.AddCo1).Length > 0) return null;
            p.SetString(PrefKeys.AddCo1, AdderMark);
            return CoinWallet.Add(p, gift);
        });
        CheckAdder();
        return balance != null;
    }

    /// <summary>The shop's count and label from the wallet's owner.</summary>
    public void LoadCoins()
    {
        var w = Wallet.Of(Engine);
        Coins = w.Balance;
        CoinString = w.BalanceText;
        if (CoinText != null) CoinText.text = Shown(CoinString);
    }

    /// <summary>A wallet never written yet shows 0 rather than nothing.</summary>
    static string Shown(string text) => text.Length == 0 ? "0" : text;

    /// <summary>Stores the shop's count as the wallet; a balance of 0 is a real balance and is stored too.</summary>
    public void SaveCoin()
    {
        Wallet.Of(Engine).Write(Coins);
        CoinString = Coins.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Charges a price (a negative one credits) against the stored wallet, not a copy: a charge
    /// larger than what is stored is refused, so the wallet never goes below 0. The label shows
    /// the new count 0.3 s later.
    /// </summary>
    public bool HaveBought(int Coin_)
    {
        var w = Wallet.Of(Engine);
        int stored = w.Balance;
        if (Coin_ > 0 && Coin_ > stored)
        {
            Log($"a charge of {Coin_} coins is more than the {stored} in the wallet; nothing was charged");
            return false;
        }
        w.Add(-Coin_);
        return true;
    }

    /// <summary>
    /// The wallet changed (a charge, a gift, or a change the disk refused and the store undid):
    /// the label keeps the old count and shows the new one 0.3 s later.
    /// </summary>
    void OnWalletChanged(WalletChange change)
    {
        if (CoinText != null) CoinText.text = Shown(CoinString);
        Coins = change.Balance;
        CoinString = Coins.ToString(CultureInfo.InvariantCulture);
        Invoke(nameof(LoadCoins), 0.3f);
    }

    /// <summary>A change the disk refused was undone: every item shows what is stored, and the detail panel says why.</summary>
    void OnStoreChanged(StoreChange change)
    {
        if (change.Undone == null) return;
        foreach (var item in Engine.FindComponents<ShopItem>()) item.Refresh();
        var info = Detail;
        if (info?.item is GameObject shown && !shown.IsDestroyed)
        {
            if (shown.GetComponent<Buy>() is Buy b) b.SelectThis();
            else if (shown.GetComponent<BuyVelocity>() is BuyVelocity v) v.SelectThis();
            else if (shown.GetComponent<BuyLife>() is BuyLife l) l.SelectThis();
        }
        info?.SayUndone(change.Undone);
    }

    ShopInfo? Detail => FindWithTag(ShopInfo.PanelTag)?.GetComponent<ShopInfo>();

    public void addCoin(int CoinToAdd) => HaveBought(-CoinToAdd);

    public void pressSkin() => Tab("Skin", skin, Sk, () => IsSKin = true);
    public void pressAbilities() => Tab("Ab", abilities, ab, () => IsAbilities = true);
    public void pressTerrain() => Tab("Terrain", terrain, Terr, () => IsTerrain = true);

    void Tab(string trigger, GameObject? panel, GameObject? content, Action mark)
    {
        anim?.SetTrigger(trigger);
        skin?.SetActive(panel == skin);
        abilities?.SetActive(panel == abilities);
        terrain?.SetActive(panel == terrain);
        mark();
        // The panel showed an item of the tab left: it offers nothing until one of this tab is chosen.
        Detail?.Clear();
        if (Scroll != null)
        {
            Scroll.Content = content;
            Scroll.Scroll = 0;
        }
    }

    public void Exit() => anim?.SetTrigger("Exit");
}
