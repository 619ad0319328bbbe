using System.Security.Cryptography;
using System.Text;

namespace Pekora.Server.Auth;

/// <summary>Random secrets handed to clients (refresh tokens, reset codes, user ids) and their stored hashes.</summary>
internal static class Credentials
{
    private const string UidAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>A 256-bit random secret as URL-safe text, and the hash under which it is stored.</summary>
    public static (string Secret, byte[] Hash) NewSecret()
    {
        var secret = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        return (secret, HashOf(secret));
    }

    public static byte[] HashOf(string secret) => SHA256.HashData(Encoding.UTF8.GetBytes(secret));

    /// <summary>28 letters and digits: usable as a database key as it is.</summary>
    public static string NewUid() => RandomNumberGenerator.GetString(UidAlphabet, 28);
}

/// <summary>E-mail addresses as accounts are keyed by them.</summary>
internal static class EmailAddress
{
    /// <summary>Trims and lower-cases (invariant: a Turkish "I" must not turn into a dotless "ı").</summary>
    public static string Normalize(string email) => email.Trim().ToLowerInvariant();

    /// <summary>A plain syntax check: one local part and a dotted domain, no spaces or control characters.</summary>
    public static bool IsValid(string normalized)
    {
        if (normalized.Length is < 3 or > 254)
        {
            return false;
        }

        var at = normalized.LastIndexOf('@');
        if (at <= 0 || at > 64 || at == normalized.Length - 1)
        {
            return false;
        }

        var domain = normalized[(at + 1)..];
        if (!domain.Contains('.', StringComparison.Ordinal) || domain.StartsWith('.') || domain.EndsWith('.')
            || domain.Contains("..", StringComparison.Ordinal) || domain.Contains('@', StringComparison.Ordinal))
        {
            return false;
        }

        foreach (var c in normalized)
        {
            if (char.IsWhiteSpace(c) || char.IsControl(c) || c is '<' or '>' or '(' or ')' or ',' or ';' or '"' or '\\')
            {
                return false;
            }
        }

        return true;
    }
}
