namespace Pekora.Platform.Database;

/// <summary>
/// An immutable view of one node of the database tree as it was when it was read.
/// </summary>
/// <remarks>
/// <see cref="Value"/> maps the stored JSON as follows: absent → <c>null</c>; text → <see cref="string"/>;
/// a number without fraction that fits 64 bits → <see cref="long"/>, any other number → <see cref="double"/>;
/// <c>true</c>/<c>false</c> → <see cref="bool"/>; an object → <see cref="IReadOnlyDictionary{TKey,TValue}"/> of
/// <see cref="string"/> to <see cref="object"/> whose enumeration follows the database's key order; an object the
/// database renders as an array (all keys non-negative integers filling more than half of the slots 0..max) →
/// <see cref="IReadOnlyList{T}"/> of <see cref="object"/> with <c>null</c> in the gaps. Nested values follow the same mapping.
/// </remarks>
public interface IDataSnapshot
{
    /// <summary>The last segment of the node's path; null for the root.</summary>
    string? Key { get; }

    /// <summary>False when nothing is stored at the path (the value is null).</summary>
    bool Exists { get; }

    /// <summary>The node's value; see the type remarks for the representation.</summary>
    object? Value { get; }

    /// <summary>The direct children in the database's key order (integer-like keys first); empty for leaves.</summary>
    IEnumerable<IDataSnapshot> Children { get; }

    /// <summary>The number of direct children; 0 for leaves and absent nodes.</summary>
    long ChildrenCount { get; }

    /// <summary>True when the node has at least one child.</summary>
    bool HasChildren { get; }

    /// <summary>The snapshot of a descendant by relative path ("a" or "a/b"); an absent snapshot when nothing is there.</summary>
    IDataSnapshot Child(string path);

    /// <summary>True when a descendant exists at the relative path.</summary>
    bool HasChild(string path);

    /// <summary>The value as compact JSON text (arrays rendered as the database renders them); null when absent.</summary>
    string? GetRawJsonValue();
}
