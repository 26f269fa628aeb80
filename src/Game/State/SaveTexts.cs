using Trilane.Platform;

namespace Trilane.Game.State;

/// <summary>The reasons a change could not be stored, as the player reads them, in both languages.</summary>
public sealed class SaveTexts
{
    public string[] Full = { "", "" }, ReadOnly = { "", "" }, Conflict = { "", "" }, Failed = { "", "" };

    public string Reason(StoreProblem problem, int language) => TextPick.Of(problem.Kind switch
    {
        StoreProblemKind.Full => Full,
        StoreProblemKind.ReadOnly => ReadOnly,
        StoreProblemKind.Conflict => Conflict,
        _ => Failed,
    }, language);
}
