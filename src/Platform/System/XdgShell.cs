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

    /// <summary>An opener still running after this long has handed the address to a program (a browser it waits for).</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);

    public bool OpenUrl(string url) => !(Open(url) is { IsDone: true, WasOpened: false });

    /// <summary>
    /// Starts the opener and watches it: an exit code other than 0 (xdg-open's 3: no program for
    /// the address; 4: the program failed) means nothing opened, and is logged.
    /// </summary>
    public ShellOpening Open(string url)
    {
        if (!UrlPolicy.TryNormalize(url, out var address, out var reason))
        {
            log.Write($"refused to open \"{UrlPolicy.ForLog(url)}\": {reason}");
            return ShellOpening.Finished(false);
        }
        var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
        psi.ArgumentList.Add(address);
        url = UrlPolicy.ForLog(address);
        Process? p;
        try { p = Process.Start(psi); }
        catch (Win32Exception e)
        {
            log.Write($"cannot open \"{url}\": {opener} is not available ({e.Message})");
            return ShellOpening.Finished(false);
        }
        if (p == null) { log.Write($"cannot open \"{url}\": {opener} did not start"); return ShellOpening.Finished(false); }
        var opening = new ShellOpening();
        _ = Task.Run(async () =>
        {
            using (p)
            {
                try
                {
                    await p.WaitForExitAsync().WaitAsync(Patience).ConfigureAwait(false);
                    if (p.ExitCode != 0) log.Write($"cannot open \"{url}\": {opener} found no program for it (exit code {p.ExitCode})");
                    opening.Finish(p.ExitCode == 0);
                }
                catch (TimeoutException) { opening.Finish(true); }
            }
        });
        return opening;
    }
}
