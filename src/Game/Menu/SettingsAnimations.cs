using Trilane.Platform;

namespace Trilane.Game.Menu;

/// <summary>
/// The settings panel's section switcher: a section's trigger on both animators, then "No" + each
/// other section on the second, in a fixed order.
/// </summary>
public sealed class SettingsAnimations : Behaviour
{
    static readonly string[] Sections = { "AA", "Volume", "Graphics", "General", "Theme", "Language" };

    public Animator? Anim, Anim1;
    /// <summary>The object carrying the menu's <see cref="Ui"/>.</summary>
    public GameObject? Canvass;

    public void TouchSomething()
    {
        Anim?.SetTrigger("TouchSomething");
        Anim1?.SetTrigger("TouchSomething");
        var ui = Canvass?.GetComponent<Ui>();
        if (ui != null) ui.HasToReset = true;
    }

    public void AA() => Show("AA");
    public void Volume() => Show("Volume");
    public void Graphics() => Show("Graphics");
    public void General() => Show("General");
    public void Theme() => Show("Theme");
    public void Language() => Show("Language");

    void Show(string section)
    {
        Anim?.SetTrigger(section);
        Anim1?.SetTrigger(section);
        foreach (var other in Sections)
            if (other != section) Anim1?.SetTrigger("No" + other);
    }
}
