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

    /// <summary>The captions "Buy", "Select" and "Selected", from the scene.</summary>
    public string[] BuyText = { "", "" }, SelectText = { "", "" }, SelectedText = { "", "" };

    /// <summary>Owned from the start (the scene's preset), so no refusal of the disk can take it away.</summary>
    bool? ownedFromStart;

    protected override void Start()
    {
        Panel = FindPanel();
        CoinToDetract = ReadPrice(Price);
        if (Price != null) Price.text += "$";
        CheckItem();
        Items = Engine.FindGameObjectsWithTag(ItemTag);
        Shown = true;
    }

    protected override void Reread() => CheckItem();

    public void CheckItem()
    {
        Vedremo = Prefs.GetString(var);
        Selection = Prefs.GetInt(Series);
        // Owned once its flag is stored; a purchase the disk refused (and the store undid) was never made.
        ownedFromStart ??= IsThisBought;
        IsThisBought = ownedFromStart.Value || Vedremo == "true";
        string caption = TextPick.Of(!IsThisBought ? BuyText : ThisNumber == Selection ? SelectedText : SelectText, Lang);
        IsSelected = IsThisBought && ThisNumber == Selection;
        if (ButtonText != null) ButtonText.text = caption;
        // An owned look shows no price, and the chosen one stands out.
        Price?.gameObject.SetActive(!IsThisBought);
        if (Button != null) Button.selected = IsSelected;
    }

    public void pressBuy()
    {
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
