/*
 * Sells the speed ability and, once it is owned, switches it on and off. Two stored flags hold the
 * state, the bought flag under Var and the switch under PrefKeys.IsVel; CheckItem derives the
 * fields, caption, price and highlight from them, and pressBuy writes them and calls it again.
 */
using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Game.Shop;

/// <summary>The run's speed ability: bought once, then switched on and off.</summary>
public sealed class BuyVelocity : ShopItem
{
    /// <summary>
    /// Hides the base class's "tag"; ShopInfo.pressBt checks for this one before it looks for a
    /// BuyVelocity.
    /// </summary>
    public new const string ItemTag = "vel";

    public bool IsThisBought;
    public string[] Titolo = { "", "" };
    public bool isSelected;
    public string[] buy = { "", "" };
    public string[] Select = { "", "" };
    public string[] UnSelect = { "", "" };
    public string[] Titles = { "", "" };
    /// <summary>Key of the bought flag.</summary>
    public string Var = "";

    protected override void Start()
    {
        if (Name != null) Name.text = TextPick.Of(Titles, Lang);
        Panel = FindPanel();
        // Read before the "$" goes on: "120$" would not parse, and ReadPrice would return
        // int.MaxValue.
        CoinToDetract = ReadPrice(Price);
        if (Price != null) Price.text += "$";
        CheckItem();
        Shown = true;
    }

    protected override void Reread() => CheckItem();

    public void CheckItem()
    {
        Vedremo = Prefs.GetString(Var);
        if (Vedremo != "true")
        {
            IsThisBought = false;
            isSelected = false;
            SetCaption(buy);
            Price?.gameObject.SetActive(true);
            if (Button != null) Button.selected = false;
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
        if (IsThisBought) Prefs.SetString(PrefKeys.IsVel, isSelected ? "" : "true");
        else if (TryPurchase(CoinToDetract, p => { p.SetString(PrefKeys.IsVel, "true"); p.SetString(Var, "true"); }))
            IsThisBought = true;
        // Comes before SelectThis, which copies the button's caption into the detail panel and
        // would otherwise show the old one.
        CheckItem();
        SelectThis();
    }

    public void SelectThis() =>
        ShowIn(ref Panel, TextPick.Of(Titolo, Lang), TextPick.Of(informations, Lang), ButtonText?.text ?? "");
}
