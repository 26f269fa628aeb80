using System.Collections;
using Trilane.Platform;

namespace Trilane.Game.Menu;

/// <summary>
/// The contact buttons: each hands its own address to the desktop's browser or mail program.
/// When nothing opens it (no opener, or the opener finds no program), a short note on the panel
/// says so and shows the address, so the player is not left with a button that did nothing.
/// </summary>
public sealed class Contacts : Behaviour
{
    /// <summary>How long the note stays, in real seconds.</summary>
    public const float NoteSeconds = 6;

    public string youtube = "", site = "", assetStore = "", mail = "", donate = "";
    /// <summary>The note's box and its line; texts with "{0}" for the address, by language number.</summary>
    public GameObject? Note;
    public Label? Tx_Note;
    public string[] NoBrowser = Array.Empty<string>(), NoMail = Array.Empty<string>();

    Coroutine? watching;

    public void ButtonYT() => Open(youtube);
    public void ButtonSite() => Open(site);
    public void ButtonAsset() => Open(assetStore);
    public void ButtonMail() => Open(mail);

    public void Don()
    {
        Log("ciao");
        Open(donate);
    }

    /// <summary>An address as a player reads it: no "mailto:" or web scheme, no closing slash.</summary>
    public static string Shown(string address)
    {
        var a = address.Trim();
        foreach (var scheme in new[] { "mailto:", "https://", "http://" })
            if (a.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) { a = a[scheme.Length..]; break; }
        return a.TrimEnd('/');
    }

    // The game runs on meanwhile; the shell refuses (and logs) anything but web and mail addresses.
    void Open(string address)
    {
        var opening = Engine.Shell.Open(address);
        // A new press replaces what the last one had to say.
        if (watching != null) StopCoroutine(watching);
        Note?.SetActive(false);
        watching = StartCoroutine(Watch(opening, address));
    }

    IEnumerator Watch(ShellOpening opening, string address)
    {
        while (!opening.IsDone) yield return null;
        if (opening.WasOpened) yield break;
        Log("could not open the address of a contact button");
        bool isMail = address.TrimStart().StartsWith("mailto:", StringComparison.OrdinalIgnoreCase);
        var text = isMail ? NoMail : NoBrowser;
        if (Tx_Note != null) Tx_Note.text = (text.Length == 0 ? "{0}" : text[Language() < text.Length ? Language() : 0]).Replace("{0}", Shown(address), StringComparison.Ordinal);
        Note?.SetActive(true);
        for (float shown = 0; shown < NoteSeconds; shown += Time.unscaledDeltaTime) yield return null;
        Note?.SetActive(false);
        watching = null;
    }

    int Language() => GetComponent<Ui>() is { LanguageSel: 1 } ? 1 : 0;
}
