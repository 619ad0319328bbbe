using System.Text.Json;

namespace Pekora.Platform.Database;

/// <summary>The snapshot of one node; built by the client from server data, or from JSON text by <see cref="FromJson"/>.</summary>
public sealed class DataSnapshot : IDataSnapshot
{
    private readonly DataNode node;
    private readonly IComparer<KeyValuePair<string, DataNode>>? childOrder;

    /// <summary>A snapshot of <paramref name="node"/>; <paramref name="childOrder"/> orders the direct children (a query's), key order when null.</summary>
    internal DataSnapshot(string? key, DataNode node, IComparer<KeyValuePair<string, DataNode>>? childOrder = null)
    {
        Key = key;
        this.node = node;
        this.childOrder = childOrder;
    }

    /// <summary>
    /// A snapshot of a node holding the given JSON value, as the database would store it (nulls and empty
    /// containers vanish, arrays become integer-keyed children). Throws <see cref="FormatException"/> on invalid JSON.
    /// </summary>
    public static DataSnapshot FromJson(string? key, string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            return new DataSnapshot(key, DataNode.Parse(json));
        }
        catch (JsonException e)
        {
            throw new FormatException("Invalid JSON for a data snapshot: " + e.Message, e);
        }
    }

    public string? Key { get; }

    public bool Exists => !node.IsNull;

    public object? Value => node.ToValue(childOrder);

    public IEnumerable<IDataSnapshot> Children => OrderedChildren().Select(pair => (IDataSnapshot)new DataSnapshot(pair.Key, pair.Value));

    public long ChildrenCount => node.Children?.Count ?? 0;

    public bool HasChildren => node.Children is not null;

    internal DataNode Node => node;

    public IDataSnapshot Child(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var segments = DataNode.SplitPath(path);
        return segments.Length == 0 ? this : new DataSnapshot(segments[^1], node.GetPath(segments));
    }

    public bool HasChild(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return !node.GetPath(DataNode.SplitPath(path)).IsNull;
    }

    private IEnumerable<KeyValuePair<string, DataNode>> OrderedChildren()
    {
        if (node.Children is null)
        {
            return [];
        }
        return childOrder is null ? node.Children : node.Children.Order(childOrder);
    }

    public string? GetRawJsonValue() => node.IsNull ? null : node.ToJson();

    public override string ToString() => $"DataSnapshot {{ key = {Key}, value = {GetRawJsonValue() ?? "null"} }}";
}
