using System.Security.Cryptography;

namespace Pekora.Protocol;

/// <summary>
/// Chronological push keys: 8 characters of milliseconds (most significant first), then 12 characters (72 bits) from
/// a cryptographic generator; within one millisecond the random part is incremented, so keys strictly increase.
/// </summary>
public sealed class PushKeyGenerator(TimeProvider time)
{
    private const string Alphabet = "-0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ_abcdefghijklmnopqrstuvwxyz";

    private readonly Lock gate = new();
    private readonly int[] random = new int[12];
    private long lastTime = long.MinValue;

    public string Next()
    {
        Span<char> key = stackalloc char[20];
        lock (gate)
        {
            var now = Math.Max(time.GetUtcNow().ToUnixTimeMilliseconds(), lastTime);
            if (now == lastTime)
            {
                if (!Increment())
                {
                    // 72 bits overflowed within one millisecond: move to the next one to stay increasing.
                    now++;
                    Randomize();
                }
            }
            else
            {
                Randomize();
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

    private void Randomize()
    {
        Span<byte> bytes = stackalloc byte[12];
        RandomNumberGenerator.Fill(bytes);
        for (var i = 0; i < 12; i++)
        {
            random[i] = bytes[i] & 63;
        }
    }

    private bool Increment()
    {
        for (var i = 11; i >= 0; i--)
        {
            if (random[i] < 63)
            {
                random[i]++;
                return true;
            }
            random[i] = 0;
        }
        return false;
    }
}
