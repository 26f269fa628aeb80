using Trilane.Game.Menu;
using Trilane.Game.Scenes;
using Trilane.Game.State;
using Trilane.Platform;
using Trilane.Tests.Storage;

namespace Trilane.Tests.Menu;

/// <summary>The shipped scenes on a real store in a temporary folder, driven headlessly.</summary>
public sealed class MenuFixture : IDisposable
{
    /// <param name="wrap">Makes the host's web client from its own (to count or time what it sends), before the first scene loads.</param>
    public MenuFixture(Action<IPreferences>? prefs = null, bool firstStart = false, string scene = "Game", GameSetup? setup = null, IWebClient? web = null, TempPrefs? store = null,
        Func<HeadlessHost, IWebClient>? wrap = null)
    {
        Prefs = store ?? TempPrefs.Create();
        if (!firstStart)
        {
            Prefs.SetString(PrefKeys.HadLanguage, "true");
            Prefs.SetString(PrefKeys.PlayerRegistred, "Ada");
            Prefs.SetInt(PrefKeys.Control, 1);
        }
        prefs?.Invoke(Prefs);
        Host = new HeadlessHost(GameScenes.Create(setup), Prefs, seed: 1);
        if (web != null) Host.Engine.Web = web;
        if (wrap != null) Host.Engine.Web = wrap(Host);
        Host.Load(scene);
    }

    public TempPrefs Prefs { get; }
    public HeadlessHost Host { get; }
    public Ui Ui => Host.Get<Ui>();
    public string Scene => Host.Engine.SceneName;
    public int Wallet => CoinWallet.Balance(Prefs);

    public MenuFixture Step(int frames = 1) { Host.Step(frames); return this; }
    public MenuFixture Seconds(float s) { Host.StepSeconds(s); return this; }
    public MenuFixture Click(string name) { Host.Click(name).Step(); return this; }
    public MenuFixture Key(string key) { Host.PressKey(key).Step(); return this; }
    public bool Shown(string name) => Host.Engine.FindObject(name)?.activeInHierarchy ?? false;
    public string Text(string name) => Host.Get<Label>(name).text;

    /// <summary>Opens a panel from the start panel and waits for its opening to end.</summary>
    public MenuFixture Open(string button)
    {
        Click(button);
        return Seconds(0.75f);
    }

    public void Dispose()
    {
        Host.Dispose();
        Prefs.Dispose();
    }
}

/// <summary>Shop helpers over the menu fixture.</summary>
public static class ShopSteps
{
    /// <summary>Scrolls the shop's list until the named control can be clicked, as a player would with the wheel.</summary>
    public static MenuFixture Reveal(this MenuFixture m, string name)
    {
        var list = m.Host.Get<ScrollView>("Scroll");
        for (float s = 0; s < 3000; s += 40)
        {
            list.Scroll = s;
            m.Host.Engine.Ui.RefreshLayout();
            if (m.Host.IsClickable(name)) return m;
        }
        throw new InvalidOperationException($"\"{name}\" never comes into view");
    }

    public static MenuFixture Tap(this MenuFixture m, string name) => m.Reveal(name).Click(name);
}
