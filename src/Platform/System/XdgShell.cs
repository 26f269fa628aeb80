using System.ComponentModel;
using System.Diagnostics;

namespace Trilane.Platform;

/// <summary>
/// Opens http, https and mailto addresses with the desktop's opener (xdg-open). The address is
/// passed as one argument to the program itself, never through a shell, so no character in it
/// can run anything; and it is passed exactly as checked (normalised). The log sees an address
/// only with its credentials masked.
/// </summary>
public sealed class XdgShell : IShell
{
    readonly GameLog log;
    readonly string opener;

    public XdgShell(GameLog log, string opener = "xdg-open")
    {
        this.log = log;
        this.opener = opener;
    }

    public bool OpenUrl(string url)
    {
        if (!UrlPolicy.TryNormalize(url, out var address, out var reason))
        {
            log.Write($"refused to open \"{UrlPolicy.ForLog(url)}\": {reason}");
            return false;
        }
        var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
        psi.ArgumentList.Add(address);
        url = UrlPolicy.ForLog(address);
        try
        {
            using var p = Process.Start(psi);
            if (p == null) { log.Write($"cannot open \"{url}\": {opener} did not start"); return false; }
            return true;
        }
        catch (Win32Exception e)
        {
            log.Write($"cannot open \"{url}\": {opener} is not available ({e.Message})");
            return false;
        }
    }
}
