using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Trilane.Leaderboard.Http;

/// <summary>
/// The request target as the client sent it, split into unescaped path segments and query
/// values. Kestrel decodes Request.Path but leaves "%2F" as it is and folds dot segments, so a
/// name is only exact when taken from the raw target and unescaped here, one segment at a time.
/// </summary>
public sealed class RawRequest
{
    public required IReadOnlyList<string> Segments { get; init; }

    /// <summary>The raw (still escaped) segments, for joining a text that spans slashes.</summary>
    public required IReadOnlyList<string> RawSegments { get; init; }

    public required IReadOnlyDictionary<string, string> Query { get; init; }

    public static RawRequest From(HttpContext context)
    {
        string target = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? context.Request.Path.Value ?? "/";
        return Parse(target);
    }

    public static RawRequest Parse(string target)
    {
        // An absolute-form target (through a proxy) carries the scheme and host first.
        if (target.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || target.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            int slash = target.IndexOf('/', target.IndexOf("//", StringComparison.Ordinal) + 2);
            target = slash < 0 ? "/" : target[slash..];
        }
        int hash = target.IndexOf('#');
        if (hash >= 0) target = target[..hash];
        string query = "";
        int q = target.IndexOf('?');
        if (q >= 0)
        {
            query = target[(q + 1)..];
            target = target[..q];
        }
        var raw = target.Split('/');
        // The first piece is what precedes the leading "/".
        var rawSegments = raw.Length > 0 && raw[0].Length == 0 ? raw[1..] : raw;
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            string key = Unescape(eq < 0 ? pair : pair[..eq]);
            string value = eq < 0 ? "" : Unescape(pair[(eq + 1)..]);
            values.TryAdd(key, value); // the first of repeated keys counts
        }
        return new RawRequest { RawSegments = rawSegments, Segments = rawSegments.Select(Unescape).ToArray(), Query = values };
    }

    /// <summary>Percent-escapes decoded as UTF-8; "+" stays "+" (the game escapes a space as %20).</summary>
    public static string Unescape(string s) => s.Contains('%') ? Uri.UnescapeDataString(s) : s;
}
