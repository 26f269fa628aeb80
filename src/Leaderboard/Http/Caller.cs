using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;

namespace Trilane.Leaderboard.Http;

/// <summary>What a caller sent besides the address: its bearer secret and a small form body.</summary>
public static class Caller
{
    /// <summary>The largest form a request may carry: a name, a password and a little more.</summary>
    public const int MaxFormBytes = 8 * 1024;

    /// <summary>The secret after "Bearer " in the Authorization header, or null.</summary>
    public static string? Bearer(HttpContext context)
    {
        string header = context.Request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        if (!header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) return null;
        string value = header[scheme.Length..].Trim();
        return value.Length is > 0 and <= 512 ? value : null;
    }

    /// <summary>
    /// The request's form fields (application/x-www-form-urlencoded, at most
    /// <see cref="MaxFormBytes"/>), or null with the reason in <paramref name="problem"/>.
    /// </summary>
    public static async Task<(IReadOnlyDictionary<string, string>? form, string problem)> Form(HttpContext context)
    {
        var request = context.Request;
        var type = request.ContentType ?? "";
        if (!type.StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
            return (null, "the request must carry a form (application/x-www-form-urlencoded)");
        if (request.ContentLength is long declared && declared > MaxFormBytes) return (null, $"the form is larger than {MaxFormBytes} bytes");
        var buffer = new byte[MaxFormBytes + 1];
        int read = 0;
        while (read < buffer.Length)
        {
            int n = await request.Body.ReadAsync(buffer.AsMemory(read), context.RequestAborted);
            if (n == 0) break;
            read += n;
        }
        if (read > MaxFormBytes) return (null, $"the form is larger than {MaxFormBytes} bytes");
        string text;
        try { text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(buffer, 0, read); }
        catch (DecoderFallbackException) { return (null, "the form is not valid UTF-8"); }
        finally { Array.Clear(buffer); }
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, values) in QueryHelpers.ParseQuery("?" + text))
            fields[key] = values.Count > 0 ? values[0] ?? "" : "";
        return (fields, "");
    }

    public static string Field(IReadOnlyDictionary<string, string> form, string key) => form.TryGetValue(key, out var v) ? v : "";
}
