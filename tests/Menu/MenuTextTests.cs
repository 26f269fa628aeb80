/*
 * Compares the menu's captions with a table of expected words, written out here rather than taken
 * from the game's own texts, so a wrong translation cannot confirm itself. Cases turns the table's
 * keys into one test per panel and language, Open brings the menu into that state, and the theory
 * checks the rows. Two further tests cover text that depends on state: the wallet chip after a
 * purchase and the shop's detail panel after a selection. The expected words assume the fixture's
 * default store, such as lane buttons on, no anti-aliasing and nothing bought, so a change to
 * those defaults changes the captions.
 */
using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Tests.Menu;

/// <summary>
/// What a player reads on each panel of the menu, in English and in Italian, written here: the
/// shipped scene is opened as a player opens it and every caption is compared with the table,
/// so a caption left empty, swapped or wired to the wrong text fails.
/// </summary>
[Collection("Scenes")]
public sealed class MenuTextTests
{
    /// <summary>The panel, how it is opened from the start panel (null: shown at once), and its captions.</summary>
    static readonly Dictionary<string, (string? Open, (string Label, string English, string Italian)[] Rows)> Panels = new()
    {
        ["start"] = (null, new[]
        {
            ("GameTitle", "TRILANE", "TRILANE"),
            ("Tagline", "Three lanes. One runner. No brakes.", "Tre corsie. Un corridore. Niente freni."),
            ("Bt_Play_Text", "Play", "Gioca"),
            ("Bt_shop_Text", "Shop", "Negozio"),
            ("Bt_Lead_Text", "Leaderboard", "Classifica"),
            ("Bt_Info_Text", "Info", "Info"),
            ("Bt_News_Text", "News", "Novità"),
            ("Bt_Settings_Text", "Settings", "Impostazioni"),
            // The gift panel, shown over the start panel when the leaderboard sends coins.
            ("Tx_Title", "A gift for you!", "Un regalo per te!"),
            ("Tx_Description", "the leaderboard sent you some coins.", "la classifica ti ha mandato delle monete."),
            ("Tx_YouReceived", "You received", "Hai ricevuto"),
            ("Tx_Get", "Collect", "Ritira"),
        }),
        ["info"] = ("Bt_Info", new[]
        {
            ("PanelInfo_BackText", "Back", "Indietro"),
            ("Tx_InfoTitle", "About Trilane", "Informazioni su Trilane"),
            ("HowToPlay", "How to play", "Come si gioca"),
            ("HowToPlayText",
                "Change lane with A and D, the arrow keys or the lane buttons. Dodge the obstacles: each one costs a life. Pick up energy cells before your energy runs out, and never step off an edge lane. Coins stay in your wallet and buy new looks and upgrades in the shop. Escape pauses a run.",
                "Cambia corsia con A e D, le frecce o i pulsanti delle corsie. Evita gli ostacoli: ognuno costa una vita. Raccogli le celle di energia prima che l'energia finisca e non uscire mai dalle corsie laterali. Le monete restano nel portafoglio e comprano nuovi look e potenziamenti nel negozio. Esc mette in pausa."),
            ("Credits", "Credits", "Riconoscimenti"),
            ("Tx_Developer", "Design and code: the Trilane team", "Design e codice: il team di Trilane"),
            ("Tx_Tester", "Thanks to every tester who ran one more lap", "Grazie a ogni tester che ha fatto un giro in più"),
            ("Tx_Contact", "Contacts", "Contatti"),
            ("Tx_Mail", "E-mail: hello@trilane.example", "E-mail: hello@trilane.example"),
            ("Tx_Website", "Website: trilane.example", "Sito: trilane.example"),
            ("Bt_Videos_Text", "Videos", "Video"),
            ("Bt_Assets_Text", "Asset store", "Risorse"),
            ("Bt_Donate_Text", "Donate", "Dona"),
        }),
        ["news"] = ("Bt_News", new[]
        {
            ("PanelNews_BackText", "Back", "Indietro"),
            ("NewsTitle", "News", "Novità"),
            ("Tx_Today", "Latest news", "Ultime notizie"),
            ("NewsWaiting", "Waiting for the news…", "In attesa delle notizie…"),
            ("Tx_PrevRelease", "Previous release", "Versione precedente"),
            ("NewsPrev", "The first run: three lanes, waves that speed up, a continue for coins.", "La prima corsa: tre corsie, ondate sempre più veloci, una ripresa a monete."),
            ("Tx_NextRelease", "Next release", "Prossima versione"),
            ("NewsNextText", "The online leaderboard and player accounts.", "La classifica online e gli account dei giocatori."),
            ("Tx_ComingFeatures", "New looks coming soon", "Nuovi look in arrivo"),
            ("Tx_LightBlue", "Light blue", "Azzurro"),
            ("Tx_Greens", "Green", "Verde"),
            ("Tx_Yeloows", "Yellow", "Giallo"),
            ("Tx_Colori", "Colours", "Colori"),
            ("Tx_Corallo", "Coral", "Corallo"),
            ("Tx_Paesaggio", "Landscape", "Paesaggio"),
        }),
        ["shop"] = ("Bt_shop", new[]
        {
            ("Bt_ShopBack_Text", "Back", "Indietro"),
            ("Tx_Shop", "Shop", "Negozio"),
            ("Bt_CoinAdder_Text", "Gift +250", "Regalo +250"),
            ("Tx_Abilities", "Abilities", "Abilità"),
            ("Tx_Skin", "Skins", "Skin"),
            ("Tx_Terrenos", "Terrains", "Terreni"),
            ("DetailTitle", "Pick an item", "Scegli un oggetto"),
            ("DetailInfo", "Select something on the left to see what it does and what it costs.", "Seleziona qualcosa a sinistra per vedere cosa fa e quanto costa."),
            ("Speed_Name", "Quick feet", "Passo rapido"),
            ("Speed_BtText", "Buy", "Compra"),
            ("Tx_PiuLife", "Extra lives", "Vite extra"),
            ("UpLife_Level", "Lv 1", "Liv 1"),
            ("UpLife_BtText", "Buy", "Compra"),
            ("Tx_PiuCoin", "Coin bonus", "Bonus monete"),
            ("UpCoin_Level", "Lv 1", "Liv 1"),
            ("UpCoin_BtText", "Buy", "Compra"),
            ("Tx_Energy", "Energy cells", "Celle di energia"),
            ("UpEnergy_Level", "Lv 1", "Liv 1"),
            ("UpEnergy_BtText", "Buy", "Compra"),
        }),
        ["skins"] = ("Bt_shop", new[]
        {
            ("Tx_Blue", "Blue", "Blu"), ("Skin0_BtText", "Selected", "Scelto"),
            ("Tx_Rosso", "Red", "Rosso"), ("Skin1_BtText", "Buy", "Compra"),
            ("Tx_Verde", "Green", "Verde"), ("Skin2_BtText", "Buy", "Compra"),
            ("Tx_Giallo", "Yellow", "Giallo"), ("Skin3_BtText", "Buy", "Compra"),
            ("Tx_Fiore", "Violet", "Viola"), ("Skin4_BtText", "Buy", "Compra"),
            ("Tx_GrigioChiaro", "Light grey", "Grigio chiaro"), ("Skin5_BtText", "Buy", "Compra"),
            ("Tx_Nero", "Black", "Nero"), ("Skin6_BtText", "Buy", "Compra"),
            ("Tx_Arcobaleno", "Rainbow", "Arcobaleno"), ("Skin7_BtText", "Buy", "Compra"),
        }),
        ["terrains"] = ("Bt_shop", new[]
        {
            ("Tx_Grigio", "Grey", "Grigio"), ("Terrain0_BtText", "Selected", "Scelto"),
            ("Tx_Acqua", "Water", "Acqua"), ("Terrain1_BtText", "Buy", "Compra"),
            ("Tx_Zebra", "Zebra", "Zebra"),
            ("Tx_Punti", "Dots", "Pois"),
            ("Tx_Oro", "Gold", "Oro"),
            ("Tx_Caos", "Chequers", "Scacchi"),
            ("Tx_Arancione", "Orange", "Arancione"),
            ("Tx_Foresta", "Forest", "Foresta"),
            ("Tx_Blues", "Blue", "Blu"),
            ("Tx_Reds", "Red", "Rosso"),
            ("Tx_Spettro", "Spectrum", "Spettro"), ("Terrain10_BtText", "Buy", "Compra"),
        }),
        ["settings"] = ("Bt_Settings", new[]
        {
            ("Bt_SettingsBack_Text", "Back", "Indietro"),
            ("SettingsTitle", "Settings", "Impostazioni"),
            ("Tx_General", "General", "Generali"),
            ("Tx_Controls", "Controls", "Comandi"),
            ("Touch", "Lane buttons: on", "Pulsanti corsia: sì"),
            ("Swipe", "Swipes: off", "Trascinamento: no"),
            ("Tx_QGeneralAccount", "Your name on the leaderboard", "Il tuo nome in classifica"),
            ("Bt_ChangeName_Text", "Change", "Cambia"),
            ("Tx_QGeneralGuida", "New to the lanes? Take the guided tour", "Nuovo sulle corsie? Segui la guida"),
            ("Tx_Tutorial", "Guide", "Guida"),
            ("Tx_Sound", "Sound", "Audio"),
            ("Tx_QVolume", "Music and sound effects of the menu and the runs", "Musica ed effetti del menu e delle corse"),
            ("Tx_Volume", "Sound on", "Audio attivo"),
            ("Tx_Lingua", "Language", "Lingua"),
            ("Tx_QLanguage", "The language of every screen", "La lingua di tutte le schermate"),
            ("Bt_English_Text", "English", "English"),
            ("Bt_Italian_Text", "Italiano", "Italiano"),
            ("Tx_Tema", "Theme", "Tema"),
            ("Tx_QTheme", "The colours of the menu", "I colori del menu"),
            ("Tx_Digital", "Digital", "Digitale"),
            ("Tx_Pen", "Pen", "Penna"),
            ("Tx_Graphics", "Graphics", "Grafica"),
            ("Tx_QGraphics", "Lower it if the game stutters", "Abbassala se il gioco scatta"),
            ("Tx_AA", "Anti-aliasing", "Anti-aliasing"),
            ("Tx_QAA", "Smoother edges; each step costs more", "Bordi più morbidi; ogni passo costa di più"),
            ("Tx_AALevel", "0x", "0x"),
        }),
        ["exit"] = (null, new[]
        {
            ("ExitQuestion", "Leave Trilane?", "Vuoi uscire da Trilane?"),
            ("Bt_yes_Text", "Yes, quit", "Sì, esci"),
            ("Bt_No_Text", "No, stay", "No, resto"),
        }),
    };

    /// <summary>
    /// Crosses the panels with the two languages: eight panels give sixteen cases. A case carries
    /// just the key and the language number, and the test looks its rows up again, so a failing
    /// case is named by its panel. A panel added to the table is picked up here, but Open must also
    /// know how to reach it if one button is not enough.
    /// </summary>
    public static TheoryData<string, int> Cases()
    {
        var data = new TheoryData<string, int>();
        foreach (var panel in Panels.Keys)
            for (int language = 0; language < 2; language++) data.Add(panel, language);
        return data;
    }

    /// <summary>The menu in <paramref name="language"/> with <paramref name="panel"/> open, as a player opens it.</summary>
    static MenuFixture Open(string panel, int language)
    {
        // The language goes into the store before the scene loads, so the captions are those of a
        // menu that starts in that language, not of one switched while running.
        var m = new MenuFixture(p => p.SetInt(PrefKeys.Lang, language)).Step();
        // "start" and "exit" have no button and skip this line. For the others, Open on the
        // fixture also waits 0.75 s, so the panel is up before the next click.
        if (Panels[panel].Open is string button) m.Open(button);
        // Skins and terrains are tabs of the shop. Their table entry opens the shop itself and the
        // tab is chosen here, so this has to come after the opening.
        if (panel == "skins") m.Click("Bt_TabSkin").Step();
        if (panel == "terrains") m.Click("Bt_TabTerrain").Step();
        // The exit question has no button on the start panel; Escape raises it, and only while the
        // start panel is the current view.
        if (panel == "exit") m.Key("escape").Step();
        // The fixture is handed over open and undisposed; the calling test owns it and its
        // temporary store.
        return m;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryCaptionOfThePanelReadsAsWritten(string panel, int language)
    {
        using var m = Open(panel, language);
        // Differences are collected instead of asserted one by one, so a single run lists all
        // wrong captions of the panel.
        var wrong = new List<string>();
        foreach (var (label, english, italian) in Panels[panel].Rows)
        {
            string want = language == 0 ? english : italian;
            // Finds the label by its object name whether or not it is active. The start rows need
            // this: they include the gift panel's captions, which are hidden until coins arrive.
            var shown = m.Host.Get<Label>(label);
            // The text is compared first, and a right text must then also be visible. The start
            // panel is exempt from the second check because of those hidden gift captions. Their
            // texts are the ones set before any gift: Tx_Description, for instance, has no "Hey
            // Ada " in front until WinPanel is called.
            if (shown.text != want) wrong.Add($"{label}: \"{shown.text}\", not \"{want}\"");
            else if (!shown.gameObject.activeInHierarchy && panel != "start") wrong.Add($"{label}: \"{want}\" but not shown");
        }
        // An empty list is a pass; otherwise the message shows one line per caption with the found
        // and the expected text.
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
        // The settings show which language is on.
        if (panel == "settings")
            Assert.Equal((language == 0, language == 1), (m.Host.Get<Button>("Bt_English").selected, m.Host.Get<Button>("Bt_Italian").selected));
    }

    [Fact]
    public void TheWalletChipShowsTheBalanceAndFollowsEveryChange()
    {
        // The balance is written before the scene loads, so the first check covers what the chip
        // shows at start, before any change in the menu.
        using var m = new MenuFixture(p => CoinWallet.Write(p, 4321)).Step();
        Assert.Equal("4321", m.Text("MenuWallet"));
        Assert.True(m.Shown("MenuWallet"));
        // Terrain1_Bt is the row's own button and buys at once. Tap scrolls the list until the
        // button can be clicked, since a row outside the view would not take the click.
        m.Open("Bt_shop").Click("Bt_TabTerrain").Tap("Terrain1_Bt");
        // The chip belongs to the start panel, so the test goes back and lets the shop finish
        // closing before it reads the chip.
        m.Click("Bt_ShopBack").Seconds(1);
        // The terrain costs 100: 4321 - 100 = 4221. The chip has to follow although the menu was
        // not reloaded in between.
        Assert.Equal("4221", m.Text("MenuWallet"));
    }

    /// <summary>What the detail panel says of an item once its row is selected: title, description, action.</summary>
    public static TheoryData<int, string, string, string, string, string> Details => new()
    {
        { 0, "Bt_TabAbilities", "Speed", "Quick feet", "Change lanes faster. Switch it on or off whenever you like.", "Buy" },
        { 1, "Bt_TabAbilities", "Speed", "Passo rapido", "Cambi corsia più in fretta. Attivalo o disattivalo quando vuoi.", "Compra" },
        { 0, "Bt_TabAbilities", "UpLife", "Extra lives Lv 1", "Start every run with one more life per level.", "Buy" },
        { 1, "Bt_TabAbilities", "UpCoin", "Bonus monete Liv 1", "Ogni moneta raccolta vale una in più per livello.", "Compra" },
        { 0, "Bt_TabAbilities", "UpEnergy", "Energy cells Lv 1", "Energy cells come down the lanes more often. One level.", "Buy" },
        { 0, "Bt_TabSkin", "Skin2", "Green", "Dress your runner in this look. You wear it from your next run.", "Buy" },
        { 1, "Bt_TabSkin", "Skin0", "Blu", "Vesti il tuo corridore con questo look. Lo indossi dalla prossima corsa.", "Scelto" },
        { 0, "Bt_TabTerrain", "Terrain1", "Water", "Lay this surface on the track. It shows from your next run.", "Buy" },
        { 1, "Bt_TabTerrain", "Terrain10", "Spettro", "Stendi questa superficie sulla pista. La vedi dalla prossima corsa.", "Compra" },
    };

    /// <summary>
    /// Each case names the language, the tab, the row and the three texts expected. For upgrades
    /// the title joins the name and the level, so UpLife gives "Extra lives Lv 1", while Speed,
    /// skins and terrains show the name alone. The action repeats the state of the row's button:
    /// "Buy" for an item not owned, and "Scelto" for Skin0, which is worn from the beginning.
    /// </summary>
    [Theory]
    [MemberData(nameof(Details))]
    public void TheDetailPanelDescribesTheSelectedItem(int language, string tab, string row, string title, string info, string action)
    {
        using var m = Open("shop", language);
        // Taps the row itself ("Speed"), not the button inside it ("Speed_Bt"), so the item is
        // only selected. Choosing the tab comes first because the rows of a closed tab cannot be
        // clicked, and Tap would throw after scrolling through the list.
        m.Click(tab).Step().Tap(row);
        // The three texts are compared as one tuple, so a failure shows title, description and
        // action side by side. A panel still describing the previous item, or mixing two, is then
        // easy to recognise.
        Assert.Equal((title, info, action), (m.Text("DetailTitle"), m.Text("DetailInfo"), m.Text("TxBt")));
        // Before a selection the panel only asks for one ("Pick an item"). Once a row is chosen,
        // the action button must be visible too, not just carry the right text.
        Assert.True(m.Shown("Bt_Detail"));
    }
}
