using System.Globalization;
using Trilane.Platform;

namespace Trilane.Game.Online;

/// <summary>
/// The requests the leaderboard service answers. Every name in an address is escaped, so no
/// name can reach another route, another entry or the query ("a/../delete", "x?y", "#").
/// Reads are GETs with the read code; writes are POSTs with the write code, which only names the
/// board: what allows a write is the session token of the entry's account (or, for the
/// maintenance console, the operator's key), sent in the Authorization header. A password
/// travels only in a POST's form, never in an address.
/// </summary>
public static class OnlineRequests
{
    public static string Get(OnlineSettings s, string name) =>
        s.WebUrl + s.PublicCode + "/pipe-get/" + Escape(name);

    public static string Range(OnlineSettings s, int first, int count) =>
        s.WebUrl + s.PublicCode + "/pipe/" + Number(first) + "/" + Number(count);

    /// <summary>
    /// A score for the token's own entry, with the run record that reached it as the body; the
    /// service replays the run and keeps the higher score. It answers once the replay is done,
    /// which for a long run takes a while, so it may take longer than a read.
    /// </summary>
    public static WebMessage Score(OnlineSettings s, string name, int score, string token, byte[]? run = null) =>
        WebMessage.Post(Write(s) + "add/" + Escape(name) + "/" + Number(score), bearer: token) with { Content = run, Timeout = WriteWithRunTimeout };

    /// <summary>How long a write that carries a run may take: the wait for a replay and the replay itself.</summary>
    public static readonly TimeSpan WriteWithRunTimeout = TimeSpan.FromSeconds(60);

    /// <summary>The entry's kept run, as a run record file (bytes).</summary>
    public static WebMessage Run(OnlineSettings s, string name) =>
        new(s.WebUrl + s.PublicCode + "/run/" + Escape(name)) { BytesAnswer = true };

    public static WebMessage Create(OnlineSettings s, string name, string password) =>
        WebMessage.Post(Write(s) + "account/create", Form(("name", name), ("password", password)));

    public static WebMessage LogIn(OnlineSettings s, string name, string password) =>
        WebMessage.Post(Write(s) + "account/login", Form(("name", name), ("password", password)));

    /// <summary>An earlier build's device trades the hash string it kept for a session (once).</summary>
    public static WebMessage Legacy(OnlineSettings s, string name, string credential) =>
        WebMessage.Post(Write(s) + "account/legacy", Form(("name", name), ("credential", credential)));

    public static WebMessage LogOut(OnlineSettings s, string token) =>
        WebMessage.Post(Write(s) + "account/logout", bearer: token);

    /// <summary>The token's entry takes a new name, its score and gift with it.</summary>
    public static WebMessage Rename(OnlineSettings s, string token, string newName) =>
        WebMessage.Post(Write(s) + "account/rename", Form(("name", newName)), token);

    /// <summary>The token's own gift, taken once per claim id.</summary>
    public static WebMessage Claim(OnlineSettings s, string token, string claim) =>
        WebMessage.Post(Write(s) + "gift/claim", Form(("claim", claim)), token);

    /// <summary>The operator's gift: the entry's seconds field becomes the coins.</summary>
    public static WebMessage Gift(OnlineSettings s, string name, int coins) =>
        WebMessage.Post(Write(s) + "operator/gift/" + Escape(name) + "/" + Number(coins), bearer: s.OperatorKey);

    public static WebMessage Remove(OnlineSettings s, string name) =>
        WebMessage.Post(Write(s) + "operator/delete/" + Escape(name), bearer: s.OperatorKey);

    /// <summary>Every entry line of the board, best first: the operator's backup.</summary>
    public static WebMessage Board(OnlineSettings s) =>
        WebMessage.GetWith(s.WebUrl + s.PublicCode + "/pipe-get/", s.OperatorKey);

    static string Write(OnlineSettings s) => s.WebUrl + s.PrivateCode + "/";

    static KeyValuePair<string, string>[] Form(params (string key, string value)[] fields) =>
        fields.Select(f => KeyValuePair.Create(f.key, f.value ?? "")).ToArray();

    /// <summary>
    /// One path segment. Dots are escaped as well: a name "." or ".." would otherwise be folded
    /// away by the address's own normalising and read the whole board or another route.
    /// </summary>
    public static string Escape(string value) => Uri.EscapeDataString(value ?? "").Replace(".", "%2E", StringComparison.Ordinal);

    static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
