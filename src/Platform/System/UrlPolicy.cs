using System.Text;

namespace Trilane.Platform;

/// <summary>Which addresses may be handed to the desktop's opener, and how addresses are written to the log.</summary>
public static class UrlPolicy
{
    static readonly string[] AttachmentParameters = { "attach", "attachment" };

    public static bool IsOpenable(string? url) => TryNormalize(url, out _, out _);

    /// <summary>
    /// Checks an address and gives the exact text to pass on: the parsed address in its normal
    /// form, so the opener sees what was checked. Refused: anything but http, https and mailto,
    /// control characters anywhere, leading or trailing whitespace, and mail with attachments.
    /// </summary>
    public static bool TryNormalize(string? url, out string normalized, out string reason)
    {
        normalized = "";
        reason = "";
        if (string.IsNullOrEmpty(url)) { reason = "no address"; return false; }
        foreach (char c in url)
            if (char.IsControl(c)) { reason = "it holds control characters"; return false; }
        if (char.IsWhiteSpace(url[0]) || char.IsWhiteSpace(url[^1])) { reason = "it starts or ends with white space"; return false; }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)
            || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps && u.Scheme != Uri.UriSchemeMailto))
        {
            reason = "only http, https and mailto addresses are opened";
            return false;
        }
        if (u.Scheme == Uri.UriSchemeMailto && (HasAttachment(u.Query) || HasAttachment(QueryOf(url))))
        {
            reason = "mail addresses may not attach files";
            return false;
        }
        normalized = u.AbsoluteUri;
        return true;
    }

    static string QueryOf(string url) => url.IndexOf('?') is int q and >= 0 ? url[q..] : "";

    static bool HasAttachment(string query)
    {
        foreach (var part in query.TrimStart('?').Split('&'))
        {
            int eq = part.IndexOf('=');
            string name = Uri.UnescapeDataString(eq >= 0 ? part[..eq] : part).Trim();
            foreach (var bad in AttachmentParameters)
                if (name.Equals(bad, StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }

    /// <summary>
    /// The address as it may be logged: user info and the values of query and fragment
    /// parameters masked ("https://***@host/path?token=***"). Works on any text, parsed or not.
    /// </summary>
    public static string ForLog(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "";
        var sb = new StringBuilder(url.Length);
        int end = url.IndexOfAny(new[] { '?', '#' });
        string head = end >= 0 ? url[..end] : url;

        int scheme = head.IndexOf("://", StringComparison.Ordinal);
        if (scheme >= 0)
        {
            int hostStart = scheme + 3;
            int pathStart = head.IndexOf('/', hostStart);
            string authority = pathStart >= 0 ? head[hostStart..pathStart] : head[hostStart..];
            int at = authority.LastIndexOf('@');
            sb.Append(head, 0, hostStart);
            sb.Append(at >= 0 ? "***" + authority[at..] : authority);
            if (pathStart >= 0) sb.Append(head, pathStart, head.Length - pathStart);
        }
        else sb.Append(head);

        if (end >= 0)
        {
            // Query and fragment: each name kept, each value masked.
            int i = end;
            while (i < url.Length)
            {
                char sep = url[i];
                int next = url.IndexOfAny(sep == '?' ? new[] { '#' } : Array.Empty<char>(), i + 1);
                string section = next >= 0 ? url[(i + 1)..next] : url[(i + 1)..];
                sb.Append(sep).Append(MaskParameters(section));
                i = next >= 0 ? next : url.Length;
            }
        }
        return sb.ToString();
    }

    static string MaskParameters(string section)
    {
        if (section.Length == 0) return "";
        var parts = section.Split('&');
        for (int i = 0; i < parts.Length; i++)
        {
            int eq = parts[i].IndexOf('=');
            parts[i] = eq >= 0 ? parts[i][..(eq + 1)] + "***" : parts[i].Length > 0 ? "***" : "";
        }
        return string.Join('&', parts);
    }
}
