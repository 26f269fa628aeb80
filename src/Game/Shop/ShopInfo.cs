using System.Globalization;
using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Game.Shop;

/// <summary>The shop's detail panel (tag "Info"): the item last selected and its action button.</summary>
public sealed class ShopInfo : Behaviour
{
    public const string PanelTag = "Info";

    public GameObject? Bt;
    public Label? TxBt, Title, Info;
    public GameObject? item;
    /// <summary>A larger picture of what the item buys, copied from the item's own.</summary>
    public MaterialPreview? Preview;
    /// <summary>The item's icon, for items without a picture (the abilities).</summary>
    public Image? Icon;
    /// <summary>Why the last press bought nothing, or why a purchase was undone; empty otherwise.</summary>
    public Label? Note;
    /// <summary>The panel's texts before an item is chosen (again after a tab change).</summary>
    public string[] PickTitle = { "", "" }, PickHint = { "", "" };
    /// <summary>"{0}" the price, "{1}" the wallet: a purchase needs more coins than the price.</summary>
    public string[] TooFew = { "", "" };
    /// <summary>"{0}" the reason: a purchase the disk refused was undone.</summary>
    public string[] Undone = { "", "" };
    /// <summary>The reasons a change could not be stored.</summary>
    public SaveTexts Reasons = new();

    int Lang => Settings.Of(Engine).Language;

    public void AssignInfo(GameObject _item, string _title, string _info, string _BTstring)
    {
        Say("");
        if (Title != null) Title.text = _title;
        if (Info != null) Info.text = _info;
        item = _item;
        if (TxBt != null) TxBt.text = _BTstring;
        Bt?.SetActive(true);
        if (_title.EndsWith("max", StringComparison.Ordinal)) Bt?.SetActive(false);
        ShowPicture(_item);
    }

    void ShowPicture(GameObject shown)
    {
        var picture = shown.GetComponentInChildren<MaterialPreview>();
        if (Preview != null)
        {
            Preview.gameObject.SetActive(picture != null);
            if (picture != null) { Preview.Material = picture.Material; Preview.Kind = picture.Kind; }
        }
        if (Icon != null)
        {
            var icon = picture == null ? IconOf(shown) : null;
            Icon.gameObject.SetActive(icon != null);
            if (icon != null) { Icon.Shape = icon.Shape; Icon.Color = icon.Color; }
        }
    }

    /// <summary>Back to no item (a tab change): no action is offered for an item no longer in view.</summary>
    public void Clear()
    {
        item = null;
        if (Title != null) Title.text = TextPick.Of(PickTitle, Lang);
        if (Info != null) Info.text = TextPick.Of(PickHint, Lang);
        if (TxBt != null) TxBt.text = "";
        Bt?.SetActive(false);
        Preview?.gameObject.SetActive(false);
        Icon?.gameObject.SetActive(false);
        Say("");
    }

    public void Say(string text)
    {
        if (Note != null) Note.text = text;
    }

    /// <summary>Why a price was not charged: the wallet must hold more than the price, a wallet equal to it included.</summary>
    public string TooFewText(int price, int wallet) => TextPick.Of(TooFew, Lang)
        .Replace("{0}", price.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
        .Replace("{1}", wallet.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

    /// <summary>A change the disk refused was undone: the panel says so with the reason.</summary>
    public void SayUndone(StoreProblem problem) =>
        Say(TextPick.Of(Undone, Lang).Replace("{0}", Reasons.Reason(problem, Lang), StringComparison.Ordinal));

    static Image? IconOf(GameObject go)
    {
        foreach (var t in go.transform.Children)
            if (t.gameObject.name.EndsWith("_Icon", StringComparison.Ordinal) && t.gameObject.GetComponent<Image>() is Image i) return i;
        return null;
    }

    /// <summary>
    /// The action button acts on the item the panel shows, whichever kind it is and whatever
    /// tabs were opened before.
    /// </summary>
    public void pressBt()
    {
        if (item == null || item.IsDestroyed) return;
        string? caption = null;
        if (item.GetComponent<Buy>() is Buy b) { b.pressBuy(); caption = b.ButtonText?.text; }
        else if (item.CompareTag(BuyVelocity.ItemTag) && item.GetComponent<BuyVelocity>() is BuyVelocity v) { v.pressBuy(); caption = v.ButtonText?.text; }
        else if (item.CompareTag(BuyLife.ItemTag) && item.GetComponent<BuyLife>() is BuyLife l) { l.pressBuy(); caption = l.ButtonText?.text; }
        if (caption != null && TxBt != null) TxBt.text = caption;
    }
}
