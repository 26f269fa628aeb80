using Trilane.Platform;

namespace Trilane.Game.State;

/// <summary>
/// A line that says, while it is so, that progress cannot be saved and why (a full disk, a folder
/// that cannot be written): shown from the store's announcement, hidden once saving works again.
/// </summary>
public sealed class SaveNotice : Behaviour
{
    /// <summary>The line's box, shown only while there is something to say.</summary>
    public GameObject? Box;
    public Label? Text;
    /// <summary>"{0}" the reason.</summary>
    public string[] CannotSave = { "", "" };
    public SaveTexts Reasons = new();

    protected override void Awake()
    {
        Engine.Store.ProblemChanged += Show;
        Show(Engine.Store.Problem);
    }

    protected override void OnDestroy() => Engine.Store.ProblemChanged -= Show;

    void Show(StoreProblem? problem)
    {
        Box?.SetActive(problem != null);
        if (problem == null || Text == null) return;
        int language = Settings.Of(Engine).Language;
        Text.text = TextPick.Of(CannotSave, language).Replace("{0}", Reasons.Reason(problem, language), StringComparison.Ordinal);
    }
}
