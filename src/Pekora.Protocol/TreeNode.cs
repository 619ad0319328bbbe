using System.Collections.Immutable;
using System.Globalization;
using System.Text.Json;

namespace Pekora.Protocol;

/// <summary>
/// An immutable node of the JSON tree, as client and server both hold it: a leaf (string, long, double, bool), a
/// branch of non-empty children in key order, or null. The JSON it renders and its equality are defined here once.
/// </summary>
public abstract class TreeNode<TSelf>
    where TSelf : TreeNode<TSelf>
{
    protected TreeNode(object? leaf, ImmutableSortedDictionary<string, TSelf>? children)
    {
        Leaf = leaf;
        Children = children;
    }

    /// <summary>string, long, double or bool; null for branches and for the null node.</summary>
    public object? Leaf { get; }

    /// <summary>Non-empty children in key order; null for leaves and for the null node.</summary>
    public ImmutableSortedDictionary<string, TSelf>? Children { get; }

    public bool IsNull => Leaf is null && Children is null;

    /// <summary>
    /// A branch whose keys are all canonical non-negative integers filling more than half of the slots 0..max
    /// is rendered as an array of max + 1 items.
    /// </summary>
    public bool TryGetArrayLength(out int length)
    {
        length = 0;
        return Children is not null && TreeValues.TryGetArrayLength(Children.Keys, Children.Count, out length);
    }

    /// <summary>Structural equality; shared subtrees short-circuit.</summary>
    public bool ValueEquals(TSelf? other)
    {
        if (ReferenceEquals(this, other))
        {
            return true;
        }

        if (other is null)
        {
            return false;
        }

        if (Children is null || other.Children is null)
        {
            return Children is null && other.Children is null && Equals(Leaf, other.Leaf);
        }

        if (Children.Count != other.Children.Count)
        {
            return false;
        }

        foreach (var (key, child) in Children)
        {
            if (!other.Children.TryGetValue(key, out var otherChild) || !child.ValueEquals(otherChild))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Writes the subtree as JSON: a leaf, null, an array (see <see cref="TryGetArrayLength"/>) or an object.</summary>
    public virtual void WriteJson(Utf8JsonWriter writer)
    {
        if (TreeValues.TryWriteLeaf(writer, Leaf))
        {
            return;
        }

        if (Children is null)
        {
            writer.WriteNullValue();
            return;
        }

        if (TryGetArrayLength(out var length))
        {
            writer.WriteStartArray();
            for (var i = 0; i < length; i++)
            {
                if (Children.TryGetValue(i.ToString(CultureInfo.InvariantCulture), out var item))
                {
                    item.WriteJson(writer);
                }
                else
                {
                    writer.WriteNullValue();
                }
            }

            writer.WriteEndArray();
            return;
        }

        writer.WriteStartObject();
        foreach (var (key, child) in Children)
        {
            writer.WritePropertyName(key);
            child.WriteJson(writer);
        }

        writer.WriteEndObject();
    }
}
