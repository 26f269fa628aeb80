/*
 * Loads, shows and changes the player's control mode, graphics quality, anti-aliasing, theme and
 * sound. A load method reads the stored value, applies it and updates the fields and labels; a
 * button's method stores the new value and refreshes what is shown. Awake runs the loads once, and
 * WaitAct calls RefreshSettings when the settings panel opens. Quality and anti-aliasing are read
 * back from the engine after a change, so the value stored is the one it took.
 */
using System.Globalization;
using Trilane.Game.State;
using Trilane.Platform;

namespace Trilane.Game.Menu;

public sealed partial class Ui
{
    /// <summary>The player's settings, which this panel shows and changes.</summary>
    Settings Settings => Settings.Of(Engine);

    // ---------------------------------------------------------------- control mode

    public void LoadSettings()
    {
        // 0 is swipe and 1 is touch; any other stored value leaves the two flags as they were, and
        // with both still false no label is written.
        int control = Settings.Control;
        if (control == 0) { controlWithSwipe = true; controlWithTouch = false; }
        else if (control == 1) { controlWithSwipe = false; controlWithTouch = true; }
        if (controlWithSwipe) { Show(Touch, TapNo); Show(Swipe, SwipeYes); }
        else if (controlWithTouch) { Show(Touch, TapYes); Show(Swipe, SwipeNo); }
    }

    public void TouchControls()
    {
        // The flags are not flipped here: LoadSettings sets them from the stored value, so from
        // touch a 0 is stored and swipe comes on.
        if (controlWithTouch) Settings.Control = 0;
        else if (controlWithSwipe) Settings.Control = 1;
        LoadSettings();
    }

    // ---------------------------------------------------------------- graphics quality

    public void CheckGraphics()
    {
        // With 6 levels a stored 1 to 5 is applied; 0 goes with the out-of-range values and is
        // replaced by the engine's current level.
        Graph = Settings.Quality;
        // A stored level the platform does not have is not applied; the current one is kept and stored.
        if (Graph > 0 && Graph < Engine.Quality.Count) Engine.Quality.SetQualityLevel(Graph, true);
        else
        {
            Graph = Engine.Quality.GetQualityLevel();
            Settings.Quality = Graph;
        }
        CheckText();
    }

    public void CheckText()
    {
        var names = Engine.Quality.names;
        if (Tx_GraphicsLevel == null || Graph < 0 || Graph >= names.Count) return;
        Tx_GraphicsLevel.text = QualityNames.TryGetValue(names[Graph], out var name) ? Pick(name) : names[Graph];
    }

    public void Increase()
    {
        Engine.Quality.IncreaseLevel(false);
        StoreQuality();
    }

    public void Decrease()
    {
        Engine.Quality.DecreaseLevel(false);
        StoreQuality();
    }

    void StoreQuality()
    {
        Graph = Engine.Quality.GetQualityLevel();
        Settings.Quality = Graph;
        CheckText();
        // Applies the stored anti-aliasing count again, whatever the level change did to it.
        CheckAA();
    }

    // ---------------------------------------------------------------- anti-aliasing

    public void CheckAA()
    {
        Engine.Quality.antiAliasing = Settings.AntiAliasing;
        // A stored count the platform has no step for (only from outside) shows the step it took.
        AALevel = Engine.Quality.antiAliasing;
        if (Tx_AALevel != null) Tx_AALevel.text = AALevel.ToString(CultureInfo.InvariantCulture) + "x";
    }

    public void IncreaseAA()
    {
        var q = Engine.Quality;
        // Each press doubles: 2, 4, 8, and 8 stays. Zero doubled is still zero, so the next test
        // lifts it to 2; testing for zero first would take it to 4 in one press.
        if (q.antiAliasing <= 7) q.antiAliasing *= 2;
        if (q.antiAliasing == 0) q.antiAliasing = 2;
        StoreAA();
    }

    public void DecreaseAA()
    {
        var q = Engine.Quality;
        // The steps run 8, 4, 2, 0; the else stops a 4 that has just become 2 from falling on to
        // 0.
        if (q.antiAliasing > 2) q.antiAliasing /= 2;
        else if (q.antiAliasing == 2) q.antiAliasing = 0;
        StoreAA();
    }

    void StoreAA()
    {
        AALevel = Engine.Quality.antiAliasing;
        Settings.AntiAliasing = AALevel;
        CheckAA();
    }

    // ---------------------------------------------------------------- theme

    public void LoadTheme()
    {
        Theme = Settings.Theme;
        // The look has two entries; anything else stored (from outside) shows the first.
        int t = Theme is 0 or 1 ? Theme : 0;
        Paint(Bt_shop, Img_Shop, t);
        Paint(Bt_Lead, Img_Lead, t);
        Paint(Bt_News, Img_News, t);
        Paint(Bt_Settings, Img_Settings, t);
        Paint(Bt_Play, Img_Play, t);
        Paint(Bt_Info, Img_Info, t);
        Paint(BackGround, Img_BackGround, t);
        Paint(Bg_Exit, Img_Exit, t);
        Paint(Bt_No, Img_No, t);
        Paint(Bt_yes, Img_yes, t);
    }

    static void Paint(Component? c, Color[] pictures, int theme) => Paint(c?.gameObject, pictures, theme);

    static void Paint(GameObject? go, Color[] pictures, int theme)
    {
        // A picture with no colour for this theme keeps the one it has.
        if (go == null || theme >= pictures.Length) return;
        var colour = pictures[theme];
        if (go.GetComponent<Button>() is Button b) b.Color = colour;
        else if (go.GetComponent<Image>() is Image i) i.Color = colour;
    }

    public void Pen()
    {
        // The field is set here too because CheckHighllight reads it before LoadTheme reloads it.
        Theme = 1;
        Settings.Theme = 1;
        CheckHighllight();
        LoadTheme();
    }

    public void Digital()
    {
        Theme = 0;
        Settings.Theme = 0;
        CheckHighllight();
        LoadTheme();
    }

    /// <summary>The current theme's button stays highlighted.</summary>
    public void CheckHighllight()
    {
        if (Bt_Pen != null) Bt_Pen.selected = Theme == 1;
        if (Bt_Digital != null) Bt_Digital.selected = Theme == 0;
    }

    // ---------------------------------------------------------------- sound

    public void LoadVolume()
    {
        vol = !Settings.SoundOff;
        Sound?.SetActive(vol);
        // Set without notice, so that showing the state does not run the toggle's handler.
        toggle?.GetComponent<Toggle>()?.SetIsOnWithoutNotify(vol);
        Show(Tx_Volume, vol ? VolumeYes : VolumeNo);
    }

    public void ChangeVolume()
    {
        if (vol) { vol = false; Settings.SoundOff = true; }
        else { vol = true; Settings.SoundOff = false; }
        LoadVolume();
    }

    /// <summary>Brings the settings panel up to date as it opens.</summary>
    void RefreshSettings()
    {
        Graph = Engine.Quality.GetQualityLevel();
        CheckText();
        CheckAA();
        CheckHighllight();
        if (!vol)
        {
            // Setting the toggle may run its handler; the sound stays off whatever that did.
            if (toggle?.GetComponent<Toggle>() is Toggle t) t.isOn = false;
            // Both are set again because a handler that acts like ChangeVolume, run with vol
            // false, would leave vol true and SoundOff false.
            vol = false;
            Settings.SoundOff = true;
        }
        LoadVolume();
    }
}
