using Trilane.Game.Menu;
using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Game.Shop;

/// <summary>The run's speed ability: bought once, then switched on and off.</summary>
public sealed class BuyVelocity : ShopItem
{
    public new const string ItemTag = "vel";

    public GameObject? uI;
    public int CoinToDetract;
    public Button? Button;
    public Label? ButtonText;
    public Label? Price;
    public Color Colore;
    public bool IsThisBought;
    public string Vedremo = "";
    public int CoinB;
    public Label? Name;
    public GameObject? Panel;
    public string[] informations = { "", "" };
    public string[] Titolo = { "", "" };
    public bool isSelected;
    public string[] buy = { "", "" };
    public string[] Select = { "", "" };
    public string[] UnSelect = { "", "" };
    public string[] Titles = { "", "" };
    /// <summary>Key of the bought flag.</summary>
    public string Var = "";
    public Label? coin;

    int Lang => LanguageOf(uI);

    protected override void Start()
    {
        if (Name != null) Name.text = TextPick.Of(Titles, Lang);
        Panel = FindPanel();
        CoinToDetract = ReadPrice(Price);
        if (Price != null) Price.text += "$";
        CheckItem();
    }

    protected override void Update() => CoinB = StoredCoins();

    public void CheckItem()
    {
        Vedremo = Prefs.GetString(Var);
        if (Vedremo != "true")
        {
            IsThisBought = false;
            SetCaption(buy);
            return;
        }
        IsThisBought = true;
        isSelected = Prefs.GetString(PrefKeys.IsVel) == "true";
        SetCaption(isSelected ? UnSelect : Select);
        Price?.gameObject.SetActive(false);
        if (Button != null) Button.selected = isSelected;
    }

    void SetCaption(string[] text)
    {
        if (ButtonText != null) ButtonText.text = TextPick.Of(text, Lang);
    }

    public void pressBuy()
    {
        CoinB = StoredCoins();
        if (IsThisBought) Prefs.SetString(PrefKeys.IsVel, isSelected ? "" : "true");
        else if (CoinToDetract < CoinB && Charge(CoinToDetract))
        {
            IsThisBought = true;
            Prefs.SetString(PrefKeys.IsVel, "true");
            Prefs.SetString(Var, "true");
            CoinB = StoredCoins();
        }
        CheckItem();
        SelectThis();
    }

    public void SelectThis() =>
        ShowIn(ref Panel, TextPick.Of(Titolo, Lang), TextPick.Of(informations, Lang), ButtonText?.text ?? "");
}
