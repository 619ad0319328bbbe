namespace Pekora.Protocol;

/// <summary>
/// The database's key order: keys that read as 32-bit signed integers come first, numerically (a shorter text first
/// when the numbers are equal, so "7" precedes "007"); every other key follows in ordinal UTF-16 order.
/// </summary>
public sealed class KeyOrder : IComparer<string>
{
    public static KeyOrder Instance { get; } = new();

    private KeyOrder()
    {
    }

    public int Compare(string? x, string? y)
    {
        if (ReferenceEquals(x, y))
        {
            return 0;
        }
        if (x is null)
        {
            return -1;
        }
        if (y is null)
        {
            return 1;
        }
        var xIsInt = TryParseInt32Key(x, out var xi);
        var yIsInt = TryParseInt32Key(y, out var yi);
        if (xIsInt && yIsInt)
        {
            var byNumber = xi.CompareTo(yi);
            return byNumber != 0 ? byNumber : x.Length != y.Length ? x.Length.CompareTo(y.Length) : string.CompareOrdinal(x, y);
        }
        if (xIsInt)
        {
            return -1;
        }
        if (yIsInt)
        {
            return 1;
        }
        return string.CompareOrdinal(x, y);
    }

    /// <summary>Optional '-', then digits (leading zeros allowed), within the 32-bit signed range.</summary>
    public static bool TryParseInt32Key(string key, out int value)
    {
        value = 0;
        var i = key.Length > 0 && key[0] == '-' ? 1 : 0;
        if (i == key.Length)
        {
            return false;
        }
        long acc = 0;
        for (; i < key.Length; i++)
        {
            var c = key[i];
            if (c < '0' || c > '9')
            {
                return false;
            }
            acc = (acc * 10) + (c - '0');
            if (acc > 2147483648L)
            {
                return false;
            }
        }
        if (key[0] == '-')
        {
            acc = -acc;
        }
        if (acc is > int.MaxValue or < int.MinValue)
        {
            return false;
        }
        value = (int)acc;
        return true;
    }
}
