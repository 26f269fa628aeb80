/*
 * Keeps the menu's captions in step with the language setting. Language() copies the setting into
 * LanguageSel, passes the fixed table of named labels and then OtherLabels through LabelPass, and
 * finishes with the captions that depend on state: the highlighted language button and the touch
 * and swipe texts. The language buttons write only the setting and a refresh flag;
 * OnSettingChanged, given the language key, does the relabelling. A new named label needs its
 * field, its text array and a row in NamedLabels, because without the row Language() never writes
 * to it.
 */
using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Game.Menu;

public sealed partial class Ui
{
    // The menu's labels: Tx_ + the name of the localized text each shows.
    public Label? Tx_Mail, Tx_Contact, Tx_Website, Tx_Developer, Tx_Tester, Tx_General;
    /// <summary>
    /// Tx_Pen and Tx_Digital depart from the naming rule: their table rows pair them with the texts
    /// Penna and Digitale.
    /// </summary>
    public Label? Tx_Tema, Tx_Controls, Tx_Graphics, Tx_AA, Tx_Pen, Tx_Digital;
    /// <summary>
    /// Tx_Sound is another exception and shows the text Volume.
    /// </summary>
    public Label? Tx_Lingua, Tx_Tutorial, Tx_Sound, Tx_NextRelease, Tx_PrevRelease, Tx_Today;
    public Label? Tx_ComingFeatures, Tx_Shop, Tx_InfoTitle, Tx_Skin, Tx_Abilities, Tx_Terrenos;
    public Label? Tx_Energy, Tx_PiuCoin, Tx_PiuLife, Tx_Rosso, Tx_Giallo, Tx_Verde;
    public Label? Tx_Nero, Tx_Arancione, Tx_Blue, Tx_LightBlue, Tx_Arcobaleno, Tx_Blues;
    /// <summary>
    /// Tx_Greens, Tx_Reds and Tx_Yeloows have no arrays of their own; their rows read Verde, Rosso
    /// and Giallo.
    /// </summary>
    public Label? Tx_GrigioChiaro, Tx_Grigio, Tx_Greens, Tx_Reds, Tx_Yeloows, Tx_Acqua;
    public Label? Tx_Caos, Tx_Colori, Tx_Corallo, Tx_Fiore, Tx_Foresta, Tx_Oro;
    public Label? Tx_Paesaggio, Tx_Punti, Tx_Spettro, Tx_Zebra, Tx_Title, Tx_Description;
    public Label? Tx_Get, Tx_YouReceived, Tx_QGeneralAccount, Tx_QGeneralGuida, Tx_QTheme, Tx_QAA;
    public Label? Tx_QLanguage, Tx_QGraphics, Tx_QVolume;

    // Their localized texts (entry 0 English, entry 1 Italian); the four plural colour labels share the single colours'.
    public string[] Mail = Empty, Contact = Empty, Website = Empty, Developer = Empty, Tester = Empty, General = Empty;
    public string[] Tema = Empty, Controls = Empty, Graphics = Empty, AA = Empty, Penna = Empty, Digitale = Empty;
    public string[] Lingua = Empty, Tutorial = Empty, Volume = Empty, NextRelease = Empty, PrevRelease = Empty, Today = Empty;
    public string[] ComingFeatures = Empty, Shop = Empty, InfoTitle = Empty, Skin = Empty, Abilities = Empty, Terrenos = Empty;
    /// <summary>
    /// Rosso, Giallo and Verde each feed two rows of the table, so changing one of these arrays
    /// alters both the single and the plural colour label.
    /// </summary>
    public string[] Energy = Empty, PiuCoin = Empty, PiuLife = Empty, Rosso = Empty, Giallo = Empty, Verde = Empty;
    /// <summary>
    /// Blue likewise serves both Tx_Blue and Tx_Blues.
    /// </summary>
    public string[] Nero = Empty, Arancione = Empty, Blue = Empty, LightBlue = Empty, Arcobaleno = Empty, GrigioChiaro = Empty;
    public string[] Grigio = Empty, Acqua = Empty, Caos = Empty, Colori = Empty, Corallo = Empty, Fiore = Empty;
    public string[] Foresta = Empty, Oro = Empty, Paesaggio = Empty, Punti = Empty, Spettro = Empty, Zebra = Empty;
    public string[] Title = Empty, Description = Empty, Get = Empty, YouReceived = Empty, QGeneralAccount = Empty, QGeneralGuida = Empty;
    public string[] QTheme = Empty, QAA = Empty, QLanguage = Empty, QGraphics = Empty, QVolume = Empty;

    // The shop items' captions and the settings panel's state texts.
    public string[] Buy = Empty, Select = Empty, Selected = Empty, VolumeYes = Empty, VolumeNo = Empty;
    /// <summary>
    /// Used in opposite pairs by Language(): swipe control shows TapNo with SwipeYes, touch control
    /// shows TapYes with SwipeNo.
    /// </summary>
    public string[] TapYes = Empty, TapNo = Empty, SwipeYes = Empty, SwipeNo = Empty;
    /// <summary>The quality levels' names in both languages, by the platform's own name; a level without one shows that name.</summary>
    public Dictionary<string, string[]> QualityNames = new(StringComparer.Ordinal);

    /// <summary>The menu's other captions (buttons, headings), refreshed with the named labels.</summary>
    public List<LocalizedLabel> OtherLabels = new();

    /// <summary>
    /// Builds a new array on every read, so each field above owns its two entries. One shared array
    /// would let a text written into one field's entry appear in all the others still holding it.
    /// </summary>
    static string[] Empty => new[] { "", "" };

    /// <summary>The entry of a localized text for the current language; a short array reads its first entry.</summary>
    string Pick(string[] text) => TextPick.Of(text, LanguageSel);

    /// <summary>
    /// For captions picked by state, which cannot have a fixed row in the table. The text comes
    /// from LanguageSel, so that must be current before the call; a null label is skipped.
    /// </summary>
    void Show(Label? label, string[] text)
    {
        if (label != null) label.text = Pick(text);
    }

    /// <summary>The named labels and the texts they show, one row each.</summary>
    static readonly (Func<Ui, Label?> Label, Func<Ui, string[]> Text)[] NamedLabels =
    {
        (static u => u.Tx_Mail, static u => u.Mail),
        (static u => u.Tx_Contact, static u => u.Contact),
        (static u => u.Tx_Website, static u => u.Website),
        (static u => u.Tx_Developer, static u => u.Developer),
        (static u => u.Tx_Tester, static u => u.Tester),
        (static u => u.Tx_General, static u => u.General),
        (static u => u.Tx_Tema, static u => u.Tema),
        (static u => u.Tx_Controls, static u => u.Controls),
        (static u => u.Tx_Graphics, static u => u.Graphics),
        (static u => u.Tx_AA, static u => u.AA),
        (static u => u.Tx_Pen, static u => u.Penna),
        (static u => u.Tx_Digital, static u => u.Digitale),
        (static u => u.Tx_Lingua, static u => u.Lingua),
        (static u => u.Tx_Tutorial, static u => u.Tutorial),
        (static u => u.Tx_Sound, static u => u.Volume),
        (static u => u.Tx_NextRelease, static u => u.NextRelease),
        (static u => u.Tx_PrevRelease, static u => u.PrevRelease),
        (static u => u.Tx_Today, static u => u.Today),
        (static u => u.Tx_ComingFeatures, static u => u.ComingFeatures),
        (static u => u.Tx_Shop, static u => u.Shop),
        (static u => u.Tx_InfoTitle, static u => u.InfoTitle),
        (static u => u.Tx_Skin, static u => u.Skin),
        (static u => u.Tx_Abilities, static u => u.Abilities),
        (static u => u.Tx_Terrenos, static u => u.Terrenos),
        (static u => u.Tx_Energy, static u => u.Energy),
        (static u => u.Tx_PiuCoin, static u => u.PiuCoin),
        (static u => u.Tx_PiuLife, static u => u.PiuLife),
        (static u => u.Tx_Rosso, static u => u.Rosso),
        (static u => u.Tx_Giallo, static u => u.Giallo),
        (static u => u.Tx_Verde, static u => u.Verde),
        (static u => u.Tx_Nero, static u => u.Nero),
        (static u => u.Tx_Arancione, static u => u.Arancione),
        (static u => u.Tx_Blue, static u => u.Blue),
        (static u => u.Tx_LightBlue, static u => u.LightBlue),
        (static u => u.Tx_Arcobaleno, static u => u.Arcobaleno),
        (static u => u.Tx_Blues, static u => u.Blue),
        (static u => u.Tx_GrigioChiaro, static u => u.GrigioChiaro),
        (static u => u.Tx_Grigio, static u => u.Grigio),
        (static u => u.Tx_Greens, static u => u.Verde),
        (static u => u.Tx_Reds, static u => u.Rosso),
        (static u => u.Tx_Yeloows, static u => u.Giallo),
        (static u => u.Tx_Acqua, static u => u.Acqua),
        (static u => u.Tx_Caos, static u => u.Caos),
        (static u => u.Tx_Colori, static u => u.Colori),
        (static u => u.Tx_Corallo, static u => u.Corallo),
        (static u => u.Tx_Fiore, static u => u.Fiore),
        (static u => u.Tx_Foresta, static u => u.Foresta),
        (static u => u.Tx_Oro, static u => u.Oro),
        (static u => u.Tx_Paesaggio, static u => u.Paesaggio),
        (static u => u.Tx_Punti, static u => u.Punti),
        (static u => u.Tx_Spettro, static u => u.Spettro),
        (static u => u.Tx_Zebra, static u => u.Zebra),
        (static u => u.Tx_Title, static u => u.Title),
        (static u => u.Tx_Description, static u => u.Description),
        (static u => u.Tx_Get, static u => u.Get),
        (static u => u.Tx_YouReceived, static u => u.YouReceived),
        (static u => u.Tx_QGeneralAccount, static u => u.QGeneralAccount),
        (static u => u.Tx_QGeneralGuida, static u => u.QGeneralGuida),
        (static u => u.Tx_QTheme, static u => u.QTheme),
        (static u => u.Tx_QAA, static u => u.QAA),
        (static u => u.Tx_QLanguage, static u => u.QLanguage),
        (static u => u.Tx_QGraphics, static u => u.QGraphics),
        (static u => u.Tx_QVolume, static u => u.QVolume),
    };

    /// <summary>Fills every label of the menu in the current language.</summary>
    public void Language()
    {
        // Comes first because Pick and both passes below use LanguageSel; set later, they would
        // show the previous language.
        LanguageSel = Settings.Language;
        // The rows hold accessors, not values, so one static table serves any Ui instance and each
        // pass sees the labels and arrays assigned at that moment. Rows whose label is null are
        // skipped inside LabelPass.Show.
        LabelPass.Show(LanguageSel, NamedLabels.Select(r => new LocalizedLabel(r.Label(this), r.Text(this))));
        // Runs after the named labels, so a label present in both would end with the text given
        // here.
        LabelPass.Show(LanguageSel, OtherLabels);
        // Both buttons are set on every pass, which clears the old highlight: going from 0 to 1
        // turns English off and Italian on.
        if (Bt_English != null) Bt_English.selected = LanguageSel == 0;
        if (Bt_Italian != null) Bt_Italian.selected = LanguageSel == 1;
        // Swipe is tested first and wins if both flags are set. With neither set, the two captions
        // keep the text they had.
        if (controlWithSwipe) { Show(Touch, TapNo); Show(Swipe, SwipeYes); }
        else if (controlWithTouch) { Show(Touch, TapYes); Show(Swipe, SwipeNo); }
        // Called once LanguageSel and the labels above already hold the new language.
        CheckText();
    }

    /// <summary>
    /// The numbers are indexes into the text arrays: 1 reads the Italian entry, 0 the English one.
    /// </summary>
    public void Italian() => SetLanguage(1);
    public void English() => SetLanguage(0);

    /// <summary>
    /// Leaves LanguageSel and the labels alone; they change only when Language() reads the setting
    /// back.
    /// </summary>
    void SetLanguage(int language)
    {
        // The labels follow the setting's change (OnSettingChanged).
        Settings.SetLanguage(language);
        // The other screens read the language when they are made: leaving settings reloads the menu.
        HadToRefresh = true;
    }

    /// <summary>
    /// Reacts to the language key alone; a change of any other setting returns at once without
    /// relabelling.
    /// </summary>
    void OnSettingChanged(string key)
    {
        if (key != PrefKeys.Lang) return;
        LoadSettings();
        Language();
        // Follows Language(), so LanguageSel already holds the new language when the volume is
        // reloaded.
        LoadVolume();
    }
}
