using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Game.Menu;

/// <summary>A label of the menu that is not one of its named labels, with its localized text.</summary>
public sealed record LocalizedLabel(Label Label, string[] Text);

public sealed partial class Ui
{
    // The menu's labels: Tx_ + the name of the localized text each shows.
    public Label? Tx_Mail, Tx_Contact, Tx_Website, Tx_Developer, Tx_Tester, Tx_General;
    public Label? Tx_Tema, Tx_Controls, Tx_Graphics, Tx_AA, Tx_Pen, Tx_Digital;
    public Label? Tx_Lingua, Tx_Tutorial, Tx_Sound, Tx_NextRelease, Tx_PrevRelease, Tx_Today;
    public Label? Tx_ComingFeatures, Tx_Shop, Tx_InfoTitle, Tx_Skin, Tx_Abilities, Tx_Terrenos;
    public Label? Tx_Energy, Tx_PiuCoin, Tx_PiuLife, Tx_Rosso, Tx_Giallo, Tx_Verde;
    public Label? Tx_Nero, Tx_Arancione, Tx_Blue, Tx_LightBlue, Tx_Arcobaleno, Tx_Blues;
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
    public string[] Energy = Empty, PiuCoin = Empty, PiuLife = Empty, Rosso = Empty, Giallo = Empty, Verde = Empty;
    public string[] Nero = Empty, Arancione = Empty, Blue = Empty, LightBlue = Empty, Arcobaleno = Empty, GrigioChiaro = Empty;
    public string[] Grigio = Empty, Acqua = Empty, Caos = Empty, Colori = Empty, Corallo = Empty, Fiore = Empty;
    public string[] Foresta = Empty, Oro = Empty, Paesaggio = Empty, Punti = Empty, Spettro = Empty, Zebra = Empty;
    public string[] Title = Empty, Description = Empty, Get = Empty, YouReceived = Empty, QGeneralAccount = Empty, QGeneralGuida = Empty;
    public string[] QTheme = Empty, QAA = Empty, QLanguage = Empty, QGraphics = Empty, QVolume = Empty;

    // The shop items' captions and the settings panel's state texts.
    public string[] Buy = Empty, Select = Empty, Selected = Empty, VolumeYes = Empty, VolumeNo = Empty;
    public string[] TapYes = Empty, TapNo = Empty, SwipeYes = Empty, SwipeNo = Empty;

    /// <summary>The menu's other captions (buttons, headings), refreshed with the named labels.</summary>
    public List<LocalizedLabel> OtherLabels = new();

    static string[] Empty => new[] { "", "" };

    /// <summary>The entry of a localized text for the current language; a short array reads its first entry.</summary>
    string Pick(string[] text) => text.Length == 0 ? "" : text[LanguageSel >= 0 && LanguageSel < text.Length ? LanguageSel : 0];

    void Show(Label? label, string[] text)
    {
        if (label != null) label.text = Pick(text);
    }

    /// <summary>Fills every label of the menu in the stored language.</summary>
    public void Language()
    {
        int lang = Prefs.GetInt(PrefKeys.Lang);
        // A language the texts have no entry for (a damaged store) reads as English.
        LanguageSel = lang is 0 or 1 ? lang : 0;
        Show(Tx_Mail, Mail);
        Show(Tx_Contact, Contact);
        Show(Tx_Website, Website);
        Show(Tx_Developer, Developer);
        Show(Tx_Tester, Tester);
        Show(Tx_General, General);
        Show(Tx_Tema, Tema);
        Show(Tx_Controls, Controls);
        Show(Tx_Graphics, Graphics);
        Show(Tx_AA, AA);
        Show(Tx_Pen, Penna);
        Show(Tx_Digital, Digitale);
        Show(Tx_Lingua, Lingua);
        Show(Tx_Tutorial, Tutorial);
        Show(Tx_Sound, Volume);
        Show(Tx_NextRelease, NextRelease);
        Show(Tx_PrevRelease, PrevRelease);
        Show(Tx_Today, Today);
        Show(Tx_ComingFeatures, ComingFeatures);
        Show(Tx_Shop, Shop);
        Show(Tx_InfoTitle, InfoTitle);
        Show(Tx_Skin, Skin);
        Show(Tx_Abilities, Abilities);
        Show(Tx_Terrenos, Terrenos);
        Show(Tx_Energy, Energy);
        Show(Tx_PiuCoin, PiuCoin);
        Show(Tx_PiuLife, PiuLife);
        Show(Tx_Rosso, Rosso);
        Show(Tx_Giallo, Giallo);
        Show(Tx_Verde, Verde);
        Show(Tx_Nero, Nero);
        Show(Tx_Arancione, Arancione);
        Show(Tx_Blue, Blue);
        Show(Tx_LightBlue, LightBlue);
        Show(Tx_Arcobaleno, Arcobaleno);
        Show(Tx_Blues, Blue);
        Show(Tx_GrigioChiaro, GrigioChiaro);
        Show(Tx_Grigio, Grigio);
        Show(Tx_Greens, Verde);
        Show(Tx_Reds, Rosso);
        Show(Tx_Yeloows, Giallo);
        Show(Tx_Acqua, Acqua);
        Show(Tx_Caos, Caos);
        Show(Tx_Colori, Colori);
        Show(Tx_Corallo, Corallo);
        Show(Tx_Fiore, Fiore);
        Show(Tx_Foresta, Foresta);
        Show(Tx_Oro, Oro);
        Show(Tx_Paesaggio, Paesaggio);
        Show(Tx_Punti, Punti);
        Show(Tx_Spettro, Spettro);
        Show(Tx_Zebra, Zebra);
        Show(Tx_Title, Title);
        Show(Tx_Description, Description);
        Show(Tx_Get, Get);
        Show(Tx_YouReceived, YouReceived);
        Show(Tx_QGeneralAccount, QGeneralAccount);
        Show(Tx_QGeneralGuida, QGeneralGuida);
        Show(Tx_QTheme, QTheme);
        Show(Tx_QAA, QAA);
        Show(Tx_QLanguage, QLanguage);
        Show(Tx_QGraphics, QGraphics);
        Show(Tx_QVolume, QVolume);
        foreach (var o in OtherLabels) Show(o.Label, o.Text);
        if (Bt_English != null) Bt_English.selected = LanguageSel == 0;
        if (Bt_Italian != null) Bt_Italian.selected = LanguageSel == 1;
        if (controlWithSwipe) { Show(Touch, TapNo); Show(Swipe, SwipeYes); }
        else if (controlWithTouch) { Show(Touch, TapYes); Show(Swipe, SwipeNo); }
    }

    public void Italian() => SetLanguage(1);
    public void English() => SetLanguage(0);

    void SetLanguage(int language)
    {
        LanguageSel = language;
        Prefs.SetInt(PrefKeys.Lang, language);
        LoadSettings();
        Language();
        LoadVolume();
        // The other screens read the language when they are made: leaving settings reloads the menu.
        HadToRefresh = true;
    }
}
