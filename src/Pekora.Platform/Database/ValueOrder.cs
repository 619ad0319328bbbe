using Pekora.Protocol;

namespace Pekora.Platform.Database;

/// <summary>
/// The database's order of values: null (missing), false, true, numbers ascending, strings in ordinal order, then
/// objects; ties are broken by key.
/// </summary>
internal static class ValueOrder
{
    public static int Compare(DataNode x, DataNode y)
    {
        var byRank = Rank(x).CompareTo(Rank(y));
        if (byRank != 0)
        {
            return byRank;
        }
        return (x.Leaf, y.Leaf) switch
        {
            (long a, long b) => a.CompareTo(b),
            (long a, double b) => ((double)a).CompareTo(b),
            (double a, long b) => a.CompareTo(b),
            (double a, double b) => a.CompareTo(b),
            (string a, string b) => string.CompareOrdinal(a, b),
            _ => 0,
        };
    }

    private static int Rank(DataNode node) => node.Leaf switch
    {
        null when node.Children is null => 0,
        false => 1,
        true => 2,
        long or double => 3,
        string => 4,
        _ => 5,
    };

    /// <summary>Orders children by the value at <paramref name="childPath"/> (by their own value when empty), then by key.</summary>
    public static IComparer<KeyValuePair<string, DataNode>> ByChild(IReadOnlyList<string> childPath) =>
        Comparer<KeyValuePair<string, DataNode>>.Create((a, b) =>
        {
            var byValue = Compare(a.Value.GetPath(childPath), b.Value.GetPath(childPath));
            return byValue != 0 ? byValue : KeyOrder.Instance.Compare(a.Key, b.Key);
        });
}
