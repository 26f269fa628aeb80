/*
 * Shows the first-run screen's labels in the stored language and records the player's choice. A
 * language press writes the setting and then runs LoadLanguage, which reads it back and redraws,
 * so the write has to come first. ButtonContinue closes the choice and loads the scene it is
 * given.
 */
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

    Settings Settings => Settings.Of(Engine);

    public void LoadLanguage()
    {
        LanguageSel = Settings.Language;
        LabelPass.Show(LanguageSel, new LocalizedLabel[]
        {
            new(Tx_English, English), new(Tx_SelectLanguage, SelectLanguage), new(Tx_Italian, Italian), new(Tx_Continue, Continue1),
        });
    }

    public void Bt_Language(int Language)
    {
        // Any number other than 0 or 1 becomes 0, English, so 5 is stored as 0.
        LanguageSel = Language is 0 or 1 ? Language : 0;
        Settings.SetLanguage(LanguageSel);
        Continue?.SetActive(true);
        if (Bt_English != null) Bt_English.selected = LanguageSel == 0;
        if (Bt_Italian != null) Bt_Italian.selected = LanguageSel == 1;
        LoadLanguage();
    }

    public void ButtonContinue(string NameScene)
    {
        // Confirmed before the scene change, so the next scene starts with the first run settled.
        Settings.ConfirmFirstRun();
        Engine.LoadScene(NameScene);
    }
}
