using System.Collections.Immutable;
using Pekora.Protocol;

namespace Pekora.Platform.Database;

/// <summary>
/// An immutable JSON tree node as the database stores it: a leaf (string, long, double, bool), a branch whose
/// children are kept in key order, or null. Empty branches do not exist: removing the last child yields null.
/// </summary>
internal sealed partial class DataNode : TreeNode<DataNode>, IEquatable<DataNode>
{
    private static readonly ImmutableSortedDictionary<string, DataNode> NoChildren =
        ImmutableSortedDictionary.Create<string, DataNode>(KeyOrder.Instance);

    public static DataNode Null { get; } = new(null, null);

    private DataNode(object? leaf, ImmutableSortedDictionary<string, DataNode>? children)
        : base(leaf, children)
    {
    }


    public static DataNode FromChildren(IEnumerable<KeyValuePair<string, DataNode>> children)
    {
        var builder = NoChildren.ToBuilder();
        foreach (var (key, child) in children)
        {
            if (!child.IsNull)
            {
                builder[key] = child;
            }
        }
        return builder.Count == 0 ? Null : new DataNode(null, builder.ToImmutable());
    }

    public DataNode GetChild(string key) =>
        Children is not null && Children.TryGetValue(key, out var child) ? child : Null;

    public DataNode GetPath(IReadOnlyList<string> segments)
    {
        var node = this;
        for (var i = 0; i < segments.Count && !node.IsNull; i++)
        {
            node = node.GetChild(segments[i]);
        }
        return node;
    }

    /// <summary>A copy with <paramref name="value"/> at the path; parents left without children disappear.</summary>
    public DataNode SetPath(IReadOnlyList<string> segments, DataNode value, int start = 0)
    {
        if (start == segments.Count)
        {
            return value;
        }
        var key = segments[start];
        var newChild = GetChild(key).SetPath(segments, value, start + 1);
        var children = Children ?? NoChildren;
        children = newChild.IsNull ? children.Remove(key) : children.SetItem(key, newChild);
        return children.Count == 0 ? Null : new DataNode(null, children);
    }

    /// <summary>Splits a slash-separated path, ignoring empty segments ("/a//b/" is a, b).</summary>
    public static string[] SplitPath(string path) =>
        path.Split('/', StringSplitOptions.RemoveEmptyEntries);

    public bool Equals(DataNode? other) => ValueEquals(other);

    public override bool Equals(object? obj) => Equals(obj as DataNode);

    public override int GetHashCode() => Children is null ? Leaf?.GetHashCode() ?? 0 : Children.Count;
}
