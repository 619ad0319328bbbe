namespace Pekora.Server.Database.Tree;

/// <summary>
/// The database's key order: keys that read as 32-bit signed integers first, numerically (the shorter text first when
/// the numbers are equal, so "7" precedes "007"), then every other key in ordinal UTF-16 order.
/// </summary>
internal sealed class KeyOrder : IComparer<string>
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
        if (x is null || y is null)
        {
            return x is null ? -1 : 1;
        }
        var xIsInt = TryParseInt32Key(x, out var xi);
        var yIsInt = TryParseInt32Key(y, out var yi);
        if (xIsInt != yIsInt)
        {
            return xIsInt ? -1 : 1;
        }
        if (xIsInt)
        {
            var byNumber = xi.CompareTo(yi);
            if (byNumber != 0)
            {
                return byNumber;
            }
            if (x.Length != y.Length)
            {
                return x.Length.CompareTo(y.Length);
            }
        }
        return string.CompareOrdinal(x, y);
    }

    /// <summary>Optional '-', then digits (leading zeros allowed), within the 32-bit signed range.</summary>
    public static bool TryParseInt32Key(string key, out int value)
    {
        value = 0;
        var negative = key.Length > 0 && key[0] == '-';
        var i = negative ? 1 : 0;
        if (i == key.Length)
        {
            return false;
        }
        long acc = 0;
        for (; i < key.Length; i++)
        {
            var c = key[i];
            if (c is < '0' or > '9')
            {
                return false;
            }
            acc = (acc * 10) + (c - '0');
            if (acc > 2147483648L)
            {
                return false;
            }
        }
        acc = negative ? -acc : acc;
        if (acc is > int.MaxValue or < int.MinValue)
        {
            return false;
        }
        value = (int)acc;
        return true;
    }
}
