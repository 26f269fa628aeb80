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

    protected override void Awake()
    {
        singleton = this;
        CheckAdder();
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
        int? balance = Prefs.InTransaction<int?>(p =>
        {
            if (p.GetString(PrefKeys.AddCo1).Length > 0) return null;
            p.SetString(PrefKeys.AddCo1, AdderMark);
            return CoinWallet.Add(p, gift);
        });
        if (balance is int b) ShowCharge(b);
        CheckAdder();
        return balance != null;
    }

    public void LoadCoins()
    {
        Coins = CoinWallet.Balance(Prefs);
        CoinString = CoinWallet.BalanceText(Prefs);
        if (CoinText != null) CoinText.text = Shown(CoinString);
    }

    /// <summary>A wallet never written yet shows 0 rather than nothing.</summary>
    static string Shown(string text) => text.Length == 0 ? "0" : text;

    /// <summary>Stores the shop's count as the wallet; a balance of 0 is a real balance and is stored too.</summary>
    public void SaveCoin()
    {
        CoinWallet.Write(Prefs, Coins);
        CoinString = Coins.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Charges a price (a negative one credits) against the stored wallet, not a copy: a charge
    /// larger than what is stored is refused, so the wallet never goes below 0. The label shows
    /// the new count 0.3 s later.
    /// </summary>
    public bool HaveBought(int Coin_)
    {
        int stored = CoinWallet.Balance(Prefs);
        if (Coin_ > 0 && Coin_ > stored)
        {
            Log($"a charge of {Coin_} coins is more than the {stored} in the wallet; nothing was charged");
            return false;
        }
        ShowCharge(CoinWallet.Add(Prefs, -Coin_));
        return true;
    }

    /// <summary>A charge or credit was stored: the label keeps the old count and shows the new one 0.3 s later.</summary>
    public void ShowCharge(int balance)
    {
        if (CoinText != null) CoinText.text = Shown(CoinString);
        Coins = balance;
        CoinString = Coins.ToString(CultureInfo.InvariantCulture);
        Invoke(nameof(LoadCoins), 0.3f);
    }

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
        if (Scroll != null)
        {
            Scroll.Content = content;
            Scroll.Scroll = 0;
        }
    }

    public void Exit() => anim?.SetTrigger("Exit");
}
