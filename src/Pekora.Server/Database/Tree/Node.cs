using System.Collections.Immutable;
using Pekora.Protocol;

namespace Pekora.Server.Database.Tree;

/// <summary>
/// An immutable node of the JSON tree: a leaf (string, long, double, bool), a branch of non-empty children in key
/// order, or null. Unchanged subtrees are shared between versions of the tree, so reference equality of two nodes at
/// the same path means "unchanged", and a node's serialized JSON can be cached on it for good.
/// </summary>
internal sealed partial class Node : TreeNode<Node>
{
    public static readonly ImmutableSortedDictionary<string, Node> NoChildren =
        ImmutableSortedDictionary.Create<string, Node>(KeyOrder.Instance);

    public static Node Null { get; } = new(null, null);

    public static Node True { get; } = new(true, null);

    public static Node False { get; } = new(false, null);

    private Node(object? leaf, ImmutableSortedDictionary<string, Node>? children)
        : base(leaf, children)
    {
    }

    public bool IsLeaf => Leaf is not null;

    public static Node FromString(string value) => new(value, null);

    public static Node FromLong(long value) => new(value, null);

    public static Node FromBool(bool value) => value ? True : False;

    /// <summary>Integral doubles within the exact range become longs, so 1.0 and 1 are the same value.</summary>
    public static Node FromDouble(double value) =>
        Math.Floor(value) == value && Math.Abs(value) < 9007199254740992d ? new Node((long)value, null) : new Node(value, null);

    public static Node FromChildren(ImmutableSortedDictionary<string, Node> children) =>
        children.Count == 0 ? Null : new Node(null, children);

    public Node GetChild(string key) =>
        Children is not null && Children.TryGetValue(key, out var child) ? child : Null;

    public Node GetPath(DbPath path)
    {
        var node = this;
        for (var i = 0; i < path.Count && !node.IsNull; i++)
        {
            node = node.GetChild(path[i]);
        }
        return node;
    }

    /// <summary>A copy with <paramref name="value"/> at the path; parents left without children disappear.</summary>
    public Node SetPath(DbPath path, Node value, int depth = 0)
    {
        if (depth == path.Count)
        {
            // Keeping the old node for an equal value makes "unchanged" visible as reference equality upstream.
            return value.ValueEquals(this) ? this : value;
        }
        var key = path[depth];
        var oldChild = GetChild(key);
        var newChild = oldChild.SetPath(path, value, depth + 1);
        if (ReferenceEquals(oldChild, newChild))
        {
            return this;
        }
        var children = Children ?? NoChildren;
        children = newChild.IsNull ? children.Remove(key) : children.SetItem(key, newChild);
        return FromChildren(children);
    }
}
