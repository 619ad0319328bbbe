using System.Security.Cryptography;

namespace Pekora.Server.Database.Tree;

/// <summary>
/// Chronological push keys: 8 characters of milliseconds (most significant first) and 12 of random bits; within one
/// millisecond the random part is incremented, so keys from one generator strictly increase.
/// </summary>
internal sealed class PushKeyGenerator(TimeProvider time)
{
    private const string Alphabet = "-0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ_abcdefghijklmnopqrstuvwxyz";

    private readonly Lock gate = new();
    private readonly int[] random = new int[12];
    private long lastTime = -1;

    public string Next()
    {
        Span<char> key = stackalloc char[20];
        lock (gate)
        {
            var now = Math.Max(time.GetUtcNow().ToUnixTimeMilliseconds(), lastTime);
            if (now == lastTime)
            {
                Increment();
            }
            else
            {
                Span<byte> bytes = stackalloc byte[12];
                RandomNumberGenerator.Fill(bytes);
                for (var i = 0; i < 12; i++)
                {
                    random[i] = bytes[i] & 63;
                }
            }
            lastTime = now;
            for (var i = 7; i >= 0; i--)
            {
                key[i] = Alphabet[(int)(now & 63)];
                now >>= 6;
            }
            for (var i = 0; i < 12; i++)
            {
                key[8 + i] = Alphabet[random[i]];
            }
        }
        return new string(key);
    }

    private void Increment()
    {
        var i = 11;
        while (i >= 0 && random[i] == 63)
        {
            random[i] = 0;
            i--;
        }
        if (i >= 0)
        {
            random[i]++;
        }
        else
        {
            // All 72 bits overflowed within one millisecond: borrow the next millisecond to stay increasing.
            lastTime++;
        }
    }
}
