using System.Globalization;

namespace Trilane.Game.Online;

/// <summary>
/// The request addresses the leaderboard service answers. Every name and text is escaped, so
/// no name can reach another route, another entry or the query ("a/../delete", "x?y", "#").
/// </summary>
public static class OnlineRequests
{
    public static string Add(OnlineSettings s, string name, int score, int seconds, string text) =>
        s.WebUrl + s.PrivateCode + "/add/" + Escape(name) + "/" + Number(score) + "/" + Number(seconds) + "/" + Escape(text);

    /// <summary>A name and a score only (the spare uploader).</summary>
    public static string AddScore(OnlineSettings s, string name, int score) =>
        s.WebUrl + s.PrivateCode + "/add/" + Escape(name) + "/" + Number(score);

    /// <summary>The service deletes an entry only for a caller who sends the entry's own text.</summary>
    public static string Delete(OnlineSettings s, string name, string text) =>
        s.WebUrl + s.PrivateCode + "/delete/" + Escape(name) + "?re=1&text=" + Escape(text);

    public static string Get(OnlineSettings s, string name) =>
        s.WebUrl + s.PublicCode + "/pipe-get/" + Escape(name);

    /// <summary>Every entry line of the board, best first (the maintenance console's backup).</summary>
    public static string Board(OnlineSettings s) =>
        s.WebUrl + s.PublicCode + "/pipe-get/";

    public static string Range(OnlineSettings s, int first, int count) =>
        s.WebUrl + s.PublicCode + "/pipe/" + Number(first) + "/" + Number(count);

    /// <summary>
    /// One path segment. Dots are escaped as well: a name "." or ".." would otherwise be folded
    /// away by the address's own normalising and read the whole board or another route.
    /// </summary>
    public static string Escape(string value) => Uri.EscapeDataString(value ?? "").Replace(".", "%2E", StringComparison.Ordinal);

    static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
