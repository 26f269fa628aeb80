using Trilane.Platform;

namespace Trilane.Tests.Online;

/// <summary>Keyboard input as the desktop sends it, for the tests of keyboard-only players.</summary>
public static class KeyboardTyping
{
    /// <summary>
    /// Types text one character a frame: each character's key press (a letter or digit by its
    /// name, a space as "space") together with the typed character, as the window queues them.
    /// </summary>
    public static HeadlessHost TypeKeys(this HeadlessHost host, string text)
    {
        foreach (var c in text)
        {
            string key = c == ' ' ? "space" : char.ToLowerInvariant(c).ToString();
            host.PressKey(key).Type(c.ToString()).Step();
        }
        return host;
    }

    public static string? FocusedName(this HeadlessHost host) => host.Engine.Ui.Navigation.Focused?.gameObject.name;

    /// <summary>Tabs (with Shift: backward) until the named control has the keyboard focus.</summary>
    public static HeadlessHost TabTo(this HeadlessHost host, string name, bool backward = false)
    {
        var seen = new List<string?>();
        if (backward) host.KeyDown("shift").Step();
        for (int i = 0; i < 80 && host.FocusedName() != name; i++) { host.PressKey("tab").Step(); seen.Add(host.FocusedName()); }
        if (backward) host.KeyUp("shift").Step();
        Assert.True(host.FocusedName() == name, $"{name} never took the focus: " + string.Join(", ", seen.Take(30)));
        return host;
    }
}
