using System.Security.Cryptography;
using System.Text;

namespace Orvanta.Scripts.Utils;

public static class CryptoUtil
{
    /// <summary>
    /// Lowercase hexadecimal MD5 of the text's UTF-8 bytes, 32 characters. Names cached picture files after their
    /// address; it is a file name, not a security measure.
    /// </summary>
    public static string CalculateMD5Hash(string input)
    {
        ArgumentNullException.ThrowIfNull(input);
#pragma warning disable CA5351 // A stable short name for an address, not a protection of anything.
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(input)));
#pragma warning restore CA5351
    }
}
