namespace Trilane.Game.Online;

/// <summary>
/// The service's answer to a log-in, an account's creation or a rename: the session token on
/// the first line, the account's entry line on the second.
/// </summary>
public readonly record struct AccountAnswer(string Token, EntryLine Entry)
{
    public static bool TryParse(string? answer, out AccountAnswer parsed)
    {
        parsed = default;
        if (string.IsNullOrEmpty(answer)) return false;
        int nl = answer.IndexOf('\n');
        if (nl <= 0) return false;
        string token = answer[..nl].TrimEnd('\r');
        if (!StoredCredential.IsToken(token) || !EntryLine.TryFirst(answer[(nl + 1)..], out var entry)) return false;
        parsed = new AccountAnswer(token, entry);
        return true;
    }
}
