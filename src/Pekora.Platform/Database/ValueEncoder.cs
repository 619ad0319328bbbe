/*
 * Serialises a value by walking it recursively: ToJson sets up the buffer and writer, and Write
 * picks the JSON form from the runtime type, calling itself for the contents of dictionaries and
 * sequences. The order of the cases matters, because one object can match several of them.
 * Whatever has no JSON form here raises ArgumentException, so nothing is returned for a partly
 * written value. Query bounds use the same code through QueryConstraints.Literal.
 */
using System.Buffers;
using System.Collections;
using System.Text;
using System.Text.Json;

namespace Pekora.Platform.Database;

/// <summary>Turns the values the application writes into JSON.</summary>
internal static class ValueEncoder
{
    private const int MaxDepth = 32;

    public static string ToJson(object? value)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        // The writer keeps output back until it is flushed, so it must be disposed before the
        // buffer is read.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            Write(writer, value, 0);
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public static byte[] ToJsonBytes(object? value) => Encoding.UTF8.GetBytes(ToJson(value));

    private static void Write(Utf8JsonWriter writer, object? value, int depth)
    {
        // The outermost value is at depth 0, so 32 containers may surround a scalar and a 33rd
        // makes it fail. This also ends the walk of a collection that contains itself before the
        // stack runs out.
        if (depth > MaxDepth)
        {
            throw new ArgumentException($"The value is nested deeper than {MaxDepth} levels.", nameof(value));
        }
        switch (value)
        {
            case null:
                writer.WriteNullValue();
                break;
            case string text:
                writer.WriteStringValue(text);
                break;
            case bool flag:
                writer.WriteBooleanValue(flag);
                break;
            // Each of these types fits in a long. Only ulong can exceed it, so it has its own
            // case.
            case int or long or short or byte or sbyte or ushort or uint:
                writer.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case ulong whole:
                writer.WriteNumberValue(whole);
                break;
            case float or double:
                var number = Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture);
                if (!double.IsFinite(number))
                {
                    throw new ArgumentException("NaN and infinite numbers cannot be stored.", nameof(value));
                }
                writer.WriteNumberValue(number);
                break;
            // Written directly, since a detour through double could lose digits.
            case decimal exact:
                writer.WriteNumberValue(exact);
                break;
            // Stores a marker object, {".sv":"timestamp"}, and not a time read from the local
            // clock.
            case ServerValue.TimestampPlaceholder:
                writer.WriteStartObject();
                writer.WriteString(".sv", "timestamp");
                writer.WriteEndObject();
                break;
            // Takes Dictionary<string, int> and the like, which are not sequences of string and
            // object pairs and so would miss the next case. Key types are known only at run time
            // here, hence the check on each entry.
            case IDictionary map:
                writer.WriteStartObject();
                foreach (DictionaryEntry entry in map)
                {
                    writer.WritePropertyName(entry.Key as string
                        ?? throw new ArgumentException("Dictionary keys must be strings.", nameof(value)));
                    Write(writer, entry.Value, depth + 1);
                }
                writer.WriteEndObject();
                break;
            // Must stay ahead of the plain sequence case, which would start an array and then fail
            // on the first pair.
            case IEnumerable<KeyValuePair<string, object?>> pairs:
                writer.WriteStartObject();
                foreach (var (key, item) in pairs)
                {
                    writer.WritePropertyName(key);
                    Write(writer, item, depth + 1);
                }
                writer.WriteEndObject();
                break;
            // Strings are sequences too, but were taken by an earlier case. An empty sequence
            // becomes [].
            case IEnumerable items:
                writer.WriteStartArray();
                foreach (var item in items)
                {
                    Write(writer, item, depth + 1);
                }
                writer.WriteEndArray();
                break;
            default:
                throw new ArgumentException($"Values of type {value.GetType().Name} cannot be stored in the database.", nameof(value));
        }
    }
}
