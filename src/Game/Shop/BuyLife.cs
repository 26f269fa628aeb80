using System.Globalization;
using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Game.Shop;

/// <summary>A levelled upgrade: bought level by level up to 5 (up to 1 for the energy upgrade).</summary>
public sealed class BuyLife : ShopItem
{
    public const int TopLevel = 5;

    public Label? Level;
    public string[] Title = { "", "" };
    public bool IsSelected;
    public int Selection;
    public string[] buy = { "", "" };
    public string[] Upgrade = { "", "" };
    /// <summary>Entry L + 1 is the price of the step from level L; entry 0 is not used.</summary>
    public List<int> PriceforLevel = new();
    /// <summary>The level label's text, "{0}" standing for the level ("Lv {0}"); empty shows the number alone.</summary>
    public string[] LevelText = { "", "" };
    public int currentLevel;
    /// <summary>Key of the bought level.</summary>
    public string Livello = "";
    /// <summary>Key the run reads: "lifevar", "coinvar" or "EnergyVar".</summary>
    public string Variabile = "";

    int Top => Variabile == PrefKeys.EnergyVar ? 1 : TopLevel;

    protected override void Start()
    {
        CheckItem();
        Panel = FindPanel();
        Shown = true;
    }

    protected override void Reread() => CheckItem();

    public void CheckItem()
    {
        currentLevel = Prefs.GetInt(Livello);
        // A level past the top (only from outside) shows as the top.
        if (currentLevel >= Top) { checkThis(); return; }
        int l = Math.Max(0, currentLevel);
        if (ButtonText != null) ButtonText.text = TextPick.Of(l == 0 ? buy : Upgrade, Lang);
        if (Level != null) Level.text = LevelLabel(l + 1);
        CoinToDetract = l + 1 < PriceforLevel.Count ? PriceforLevel[l + 1] : int.MaxValue;
        if (Price != null)
        {
            Price.text = CoinToDetract.ToString(CultureInfo.InvariantCulture) + "$";
            Price.gameObject.SetActive(true);
        }
        // A level the disk refused, undone, is on sale again.
        if (Button != null) Button.interactable = true;
    }

    /// <summary>The next level as the row shows it: "Lv 3" rather than a bare "3)".</summary>
    string LevelLabel(int level)
    {
        string number = level.ToString(CultureInfo.InvariantCulture);
        string format = TextPick.Of(LevelText, Lang);
        return format.Length == 0 ? number : format.Replace("{0}", number, StringComparison.Ordinal);
    }

    /// <summary>The top level: nothing more to buy, so no price either (not a lone "$").</summary>
    public void checkThis()
    {
        if (ButtonText != null) ButtonText.text = TextPick.Of(Upgrade, Lang);
        if (Button != null) Button.interactable = false;
        if (Level != null) Level.text = "max";
        Price?.gameObject.SetActive(false);
    }

    public void pressBuy()
    {
        int level = Math.Max(0, currentLevel);
        if (level < Top && TryPurchase(CoinToDetract, p => { p.SetInt(Livello, level + 1); p.SetInt(Variabile, level + 1); }))
            CheckItem();
        SelectThis();
    }

    public void SelectThis() =>
        ShowIn(ref Panel, TextPick.Of(Title, Lang) + " " + (Level?.text ?? ""), TextPick.Of(informations, Lang), ButtonText?.text ?? "");
}
