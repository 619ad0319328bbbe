using System.Text;

namespace Pekora.Server.Database.Http;

/// <summary>
/// Checks that a raw request target decodes to text. Kestrel and the query parser quietly turn bytes that are not
/// UTF-8 into U+FFFD or leave them encoded, which would address a different key than the client meant.
/// </summary>
internal static class PercentEncoding
{
    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static bool DecodesToText(ReadOnlySpan<char> raw)
    {
        if (raw.IndexOf('%') < 0)
        {
            return true;
        }
        var bytes = new byte[raw.Length];
        var count = 0;
        for (var i = 0; i < raw.Length; i++)
        {
            if (raw[i] == '%' && i + 2 < raw.Length
                && Uri.IsHexDigit(raw[i + 1]) && Uri.IsHexDigit(raw[i + 2]))
            {
                bytes[count++] = (byte)((Uri.FromHex(raw[i + 1]) << 4) | Uri.FromHex(raw[i + 2]));
                i += 2;
            }
            else if (raw[i] < 0x80)
            {
                bytes[count++] = (byte)raw[i];
            }
            else
            {
                // Already text: only the encoded bytes are in question.
                bytes[count++] = (byte)'?';
            }
        }
        try
        {
            Strict.GetCharCount(bytes, 0, count);
            return true;
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
    }
}
