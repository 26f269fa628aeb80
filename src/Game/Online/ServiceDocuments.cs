namespace Trilane.Game.Online;

/// <summary>
/// The plain documents the leaderboard service serves beside its board, under /docs/ at its
/// root: the address follows the configured board address, whatever its host and port.
/// </summary>
public static class ServiceDocuments
{
    /// <summary>The address of a document; "" when the board address is not an absolute web address.</summary>
    public static string At(OnlineSettings s, string document)
    {
        if (!Uri.TryCreate(s.WebUrl, UriKind.Absolute, out var board)) return "";
        // The board lives at <root>/lb/; its documents at <root>/docs/.
        var root = new Uri(board, board.AbsolutePath.EndsWith("/lb/", StringComparison.Ordinal) ? "../" : "./");
        return new Uri(root, "docs/" + Uri.EscapeDataString(document)).AbsoluteUri;
    }
}
