/*
 * Builds the shop panel: a back button, the wallet, three tabs over one scroll view, and a detail
 * card beside it. Build makes ShopManager first, because the tab, back and coin adder handlers
 * refer to it, and returns all that still has to be wired as ShopParts. Rows share one shape from
 * Row; LookRow, SpeedRow and UpgradeRow then add the item component that carries the row's data
 * and handles its clicks. Labels and prices of skins and terrains are parallel arrays, matched to
 * the catalog by position.
 */
using System.Numerics;
using Trilane.Game.Menu;
using Trilane.Game.Shop;
using Trilane.Game.State;
using Trilane.Platform;
using static Trilane.Game.Scenes.MainMenu.MenuKit;
using static Trilane.Game.Scenes.UiKit;

namespace Trilane.Game.Scenes.MainMenu;

/// <summary>
/// SkinItems and TerrainItems have the same type, as do Abilities, Skins and Terrains, so a swapped
/// argument would compile unnoticed. Manager is handed out without having been given any of these
/// parts.
/// </summary>
public sealed record ShopParts(GameObject Panel, ShopManager Manager, ShopInfo Info, Button Back, Label CoinText, GameObject CoinAdder,
    ScrollView Scroll, GameObject Abilities, GameObject Skins, GameObject Terrains, Animator Anim,
    IReadOnlyList<Buy> SkinItems, IReadOnlyList<Buy> TerrainItems, BuyVelocity Speed, IReadOnlyList<BuyLife> Upgrades);

/// <summary>The shop: tabs of abilities, skins and terrains, the wallet, the coin adder and the detail panel.</summary>
public static class ShopPanel
{
    /// <summary>The named label of each skin and terrain, in catalog order.</summary>
    public static readonly string[] SkinLabels = { "Blue", "Rosso", "Verde", "Giallo", "Fiore", "GrigioChiaro", "Nero", "Arcobaleno" };
    /// <summary>
    /// Matched by index with Catalog.Terrains and TerrainPrices. A new terrain needs an entry at
    /// the same place in all three.
    /// </summary>
    public static readonly string[] TerrainLabels = { "Grigio", "Acqua", "Zebra", "Punti", "Oro", "Caos", "Arancione", "Foresta", "Blues", "Reds", "Spettro" };
    /// <summary>
    /// Matched by index with SkinLabels and Catalog.Skins. A catalog longer than this array makes
    /// Build fail with an index error, while surplus prices are ignored. Entry 0 is 0 because
    /// LookRow marks item 0 as already bought.
    /// </summary>
    public static readonly int[] SkinPrices = { 0, 150, 250, 400, 600, 850, 1200, 2000 };
    public static readonly int[] TerrainPrices = { 0, 100, 200, 300, 450, 600, 800, 1000, 1300, 1600, 2000 };
    /// <summary>
    /// Shown on the speed row's price label; SpeedRow gives the item no separate number.
    /// </summary>
    public const int SpeedPrice = 900;
    public const int AdderGift = 250;
    /// <summary>
    /// Handed to the speed item as its Var. Changing the text would part the item from anything
    /// already stored under it.
    /// </summary>
    public const string SpeedBoughtKey = "SpeedBought";

    /// <summary>The upgrades: name label, title and description texts, the level key, the key the run reads, prices.</summary>
    public static readonly (string Name, string Text, string Level, string Variable, ImageShape Icon, Color Colour, int[] Prices)[] UpgradeRows =
    {
        ("UpLife", "PiuLife", "LifeLevel", PrefKeys.LifeVar, ImageShape.Heart, new Color(255, 100, 120), new[] { 0, 150, 300, 500, 800, 1200 }),
        ("UpCoin", "PiuCoin", "CoinLevel", PrefKeys.CoinVar, ImageShape.Coin, new Color(255, 196, 44), new[] { 0, 200, 400, 700, 1000, 1500 }),
        ("UpEnergy", "Energy", "EnergyLevel", PrefKeys.EnergyVar, ImageShape.Bolt, new Color(120, 240, 150), new[] { 0, 600, 600, 600, 600, 600 }),
    };

    /// <summary>
    /// As wide as the tab strip, 660, so rows and tabs line up in width.
    /// </summary>
    static readonly Vector2 RowSize = new(660, 104);

    public static ShopParts Build(Engine e, GameObject canvas, Ui ui, LabelBook book)
    {
        var panel = Fill(e, "PanelShop", canvas, new Color(6, 10, 24, 120), blocks: true);
        // Made first and wired last: it wakes only once the whole scene exists.
        var shop = panel.Add<ShopManager>();

        // Unlike a plain back button this one calls shop.Exit before the menu's own ButtonBack.
        // The lambda captures shop, which therefore has to exist by now.
        var back = CaptionButton(e, "Bt_ShopBack", panel, TopLeft, new Vector2(28, 24), new Vector2(170, 56), Neutral,
            () => { shop.Exit(); ui.ButtonBack(); },
            g => book.Caption(e, "Bt_ShopBack_Text", "Back", g, Centre, Vector2.Zero, new Vector2(110, 44), 22), ImageShape.ArrowLeft);
        AsTitle(book.Named_(e, "Shop", panel, TopCentre, new Vector2(0, 22), new Vector2(500, 60)));

        var chip = Box(e, "ShopWallet", panel, TopRight, new Vector2(-28, 26), new Vector2(200, 54), new Color(0, 0, 0, 110));
        Box(e, "ShopWalletCoin", chip.gameObject, Left, new Vector2(14, 0), new Vector2(34, 34), Accent, ImageShape.Coin);
        // The 0 is only a starting text; the label goes out in ShopParts so that the real amount
        // can be written.
        var coinText = Text(e, "CoinText", chip.gameObject, "0", Left, new Vector2(58, 0), new Vector2(130, 44), 30, TextAlign.Left, Accent, bold: true);
        var adder = CaptionButton(e, "Bt_CoinAdder", panel, TopRight, new Vector2(-246, 26), new Vector2(230, 54), new Color(200, 120, 30),
            () => shop.UseCoinAdder(AdderGift),
            g => book.Caption(e, "Bt_CoinAdder_Text", "CoinAdder", g, Centre, Vector2.Zero, new Vector2(160, 44), 20), ImageShape.Star);
        adder.gameObject.Add<MoreCoins>();

        // The tabs, the list and the detail panel stay together in the middle of a wide window, and
        // the list and the panel reach down to the bottom of a tall one.
        var tabs = Group(e, "Tabs", panel, TopLeft, new Vector2(40, 112), new Vector2(660, 64));
        tabs.GetComponent<Image>()!.DesignColumn = 0.5f;
        // The index places the tab and has to agree with the index its Marker clip uses below, or
        // the marker would stop under the wrong tab.
        Tab(e, "Bt_TabAbilities", tabs, 0, shop.pressAbilities, g => book.Named_(e, "Abilities", g, Centre, Vector2.Zero, new Vector2(190, 50), 24));
        Tab(e, "Bt_TabSkin", tabs, 1, shop.pressSkin, g => book.Named_(e, "Skin", g, Centre, Vector2.Zero, new Vector2(190, 50), 24));
        Tab(e, "Bt_TabTerrain", tabs, 2, shop.pressTerrain, g => book.Named_(e, "Terrenos", g, Centre, Vector2.Zero, new Vector2(190, 50), 24));
        Box(e, "TabMarker", tabs, BottomLeft, new Vector2(0, 0), new Vector2(210, 6), Accent, ImageShape.Rectangle);
        // Starts in Ab, the abilities tab. The triggers work from any state, so tabs can be
        // changed in any order, and Exit leads to Closed, which fades the marker out but leaves
        // its offset alone.
        var anim = tabs.Add<Animator>(a => a.controller = new AnimatorController("Ab")
            .State("Ab", Marker("Ab", 0))
            .State("Skin", Marker("Skin", 1))
            .State("Terrain", Marker("Terrain", 2))
            .State("Closed", new AnimationClip("Closed", 0.2f, new AnimationTrack("TabMarker", AnimProperty.WidgetAlpha, new Keyframe(0.2f, new Vector3(0, 0, 0))) { FromCurrent = true }))
            .OnTrigger(AnimatorController.AnyState, "Ab", "Ab")
            .OnTrigger(AnimatorController.AnyState, "Skin", "Skin")
            .OnTrigger(AnimatorController.AnyState, "Terrain", "Terrain")
            .OnTrigger(AnimatorController.AnyState, "Exit", "Closed"));

        var scrollGo = e.Create("Scroll", panel);
        var scroll = scrollGo.Add<ScrollView>(s =>
        {
            // The anchors share the left edge but run from top to bottom, so the list's height
            // follows the window while its width does not.
            s.Stretch = true; s.Anchor = TopLeft; s.AnchorMax = BottomLeft; s.Offset = new Vector2(40, 190); s.Size = new Vector2(-740, 20);
            s.DesignColumn = 0.5f; s.Spacing = 10;
        });
        // Makes an invisible, stretched holder for one tab's rows. The three holders are children
        // of the same scroll object, and Content decides which one the scroll view works on.
        GameObject List(string name)
        {
            var go = e.Create(name, scrollGo);
            go.Add<Image>(w => { w.Stretch = true; w.Anchor = Vector2.Zero; w.AnchorMax = Vector2.One; w.Size = Vector2.Zero; w.Offset = new Vector2(0, 10); w.Color = Color.Transparent; });
            return go;
        }
        var ab = List("ab");
        var sk = List("Sk");
        var terr = List("Terr");
        // Agrees with the animator's starting state Ab, so the first list and the marker match. A
        // change to one needs a change to the other.
        scroll.Content = ab;

        var info = Detail(e, panel, book);

        var speed = SpeedRow(e, ab, ui, book);
        // ToList is what builds the rows: Select is lazy, so without it nothing would be created
        // here, and each later pass over the sequence would create the rows again.
        var upgrades = UpgradeRows.Select(u => UpgradeRow(e, ab, ui, book, u)).ToList();
        // The position i does four jobs: it names the object (Skin0, Skin1), picks label and
        // price, and becomes the item's number. Skin 2, for example, takes the label Verde and the
        // price 250.
        var skins = Catalog.Skins.Select((m, i) => LookRow(e, sk, ui, book, "Skin" + i, SkinLabels[i], m, PreviewKind.Runner, i, PrefKeys.Skin, SkinPrices[i], "SkinInfo")).ToList();
        var terrains = Catalog.Terrains.Select((m, i) => LookRow(e, terr, ui, book, "Terrain" + i, TerrainLabels[i], m, PreviewKind.Swatch, i, PrefKeys.Terrain, TerrainPrices[i], "TerrainInfo")).ToList();

        return new ShopParts(panel, shop, info, back, coinText, adder.gameObject, scroll, ab, sk, terr, anim, skins, terrains, speed, upgrades);
    }

    /// <summary>
    /// Slides the marker to its tab at index * 225, so Terrain, index 2, ends at 450. The alpha
    /// track is needed too, because Closed leaves the marker at 0 and it would otherwise stay
    /// hidden on the next visit. FromCurrent starts both moves from where the marker is.
    /// </summary>
    static AnimationClip Marker(string name, int index) =>
        new(name, 0.25f,
            new AnimationTrack("TabMarker", AnimProperty.WidgetOffset, new Keyframe(0.25f, new Vector3(index * 225, 0, 0))) { FromCurrent = true },
            new AnimationTrack("TabMarker", AnimProperty.WidgetAlpha, new Keyframe(0.25f, new Vector3(1, 0, 0))) { FromCurrent = true });

    /// <summary>
    /// The step of 225 is the width of 210 plus a gap of 15, so the third tab ends at 450 + 210 =
    /// 660, the width of the strip. Marker uses the same step; change both together.
    /// </summary>
    static void Tab(Engine e, string name, GameObject tabs, int index, Action click, Func<GameObject, Label> caption) =>
        CaptionButton(e, name, tabs, TopLeft, new Vector2(index * 225, 0), new Vector2(210, 54), new Color(44, 56, 96), click, caption);

    /// <summary>
    /// Builds the widgets first, because ShopInfo takes references to them, and attaches the
    /// button's click last, because the handler lives on ShopInfo. At first only the title and hint
    /// invite the player to pick an item; preview, icon and button are inactive.
    /// </summary>
    static ShopInfo Detail(Engine e, GameObject panel, LabelBook book)
    {
        var card = Card(e, "ShopDetail", panel, TopRight, new Vector2(-520, 112), new Vector2(40, 20));
        card.Stretch = true;
        card.AnchorMax = BottomRight;
        card.DesignColumn = 0.5f;
        var go = card.gameObject;
        go.tag = ShopInfo.PanelTag;
        // Preview and icon share one spot: the preview covers 24 to 224 and the icon 54 to 194,
        // both centred on 124. They would overlap if both were active.
        var preview = e.Create("DetailPreview", go).Add<MaterialPreview>(p => { p.Anchor = TopCentre; p.Pivot = TopCentre; p.Offset = new Vector2(0, 24); p.Size = new Vector2(200, 200); });
        preview.gameObject.SetActive(false);
        var icon = Box(e, "DetailIcon", go, TopCentre, new Vector2(0, 54), new Vector2(140, 140), Color.White, ImageShape.Star);
        icon.gameObject.SetActive(false);
        var title = book.Caption(e, "DetailTitle", "PickItem", go, TopCentre, new Vector2(0, 238), new Vector2(440, 50), 34, bold: true);
        var text = book.Caption(e, "DetailInfo", "PickItemHint", go, TopCentre, new Vector2(0, 296), new Vector2(420, 110), 22, color: Muted, wrap: true);
        var note = Text(e, "DetailNote", go, "", TopCentre, new Vector2(0, 412), new Vector2(440, 64), 20, TextAlign.Center, new Color(255, 150, 120));
        note.Wrap = true;
        var bt = Btn(e, "Bt_Detail", go, "", BottomCentre, new Vector2(0, -28), new Vector2(320, 72), Good);
        var txBt = Text(e, "TxBt", bt.gameObject, "", Centre, Vector2.Zero, new Vector2(290, 60), 28, bold: true);
        bt.gameObject.SetActive(false);
        var info = go.Add<ShopInfo>(s =>
        {
            s.Bt = bt.gameObject; s.TxBt = txBt; s.Title = title; s.Info = text; s.Preview = preview; s.Icon = icon; s.Note = note;
            s.PickTitle = Localized.Get("PickItem"); s.PickHint = Localized.Get("PickItemHint");
            s.TooFew = Localized.Get("ShopTooFew"); s.Undone = Localized.Get("ShopUndone"); s.Reasons = SaveReasons();
        });
        bt.OnClick(info.pressBt);
        return info;
    }

    /// <summary>A row of a list: the card selects the item, its own button buys or selects it.</summary>
    static (Button Card, Button Action, Label ActionText, Label Price) Row(Engine e, string name, GameObject list, string tag)
    {
        // The tag comes from the caller because the speed row uses BuyVelocity's tag and the
        // others use ShopItem's. No click is attached here: the handlers belong to the item
        // component, which in turn needs these widgets.
        var card = Btn(e, name, list, "", TopCentre, Vector2.Zero, RowSize, new Color(34, 44, 78));
        card.gameObject.tag = tag;
        var price = Text(e, name + "_Price", card.gameObject, "", BottomLeft, new Vector2(118, -14), new Vector2(200, 32), 24, TextAlign.Left, Accent, bold: true);
        var action = Btn(e, name + "_Bt", card.gameObject, "", Right, new Vector2(-16, 0), new Vector2(180, 58), Good);
        var actionText = Text(e, name + "_BtText", action.gameObject, "", Centre, Vector2.Zero, new Vector2(164, 48), 24, bold: true);
        return (card, action, actionText, price);
    }

    /// <summary>
    /// Builds a skin or terrain row; kind, series and infoKey are what tell the two apart. The item
    /// is added after the widgets it refers to, and the clicks after the item.
    /// </summary>
    static Buy LookRow(Engine e, GameObject list, Ui ui, LabelBook book, string name, string label, Material look, PreviewKind kind,
        int number, string series, int price, string infoKey)
    {
        var (card, action, actionText, priceLabel) = Row(e, name, list, ShopItem.ItemTag);
        e.Create(name + "_Preview", card.gameObject).Add<MaterialPreview>(p =>
        {
            p.Anchor = Left; p.Pivot = Left; p.Offset = new Vector2(14, 0); p.Size = new Vector2(88, 88); p.Material = look; p.Kind = kind;
        });
        var title = book.Named_(e, label, card.gameObject, TopLeft, new Vector2(118, 12), new Vector2(330, 40), 28, TextAlign.Left, bold: true);
        // The item receives no numeric price, only this label, so the text has to stay a bare
        // number. The invariant culture keeps it the same whatever the system's language.
        priceLabel.text = price.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var item = card.gameObject.Add<Buy>(b =>
        {
            // Number 0 counts as bought from the start, in line with its price of 0, so there is
            // one owned look in each series.
            b.ThisNumber = number; b.Series = series; b.uI = ui.gameObject; b.Button = action; b.ButtonText = actionText; b.Price = priceLabel;
            b.Colore = look.Color; b.IsThisBought = number == 0; b.Name = title; b.informations = Localized.Get(infoKey);
            // Joins series, the word Bought and the number, so number 3 ends in Bought3. The
            // number is the catalog position: reordering the catalog would tie an existing key to
            // a different look.
            b.var = series + "Bought" + number;
        });
        card.OnClick(item.SelectThis);
        action.OnClick(item.pressBuy);
        return item;
    }

    /// <summary>
    /// The name label starts empty, unlike in the other rows, and is passed to the item together
    /// with its title texts. The item also gets separate words for buying, switching on and
    /// switching off.
    /// </summary>
    static BuyVelocity SpeedRow(Engine e, GameObject list, Ui ui, LabelBook book)
    {
        var (card, action, actionText, priceLabel) = Row(e, "Speed", list, BuyVelocity.ItemTag);
        Icon(e, "Speed", card.gameObject, ImageShape.Play, new Color(90, 200, 255));
        var name = Text(e, "Speed_Name", card.gameObject, "", TopLeft, new Vector2(118, 12), new Vector2(330, 40), 28, TextAlign.Left, bold: true);
        priceLabel.text = SpeedPrice.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var item = card.gameObject.Add<BuyVelocity>(v =>
        {
            v.uI = ui.gameObject; v.Button = action; v.ButtonText = actionText; v.Price = priceLabel; v.Name = name; v.Var = SpeedBoughtKey;
            v.informations = Localized.Get("SpeedInfo"); v.Titolo = Localized.Get("SpeedTitle"); v.Titles = Localized.Get("SpeedTitle");
            v.buy = Localized.Get("Buy"); v.Select = Localized.Get("SwitchOn"); v.UnSelect = Localized.Get("SwitchOff");
        });
        card.OnClick(item.SelectThis);
        action.OnClick(item.pressBuy);
        return item;
    }

    /// <summary>
    /// Builds a row for one entry of UpgradeRows. Price and level labels are left empty, since both
    /// depend on the level reached; the item gets the labels and the whole price table instead.
    /// </summary>
    static BuyLife UpgradeRow(Engine e, GameObject list, Ui ui, LabelBook book,
        (string Name, string Text, string Level, string Variable, ImageShape Icon, Color Colour, int[] Prices) u)
    {
        var (card, action, actionText, priceLabel) = Row(e, u.Name, list, ShopItem.ItemTag);
        Icon(e, u.Name, card.gameObject, u.Icon, u.Colour);
        var name = book.Named_(e, u.Text, card.gameObject, TopLeft, new Vector2(118, 12), new Vector2(260, 40), 28, TextAlign.Left, bold: true);
        var level = Text(e, u.Name + "_Level", card.gameObject, "", TopLeft, new Vector2(380, 12), new Vector2(80, 40), 26, TextAlign.Left, Heading, bold: true);
        var item = card.gameObject.Add<BuyLife>(b =>
        {
            b.uI = ui.gameObject; b.Button = action; b.ButtonText = actionText; b.Price = priceLabel; b.Level = level; b.Name = name;
            // One name gives two texts: PiuLife is the title and PiuLifeInfo the description, so a
            // new upgrade needs both keys.
            b.Colore = u.Colour; b.Title = Localized.Get(u.Text); b.informations = Localized.Get(u.Text + "Info");
            // ToList gives the item a copy of its own, so changing that list cannot alter the
            // static UpgradeRows table. The table has six entries, index 0 being 0.
            b.buy = Localized.Get("Buy"); b.Upgrade = Localized.Get("UpgradeAction"); b.PriceforLevel = u.Prices.ToList();
            // Two different keys: Livello takes the upgrade's level key, such as LifeLevel, and
            // Variabile the one the run reads, here PrefKeys.LifeVar.
            b.Livello = u.Level; b.Variabile = u.Variable; b.LevelText = Localized.Get("LevelLabel");
        });
        card.OnClick(item.SelectThis);
        action.OnClick(item.pressBuy);
        return item;
    }

    /// <summary>
    /// Fills the same 88 by 88 square at x 14 that LookRow gives its preview. The 56 wide icon at x
    /// 30 shares the plate's centre: 30 + 28 = 14 + 44 = 58. The plate is made first so that the
    /// icon lies over it.
    /// </summary>
    static void Icon(Engine e, string name, GameObject card, ImageShape shape, Color colour)
    {
        var plate = Box(e, name + "_Plate", card, Left, new Vector2(14, 0), new Vector2(88, 88), new Color(0, 0, 0, 80));
        Box(e, name + "_Icon", card, Left, new Vector2(30, 0), new Vector2(56, 56), colour, shape);
        _ = plate;
    }
}
