using System.Text.Json;

namespace Pekora.Platform.Database;

/// <summary>The snapshot of one node; built by the client from server data, or from JSON text by <see cref="FromJson"/>.</summary>
public sealed class DataSnapshot : IDataSnapshot
{
    private readonly DataNode node;

    internal DataSnapshot(string? key, DataNode node)
    {
        Key = key;
        this.node = node;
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

    public object? Value => node.ToValue();

    public IEnumerable<IDataSnapshot> Children =>
        node.Children is null ? [] : node.Children.Select(pair => (IDataSnapshot)new DataSnapshot(pair.Key, pair.Value));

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

    public string? GetRawJsonValue() => node.IsNull ? null : node.ToJson();

    public override string ToString() => $"DataSnapshot {{ key = {Key}, value = {GetRawJsonValue() ?? "null"} }}";
}
