using Pekora.Protocol;

namespace Pekora.Platform.Database;

/// <summary>
/// The database's order of values: null (missing), false, true, numbers ascending, strings in ordinal order, then
/// objects; ties are broken by key.
/// </summary>
internal static class ValueOrder
{
    public static int Compare(DataNode x, DataNode y) => TreeValues.Compare(x.Leaf, x.Children is not null, y.Leaf, y.Children is not null);

    /// <summary>Orders children by the value at <paramref name="childPath"/> (by their own value when empty), then by key.</summary>
    public static IComparer<KeyValuePair<string, DataNode>> ByChild(IReadOnlyList<string> childPath) =>
        Comparer<KeyValuePair<string, DataNode>>.Create((a, b) =>
        {
            var byValue = Compare(a.Value.GetPath(childPath), b.Value.GetPath(childPath));
            return byValue != 0 ? byValue : KeyOrder.Instance.Compare(a.Key, b.Key);
        });
}
