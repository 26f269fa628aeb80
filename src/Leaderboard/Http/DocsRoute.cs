using Microsoft.AspNetCore.Http;

namespace Trilane.Leaderboard.Http;

/// <summary>
/// /docs/...: the plain documents the game reads (version lists, news and their dates), served
/// from one folder. A path that would leave the folder is refused, never followed.
/// </summary>
public sealed class DocsRoute(string folder)
{
    readonly string root = Path.GetFullPath(folder);

    public async Task Handle(HttpContext context, IReadOnlyList<string> segments)
    {
        if (segments.Count == 0 || segments.Any(s => !SafeSegment(s))) { await Answer.Error(context, 404, "no such document"); return; }
        string path = Path.GetFullPath(Path.Combine([root, .. segments]));
        if (!path.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(path))
        {
            await Answer.Error(context, 404, "no such document");
            return;
        }
        byte[] bytes;
        try { bytes = await File.ReadAllBytesAsync(path, context.RequestAborted); }
        catch (IOException) { await Answer.Error(context, 404, "no such document"); return; }
        catch (UnauthorizedAccessException) { await Answer.Error(context, 404, "no such document"); return; }
        context.Response.StatusCode = 200;
        context.Response.ContentType = Answer.ContentType;
        await context.Response.Body.WriteAsync(bytes, context.RequestAborted);
    }

    static bool SafeSegment(string s) =>
        s.Length > 0 && !s.StartsWith('.') && s.IndexOfAny(['/', '\\', ':']) < 0 && !s.Any(char.IsControl);
}
