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
