using Pekora.Server.Database.Tree;
using Pekora.Protocol;

namespace Pekora.Server.Database.Query;

internal enum OrderKind
{
    Key,
    Value,
    Priority,
    Child,
}

/// <summary>
/// An ordered, filtered, limited view of a node's children. Bounds are inclusive and compare the sort value only,
/// so every child whose value equals a bound is kept.
/// </summary>
internal sealed class DatabaseQuery
{
    public required OrderKind OrderBy { get; init; }

    /// <summary>The child path ordered by when <see cref="OrderBy"/> is <see cref="OrderKind.Child"/>.</summary>
    public DbPath? ChildPath { get; init; }

    public Node? StartAt { get; init; }

    public Node? EndAt { get; init; }

    public int? LimitToFirst { get; init; }

    public int? LimitToLast { get; init; }

    /// <summary>A text equal for equal queries, used to share work between listeners.</summary>
    public required string Identity { get; init; }

    public Node Apply(Node node)
    {
        if (node.Children is null)
        {
            return node;
        }
        var selected = new List<KeyValuePair<string, Node>>(node.Children.Count);
        foreach (var child in node.Children)
        {
            if (InBounds(child))
            {
                selected.Add(child);
            }
        }
        if (OrderBy is OrderKind.Value or OrderKind.Child)
        {
            selected.Sort(CompareChildren);
        }
        IEnumerable<KeyValuePair<string, Node>> kept = selected;
        if (LimitToFirst is { } first && selected.Count > first)
        {
            kept = selected.Take(first);
        }
        else if (LimitToLast is { } last && selected.Count > last)
        {
            kept = selected.Skip(selected.Count - last);
        }
        var builder = Node.NoChildren.ToBuilder();
        foreach (var (key, child) in kept)
        {
            builder[key] = child;
        }
        return Node.FromChildren(builder.ToImmutable());
    }

    private bool InBounds(KeyValuePair<string, Node> child)
    {
        if (StartAt is { } start && CompareToBound(child, start) < 0)
        {
            return false;
        }
        return EndAt is not { } end || CompareToBound(child, end) <= 0;
    }

    private int CompareToBound(KeyValuePair<string, Node> child, Node bound) => OrderBy switch
    {
        OrderKind.Key => KeyOrder.Instance.Compare(child.Key, (string)bound.Leaf!),
        OrderKind.Priority => ValueOrder.Compare(Node.Null, bound),
        _ => ValueOrder.Compare(SortValue(child.Value), bound),
    };

    private int CompareChildren(KeyValuePair<string, Node> x, KeyValuePair<string, Node> y)
    {
        var byValue = ValueOrder.Compare(SortValue(x.Value), SortValue(y.Value));
        return byValue != 0 ? byValue : KeyOrder.Instance.Compare(x.Key, y.Key);
    }

    private Node SortValue(Node child) => OrderBy == OrderKind.Child ? child.GetPath(ChildPath!) : child;
}
