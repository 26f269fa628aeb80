using Trilane.Game.Menu;
using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Game.Shop;

/// <summary>A skin or a terrain: bought once, then one item of its series is selected at a time.</summary>
public sealed class Buy : ShopItem
{
    public int ThisNumber;
    /// <summary>Key of the series' selection: "Skin" or "Terrain".</summary>
    public string Series = PrefKeys.Skin;
    public bool IsThisBought;
    public bool IsSelected;
    public int Selection;
    public List<GameObject> Items = new();
    /// <summary>Key of this item's bought flag.</summary>
    public string var = "";

    Ui? Menu => uI?.GetComponent<Ui>();

    protected override void Start()
    {
        Panel = FindPanel();
        CoinToDetract = ReadPrice(Price);
        if (Price != null) Price.text += "$";
        CheckItem();
        Items = Engine.FindGameObjectsWithTag(ItemTag);
    }

    public void CheckItem()
    {
        Vedremo = Prefs.GetString(var);
        Selection = Prefs.GetInt(Series);
        var menu = Menu;
        string caption = TextPick.Of(menu?.Buy, Lang);
        if (Vedremo == "true")
        {
            IsThisBought = true;
            caption = TextPick.Of(menu?.Select, Lang);
        }
        if (IsThisBought) caption = TextPick.Of(ThisNumber == Selection ? menu?.Selected : menu?.Select, Lang);
        IsSelected = IsThisBought && ThisNumber == Selection;
        if (ButtonText != null) ButtonText.text = caption;
        // An owned look shows no price, and the chosen one stands out.
        if (IsThisBought) Price?.gameObject.SetActive(false);
        if (Button != null) Button.selected = IsSelected;
    }

    public void pressBuy()
    {
        CoinB = StoredCoins();
        // A look bought is selected in the same commit.
        if (!IsThisBought && TryPurchase(CoinToDetract, p => { p.SetString(var, "true"); p.SetInt(Series, ThisNumber); }))
        {
            IsThisBought = true;
            CheckItem();
        }
        else if (IsThisBought && ThisNumber != Selection)
        {
            Prefs.SetInt(Series, ThisNumber);
            CheckItem();
        }
        foreach (var other in Items)
            if (!other.IsDestroyed && other.GetComponent<Buy>() is Buy b) b.CheckItem();
        SelectThis();
    }

    public void SelectThis() =>
        ShowIn(ref Panel, Name?.text ?? "", TextPick.Of(informations, Lang), ButtonText?.text ?? "");
}
