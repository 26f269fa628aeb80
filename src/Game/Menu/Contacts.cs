using Trilane.Platform;

namespace Trilane.Game.Menu;

/// <summary>The contact buttons: each hands its own address to the desktop's browser or mail program.</summary>
public sealed class Contacts : Behaviour
{
    public string youtube = "", site = "", assetStore = "", mail = "", donate = "";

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

    // The game runs on and hears nothing back; the shell refuses (and logs) anything but web and mail addresses.
    void Open(string address)
    {
        if (!Engine.Shell.OpenUrl(address)) Log("could not open the address of a contact button");
    }
}
