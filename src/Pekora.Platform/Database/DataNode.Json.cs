/*
 * Converts between JSON text and DataNode trees, and from trees to the plain objects that
 * snapshots hand out. Parsing recurses through FromElement and builds branches with FromChildren,
 * which drops null children, so nulls and empty containers leave no trace in the tree. Output goes
 * through ToJson for text and ToValue for objects, and neither changes the node.
 */
using System.Buffers;
using System.Collections.ObjectModel;
using System.Globalization;
using System.Text.Json;

namespace Pekora.Platform.Database;

internal sealed partial class DataNode
{
    /// <summary>
    /// Nesting deeper than 64 levels fails as a JsonException, which also bounds the recursion in
    /// FromElement.
    /// </summary>
    private static readonly JsonDocumentOptions ParseOptions = new() { MaxDepth = 64 };

    /// <summary>Parses JSON text; throws <see cref="JsonException"/> when it is not valid JSON.</summary>
    public static DataNode Parse(string json)
    {
        using var document = JsonDocument.Parse(json, ParseOptions);
        // The whole tree must be built before the document is disposed; FromChildren enumerates
        // its lazy input at once, so no element is read later.
        return FromElement(document.RootElement);
    }

    public static DataNode FromElement(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Null:
            case JsonValueKind.Undefined:
                return Null;
            case JsonValueKind.String:
                return new DataNode(element.GetString()!, null);
            case JsonValueKind.True:
                return new DataNode(true, null);
            case JsonValueKind.False:
                return new DataNode(false, null);
            case JsonValueKind.Number:
                return new DataNode(ReadNumber(element), null);
            case JsonValueKind.Array:
                // Each item is keyed by its index, so [null,5] becomes a single child "1" holding
                // 5.
                return FromChildren(element.EnumerateArray().Select((item, index) =>
                    KeyValuePair.Create(index.ToString(CultureInfo.InvariantCulture), FromElement(item))));
            default:
                return FromChildren(element.EnumerateObject().Select(property =>
                    KeyValuePair.Create(property.Name, FromElement(property.Value))));
        }
    }

    private static object ReadNumber(JsonElement element)
    {
        if (element.TryGetInt64(out var whole))
        {
            return whole;
        }
        // Reached for fractions, exponents and integers beyond 64 bits. Below 2^53 a whole double
        // converts to long exactly; 12.5 and 1e16 stay double. The cast to object keeps the
        // conditional from widening the long back to double.
        var number = element.GetDouble();
        // 1.0 and 1e3 are the integers 1 and 1000, as the database stores them.
        return Math.Floor(number) == number && Math.Abs(number) < 9007199254740992d ? (object)(long)number : number;
    }

    // Relaxed escaping: this text is JSON for JSON readers (never HTML), so Turkish letters stay readable.
    public string ToJson()
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            WriteJson(writer);
        }
        // Read only after the writer is disposed, since disposal flushes its last bytes into the
        // buffer.
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>The value in the public snapshot representation (see <see cref="IDataSnapshot"/>).</summary>
    public object? ToValue(IComparer<KeyValuePair<string, DataNode>>? childOrder = null)
    {
        if (Children is null)
        {
            return Leaf;
        }
        // An explicit order rules out the array form, whose positions come from the keys and could
        // not show that order.
        if (childOrder is null && TryGetArrayLength(out var length))
        {
            var items = new object?[length];
            foreach (var (key, child) in Children)
            {
                // Slots without a child stay null: children 0 and 2 with length 3 give [a, null,
                // c].
                items[int.Parse(key, CultureInfo.InvariantCulture)] = child.ToValue();
            }
            return new ReadOnlyCollection<object?>(items);
        }
        var map = new OrderedDictionary<string, object?>(Children.Count, StringComparer.Ordinal);
        foreach (var (key, child) in childOrder is null ? Children : (IEnumerable<KeyValuePair<string, DataNode>>)Children.Order(childOrder))
        {
            // Insertion order is what callers enumerate. The given order covers direct children
            // only; deeper levels use key order.
            map.Add(key, child.ToValue());
        }
        return new ReadOnlyDictionary<string, object?>(map);
    }
}
