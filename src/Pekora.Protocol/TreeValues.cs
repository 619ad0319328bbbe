using System.Text.Json;

namespace Pekora.Protocol;

/// <summary>
/// How a node of the JSON tree compares and renders, in terms both node types share: a leaf (null, bool, long,
/// double or string) or a branch with keyed children.
/// </summary>
public static class TreeValues
{
    /// <summary>
    /// The order of values: null (missing), false, true, numbers ascending, strings ordinal, then branches, which
    /// compare equal to each other (callers break ties by key).
    /// </summary>
    public static int Compare(object? xLeaf, bool xIsBranch, object? yLeaf, bool yIsBranch)
    {
        var byRank = Rank(xLeaf, xIsBranch).CompareTo(Rank(yLeaf, yIsBranch));
        if (byRank != 0)
        {
            return byRank;
        }

        return (xLeaf, yLeaf) switch
        {
            (long a, long b) => a.CompareTo(b),
            (long a, double b) => ((double)a).CompareTo(b),
            (double a, long b) => a.CompareTo(b),
            (double a, double b) => a.CompareTo(b),
            (string a, string b) => string.CompareOrdinal(a, b),
            _ => 0,
        };
    }

    /// <summary>Writes a leaf value; false for a branch or null, which the caller renders itself.</summary>
    public static bool TryWriteLeaf(Utf8JsonWriter writer, object? leaf)
    {
        switch (leaf)
        {
            case string text:
                writer.WriteStringValue(text);
                return true;
            case long whole:
                writer.WriteNumberValue(whole);
                return true;
            case double number:
                writer.WriteNumberValue(number);
                return true;
            case bool flag:
                writer.WriteBooleanValue(flag);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Whether a branch renders as an array: all keys canonical non-negative integers ("0", "7", never "07" or
    /// "-1") filling more than half of the slots 0..max; then <paramref name="length"/> is max + 1.
    /// </summary>
    public static bool TryGetArrayLength(IEnumerable<string> keys, int count, out int length)
    {
        length = 0;
        var max = -1;
        foreach (var key in keys)
        {
            if (key.Length == 0 || key[0] is < '0' or > '9' || (key.Length > 1 && key[0] == '0')
                || !KeyOrder.TryParseInt32Key(key, out var index))
            {
                return false;
            }

            max = Math.Max(max, index);
        }

        if (2L * count <= max + 1L)
        {
            return false;
        }

        length = max + 1;
        return true;
    }

    private static int Rank(object? leaf, bool isBranch) => leaf switch
    {
        null when !isBranch => 0,
        false => 1,
        true => 2,
        long or double => 3,
        string => 4,
        _ => 5,
    };
}
