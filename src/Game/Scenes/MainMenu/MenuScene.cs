/*
 * Builds the menu scene's object tree in code and then connects it, so that no component has to
 * look for its partners. Build creates the canvas with its Ui, lets each panel builder make its
 * widgets and record its labels in one shared LabelBook, and adds the sound. Wire then copies the
 * builders' results into the fields of Ui, the news, the settings and the shop, and WireDeployment
 * fills in contact addresses and ad ids. The order matters: handlers need the Ui before the panels
 * exist, Wire needs every panel's labels, and WireDeployment edits texts that Wire has assigned.
 */
using Trilane.Game.Menu;
using Trilane.Game.Shop;
using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Game.Scenes.MainMenu;

/// <summary>The menu scene "Game" (build index 1): the start panel and the panels it opens.</summary>
public static class MenuScene
{
    /// <summary>
    /// Name and index come from Ui, so code that loads the menu through Ui agrees with this scene.
    /// LevelWiring holds the scene name as a literal of its own, so a rename has to be made there
    /// too, or leaving a run asks for the old name.
    /// </summary>
    public const string Name = Ui.MenuScene;
    public const int BuildIndex = Ui.MenuIndex;

    public static void Build(Engine e, GameSetup setup)
    {
        // The language is read before any panel is built, because the builders fill their labels
        // through the book as they go.
        int stored = e.Prefs.GetInt(PrefKeys.Lang);
        // Each text has just two entries, so only 0 (English) and 1 (Italian) are accepted: a
        // stored 1 builds the menu in Italian, while a stored 7 falls back to English instead of
        // being used as an index.
        var book = new LabelBook(stored is 0 or 1 ? stored : 0);
        // The menu answers the keyboard and the gamepad as well as the mouse.
        e.Ui.Navigation.Enabled = true;

        var canvas = e.Create("Canvas");
        // Added before the panels, since their builders bind buttons to this instance's methods
        // while making them; ExitPanel, for one, takes ui.ExitBut and ui.ButtonBack.
        var ui = canvas.Add<Ui>();
        var start = StartPanel.Build(e, canvas, ui, book);
        // Must exist before InfoPanel, which binds its contact buttons to this component and gives
        // it its note and failure messages. The addresses themselves follow in WireDeployment.
        var contacts = canvas.Add<Contacts>();
        var info = InfoPanel.Build(e, canvas, ui, book, contacts, setup.Build.FullVersion);
        var news = NewsPanel.Build(e, canvas, ui, book);
        var win = WinPanel.Build(e, canvas, ui, book);
        var shop = ShopPanel.Build(e, canvas, ui, book);
        var settings = SettingsPanel.Build(e, canvas, ui, book);
        var exit = ExitPanel.Build(e, canvas, ui, book);
        var music = Music(e, canvas, out var sound);
        // Over every panel: the player must see that progress is not being kept.
        UiKit.SaveLine(e, canvas, MenuKit.TopCentre, new System.Numerics.Vector2(0, 6), new System.Numerics.Vector2(760, 44));
        // Bound here and not in StartPanel because the SoundManager exists only once Music has
        // run.
        start.Play.OnClick(sound.PressStart);
        // Runs after all the builders: it looks labels up by name and throws on the first one that
        // no panel has made.
        Wire(ui, book, start, info, news, win, shop, settings, exit, music, setup.Online);
        // Has to follow Wire, which assigns the Mail and Website texts whose {0} is replaced here.
        // The other way round, Wire would put the unfilled texts back.
        WireDeployment(ui, contacts, canvas.Add<AdManager>(), setup.Deployment);
        // Quality levels are matched to texts by name with the spaces removed, so a level called
        // "Very High" would look for the key QualityVeryHigh. The key is checked first because
        // Localized.Get answers a missing key with the key itself; a level without a text gets no
        // entry instead of showing that raw key.
        foreach (var level in e.Quality.names)
            if (Localized.Keys.Contains("Quality" + level.Replace(" ", ""))) ui.QualityNames[level] = Localized.Get("Quality" + level.Replace(" ", ""));
        // LevelWiring hands the same three settings to the run, so a change to how they are passed
        // usually concerns both places.
        ui.WebUrl = setup.Online.WebUrl;
        ui.PrivateCode = setup.Online.PrivateCode;
        ui.PublicCode = setup.Online.PublicCode;
        ui.Runs = setup.Runs;
    }

    /// <summary>
    /// The menu's sound, switched as one by the sound setting: the menu's music, and the game's,
    /// which takes over when play is pressed.
    /// </summary>
    static GameObject Music(Engine e, GameObject canvas, out SoundManager sound)
    {
        // The parent is what the sound setting switches, through ui.Sound, while SoundManager
        // holds the two children. Which music is chosen and whether sound is on therefore stay
        // separate.
        var music = e.Create("Music", canvas);
        var menu = e.Create("MenuMusic", music);
        menu.Add<AudioSource>(a => { a.clip = "music_menu"; a.loop = true; a.playOnAwake = true; a.volume = 0.5f; });
        var game = e.Create("GameMusic", music);
        game.Add<AudioSource>(a => { a.clip = "music_run"; a.loop = true; a.playOnAwake = true; a.volume = 0.5f; });
        // Both sources are set to play on awake, so the game's music is kept inactive here;
        // otherwise the two loops would start together.
        game.SetActive(false);
        sound = music.Add<SoundManager>();
        sound.SoundMenu = menu;
        sound.SoundGame = game;
        return music;
    }

    static void WireDeployment(Ui ui, Contacts contacts, AdManager ads, DeploymentSettings d)
    {
        // The two buttons that show an address show the one they open.
        ui.Mail = ui.Mail.Select(t => t.Replace("{0}", Contacts.Shown(d.Mail), StringComparison.Ordinal)).ToArray();
        // Select makes a new array with both languages filled in. A text without {0} passes
        // through unchanged, which includes the key name that Localized.Get returns for a missing
        // text.
        ui.Website = ui.Website.Select(t => t.Replace("{0}", Contacts.Shown(d.Site), StringComparison.Ordinal)).ToArray();
        contacts.youtube = d.Youtube;
        contacts.site = d.Site;
        contacts.assetStore = d.AssetStore;
        contacts.mail = d.Mail;
        contacts.donate = d.Donate;
        ads.bannerId = d.BannerId;
        ads.videoId = d.VideoId;
    }

    /// <summary>Assigns every field the menu's components need, from what the part builders made.</summary>
    static void Wire(Ui ui, LabelBook book, StartParts start, OverlayParts info, NewsParts news, WinParts win,
        ShopParts shop, SettingsParts settings, ExitParts exit, GameObject music, Online.OnlineSettings online)
    {
        ui.PanelStart = start.Panel;
        ui.PanelShop = shop.Panel;
        ui.PanelNews = news.Panel;
        ui.PanelInfo = info.Panel;
        ui.PanelSettings = settings.Panel;
        ui.PanelWin = win.Panel;
        ui.anim = start.Anim;
        ui.TimeLine = news.TimeLine;
        ui.Exit = exit.Anim;
        ui.PanelExit = exit.Panel;
        // Takes the shop's panel object, the same one as PanelShop, and not the shop.Manager
        // component that is filled in further down.
        ui.shopManager = shop.Panel;
        ui.Bt_shop = start.Shop;
        ui.Bt_Lead = start.Lead;
        ui.Bt_Info = start.Info;
        ui.Bt_News = start.News;
        ui.Bt_Settings = start.Settings;
        ui.Bt_Play = start.Play;
        ui.Tx_Coin = win.Coin;

        ui.Sound = music;
        ui.toggle = settings.SoundToggle.gameObject;
        ui.BackGround = start.BackGround;
        ui.Bt_yes = exit.Yes.gameObject;
        ui.Bt_No = exit.No.gameObject;
        ui.Bg_Exit = exit.Background.gameObject;
        MenuTheme.Apply(ui);
        ui.Touch = settings.Touch;
        ui.Swipe = settings.Swipe;
        ui.Tx_GraphicsLevel = settings.GraphicsLevel;
        ui.Tx_AALevel = settings.AALevel;
        ui.Bt_Pen = settings.Pen;
        ui.Bt_Digital = settings.Digital;
        ui.Tx_Volume = settings.Volume;
        ui.Bt_English = settings.English;
        ui.Bt_Italian = settings.Italian;

        // Finds a label by its name without the Tx_ prefix, case-sensitively. A missing one stops
        // the scene's construction with its name in the message, instead of leaving a null field
        // to fail later. LabelBook refuses duplicates, so a name stands for exactly one label.
        Label L(string name) => book.Named.TryGetValue(name, out var l) ? l : throw new InvalidOperationException($"the menu has no label Tx_{name}");
        ui.Tx_Mail = L("Mail");
        ui.Tx_Contact = L("Contact");
        ui.Tx_Website = L("Website");
        ui.Tx_Developer = L("Developer");
        ui.Tx_Tester = L("Tester");
        ui.Tx_General = L("General");
        ui.Tx_Tema = L("Tema");
        ui.Tx_Controls = L("Controls");
        ui.Tx_Graphics = L("Graphics");
        ui.Tx_AA = L("AA");
        ui.Tx_Pen = L("Pen");
        ui.Tx_Digital = L("Digital");
        ui.Tx_Lingua = L("Lingua");
        ui.Tx_Tutorial = L("Tutorial");
        ui.Tx_Sound = L("Sound");
        ui.Tx_NextRelease = L("NextRelease");
        ui.Tx_PrevRelease = L("PrevRelease");
        ui.Tx_Today = L("Today");
        ui.Tx_ComingFeatures = L("ComingFeatures");
        ui.Tx_Shop = L("Shop");
        ui.Tx_InfoTitle = L("InfoTitle");
        ui.Tx_Skin = L("Skin");
        ui.Tx_Abilities = L("Abilities");
        ui.Tx_Terrenos = L("Terrenos");
        ui.Tx_Energy = L("Energy");
        ui.Tx_PiuCoin = L("PiuCoin");
        ui.Tx_PiuLife = L("PiuLife");
        ui.Tx_Rosso = L("Rosso");
        ui.Tx_Giallo = L("Giallo");
        ui.Tx_Verde = L("Verde");
        ui.Tx_Nero = L("Nero");
        ui.Tx_Arancione = L("Arancione");
        ui.Tx_Blue = L("Blue");
        ui.Tx_LightBlue = L("LightBlue");
        ui.Tx_Arcobaleno = L("Arcobaleno");
        ui.Tx_Blues = L("Blues");
        ui.Tx_GrigioChiaro = L("GrigioChiaro");
        ui.Tx_Grigio = L("Grigio");
        ui.Tx_Greens = L("Greens");
        ui.Tx_Reds = L("Reds");
        ui.Tx_Yeloows = L("Yeloows");
        ui.Tx_Acqua = L("Acqua");
        ui.Tx_Caos = L("Caos");
        ui.Tx_Colori = L("Colori");
        ui.Tx_Corallo = L("Corallo");
        ui.Tx_Fiore = L("Fiore");
        ui.Tx_Foresta = L("Foresta");
        ui.Tx_Oro = L("Oro");
        ui.Tx_Paesaggio = L("Paesaggio");
        ui.Tx_Punti = L("Punti");
        ui.Tx_Spettro = L("Spettro");
        ui.Tx_Zebra = L("Zebra");
        ui.Tx_Title = L("Title");
        ui.Tx_Description = L("Description");
        ui.Tx_Get = L("Get");
        ui.Tx_YouReceived = L("YouReceived");
        ui.Tx_QGeneralAccount = L("QGeneralAccount");
        ui.Tx_QGeneralGuida = L("QGeneralGuida");
        ui.Tx_QTheme = L("QTheme");
        ui.Tx_QAA = L("QAA");
        ui.Tx_QLanguage = L("QLanguage");
        ui.Tx_QGraphics = L("QGraphics");
        ui.Tx_QVolume = L("QVolume");
        // From here on the fields take the texts, each an array of English and Italian. Unlike L,
        // a mistyped key does not throw here: Localized.Get returns the key twice, so the mistake
        // only shows on screen.
        ui.Mail = Localized.Get("Mail");
        ui.Contact = Localized.Get("Contact");
        ui.Website = Localized.Get("Website");
        ui.Developer = Localized.Get("Developer");
        ui.Tester = Localized.Get("Tester");
        ui.General = Localized.Get("General");
        ui.Tema = Localized.Get("Tema");
        ui.Controls = Localized.Get("Controls");
        ui.Graphics = Localized.Get("Graphics");
        ui.AA = Localized.Get("AA");
        // Text keys do not always repeat the label names: the labels are Pen and Digital, the
        // texts Penna and Digitale. Likewise the labels Blues, Greens, Reds and Yeloows get no
        // text field of their own in this list.
        ui.Penna = Localized.Get("Penna");
        ui.Digitale = Localized.Get("Digitale");
        ui.Lingua = Localized.Get("Lingua");
        ui.Tutorial = Localized.Get("Tutorial");
        ui.Volume = Localized.Get("Volume");
        ui.NextRelease = Localized.Get("NextRelease");
        ui.PrevRelease = Localized.Get("PrevRelease");
        ui.Today = Localized.Get("Today");
        ui.ComingFeatures = Localized.Get("ComingFeatures");
        ui.Shop = Localized.Get("Shop");
        ui.InfoTitle = Localized.Get("InfoTitle");
        ui.Skin = Localized.Get("Skin");
        ui.Abilities = Localized.Get("Abilities");
        ui.Terrenos = Localized.Get("Terrenos");
        ui.Energy = Localized.Get("Energy");
        ui.PiuCoin = Localized.Get("PiuCoin");
        ui.PiuLife = Localized.Get("PiuLife");
        ui.Rosso = Localized.Get("Rosso");
        ui.Giallo = Localized.Get("Giallo");
        ui.Verde = Localized.Get("Verde");
        ui.Nero = Localized.Get("Nero");
        ui.Arancione = Localized.Get("Arancione");
        ui.Blue = Localized.Get("Blue");
        ui.LightBlue = Localized.Get("LightBlue");
        ui.Arcobaleno = Localized.Get("Arcobaleno");
        ui.GrigioChiaro = Localized.Get("GrigioChiaro");
        ui.Grigio = Localized.Get("Grigio");
        ui.Acqua = Localized.Get("Acqua");
        ui.Caos = Localized.Get("Caos");
        ui.Colori = Localized.Get("Colori");
        ui.Corallo = Localized.Get("Corallo");
        ui.Fiore = Localized.Get("Fiore");
        ui.Foresta = Localized.Get("Foresta");
        ui.Oro = Localized.Get("Oro");
        ui.Paesaggio = Localized.Get("Paesaggio");
        ui.Punti = Localized.Get("Punti");
        ui.Spettro = Localized.Get("Spettro");
        ui.Zebra = Localized.Get("Zebra");
        ui.Title = Localized.Get("Title");
        ui.Description = Localized.Get("Description");
        ui.Get = Localized.Get("Get");
        ui.YouReceived = Localized.Get("YouReceived");
        ui.QGeneralAccount = Localized.Get("QGeneralAccount");
        ui.QGeneralGuida = Localized.Get("QGeneralGuida");
        ui.QTheme = Localized.Get("QTheme");
        ui.QAA = Localized.Get("QAA");
        ui.QLanguage = Localized.Get("QLanguage");
        ui.QGraphics = Localized.Get("QGraphics");
        ui.QVolume = Localized.Get("QVolume");
        ui.Buy = Localized.Get("Buy");
        ui.Select = Localized.Get("Select");
        ui.Selected = Localized.Get("Selected");
        ui.VolumeYes = Localized.Get("VolumeYes");
        ui.VolumeNo = Localized.Get("VolumeNo");
        ui.TapYes = Localized.Get("TapYes");
        ui.TapNo = Localized.Get("TapNo");
        ui.SwipeYes = Localized.Get("SwipeYes");
        ui.SwipeNo = Localized.Get("SwipeNo");
        // Captions without a field of their own reach the menu through this list, each paired with
        // its two texts, so a new caption made with book.Caption needs no line here. One made with
        // Named_ does.
        ui.OtherLabels = book.Other;

        start.Panel.Add<WalletLabel>(w => w.Text = start.Wallet);
        var t = news.News;
        // The news addresses are derived from the online settings, one set for the news documents
        // and one for their dates.
        t.UrlFeature = NewsPanel.Addresses(online, NewsPanel.NewsDocuments);
        t.UrlDate = NewsPanel.Addresses(online, NewsPanel.DateDocuments);
        t.DateText = news.DateText;
        t.uI = ui.gameObject;
        t.DataObject = news.DateArea;
        t.Feature = news.Feature;
        t.Panel = news.List;
        t.Anim = news.Reveal;
        // The waiting component and the news component are separate, so it is given the news it
        // waits on as well as the line it shows.
        news.Waiting.News = t;
        news.Waiting.Line = news.Waiter;
        settings.Sections.Anim = settings.Anim;
        settings.Sections.Anim1 = settings.Anim1;
        settings.Sections.Canvass = ui.gameObject;

        var m = shop.Manager;
        // The manager has two fields for each of the three sections: Terr and terrain, Sk and
        // skin, ab and abilities. Both of a pair must get the same object, so change them
        // together.
        m.coinAdder = shop.CoinAdder;
        m.CoinText = shop.CoinText;
        m.Scroll = shop.Scroll;
        m.Terr = shop.Terrains;
        m.Sk = shop.Skins;
        m.ab = shop.Abilities;
        m.anim = shop.Anim;
        m.abilities = shop.Abilities;
        m.skin = shop.Skins;
        m.terrain = shop.Terrains;
        // Reads Buy, Select and Selected back from ui, so this loop must stay below the lines that
        // assign them. Every item also shares the coin label the manager uses, which keeps one
        // balance on display.
        foreach (var b in shop.SkinItems.Concat(shop.TerrainItems))
        {
            b.coin = shop.CoinText;
            b.BuyText = ui.Buy;
            b.SelectText = ui.Select;
            b.SelectedText = ui.Selected;
        }
        // Upgrades and the speed item need only the shared coin label here; they are given none of
        // the buy and select texts.
        foreach (var b in shop.Upgrades) b.coin = shop.CoinText;
        shop.Speed.coin = shop.CoinText;
    }
}
