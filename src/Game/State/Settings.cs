using Trilane.Platform;

namespace Trilane.Game.State;

/// <summary>
/// The player's choices, one owner per game: language, menu theme, control mode, graphics
/// quality, anti-aliasing and sound. Each is a plain write of its key (a setting the disk refused
/// stays for the session, and the store says so); <see cref="Changed"/> names the key of every
/// change. Text look-ups read the language here.
/// </summary>
public sealed class Settings
{
    readonly PreferenceStore store;

    Settings(PreferenceStore store)
    {
        this.store = store;
        Language = LanguageOf(store.GetInt(PrefKeys.Lang));
        store.Changed += OnStoreChanged;
    }

    public static Settings Of(Engine engine) => engine.Services.Get(() => new Settings(engine.Store));

    /// <summary>The language number, 0 English or 1 Italian; any other stored number (a damaged store) reads as English.</summary>
    public int Language { get; private set; }

    /// <summary>The key of the setting that changed.</summary>
    public event Action<string>? Changed;

    static int LanguageOf(int stored) => stored is 0 or 1 ? stored : 0;

    void OnStoreChanged(StoreChange change)
    {
        foreach (var key in change.Keys)
        {
            if (key == PrefKeys.Lang) Language = LanguageOf(store.GetInt(PrefKeys.Lang));
            if (key is PrefKeys.Lang or PrefKeys.Theme or PrefKeys.Control or PrefKeys.Quality or PrefKeys.AA or PrefKeys.Vol or PrefKeys.HadLanguage)
                Changed?.Invoke(key);
        }
    }

    /// <summary>A localized text's entry in the current language.</summary>
    public string Pick(string[]? text) => TextPick.Of(text, Language);

    public void SetLanguage(int language) => store.SetInt(PrefKeys.Lang, LanguageOf(language));

    /// <summary>0 Digital, 1 Pen.</summary>
    public int Theme { get => store.GetInt(PrefKeys.Theme); set => store.SetInt(PrefKeys.Theme, value); }

    /// <summary>0 swipe mode, 1 touch-button mode.</summary>
    public int Control { get => store.GetInt(PrefKeys.Control); set => store.SetInt(PrefKeys.Control, value); }

    /// <summary>The graphics quality level; 0 also means not yet chosen.</summary>
    public int Quality { get => store.GetInt(PrefKeys.Quality); set => store.SetInt(PrefKeys.Quality, value); }

    /// <summary>Anti-aliasing samples: 0, 2, 4 or 8.</summary>
    public int AntiAliasing { get => store.GetInt(PrefKeys.AA); set => store.SetInt(PrefKeys.AA, value); }

    /// <summary>The sound is switched off ("vol" holds "true").</summary>
    public bool SoundOff { get => store.GetString(PrefKeys.Vol) == "true"; set => store.SetString(PrefKeys.Vol, value ? "true" : ""); }

    /// <summary>"HadLanguage": the first-run language choice was confirmed.</summary>
    public bool HadLanguage => store.GetString(PrefKeys.HadLanguage).Length > 0;

    /// <summary>The first-run choice confirmed: the Pen theme, touch buttons, and the choice marked as made, in one commit.</summary>
    public void ConfirmFirstRun() => store.WriteTogether(p =>
    {
        p.SetInt(PrefKeys.Theme, 1);
        p.SetInt(PrefKeys.Control, 1);
        p.SetString(PrefKeys.HadLanguage, "true");
    });
}
