using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Game.Menu;

/// <summary>The first-run language choice of the scene "Cf_Language".</summary>
public sealed class LanguageSelector : Behaviour
{
    public string[] SelectLanguage = { "", "" }, Italian = { "", "" }, English = { "", "" }, Continue1 = { "", "" };
    public Label? Tx_SelectLanguage, Tx_Italian, Tx_English, Tx_Continue;
    public int LanguageSel;
    /// <summary>The continue button; a language press shows it.</summary>
    public GameObject? Continue;
    /// <summary>The two language buttons (English, Italian): the shown language's stays highlighted.</summary>
    public Button? Bt_English, Bt_Italian;

    protected override void Awake() => LoadLanguage();

    public void LoadLanguage()
    {
        int lang = Prefs.GetInt(PrefKeys.Lang);
        LanguageSel = lang is 0 or 1 ? lang : 0;
        Set(Tx_English, English);
        Set(Tx_SelectLanguage, SelectLanguage);
        Set(Tx_Italian, Italian);
        Set(Tx_Continue, Continue1);
    }

    void Set(Label? label, string[] text)
    {
        if (label != null && LanguageSel < text.Length) label.text = text[LanguageSel];
    }

    public void Bt_Language(int Language)
    {
        LanguageSel = Language is 0 or 1 ? Language : 0;
        Prefs.SetInt(PrefKeys.Lang, LanguageSel);
        Continue?.SetActive(true);
        if (Bt_English != null) Bt_English.selected = LanguageSel == 0;
        if (Bt_Italian != null) Bt_Italian.selected = LanguageSel == 1;
        LoadLanguage();
    }

    public void ButtonContinue(string NameScene)
    {
        Prefs.SetInt(PrefKeys.Theme, 1);
        Prefs.SetInt(PrefKeys.Control, 1);
        Prefs.SetString(PrefKeys.HadLanguage, "true");
        Engine.LoadScene(NameScene);
    }
}
