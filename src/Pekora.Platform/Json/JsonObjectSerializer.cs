using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Pekora.Platform.Json;

/// <summary>
/// The JSON object serializer on System.Text.Json. Records listed in the given source-generated contexts are read
/// and written through their generated metadata (the start-up load is on the hot path); any other record falls
/// back to reflection with the same rules.
/// </summary>
/// <remarks>Source-generated contexts must include fields, since records carry public fields only.</remarks>
public sealed class JsonObjectSerializer : IJsonObjectSerializer
{
    private readonly JsonSerializerOptions options;

    public JsonObjectSerializer(params IJsonTypeInfoResolver[] generated)
    {
        ArgumentNullException.ThrowIfNull(generated);
        options = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = false,
            // Stored and sent as data, never embedded in a page: Turkish letters stay as they are instead of \u escapes.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = JsonTypeInfoResolver.Combine([.. generated, new DefaultJsonTypeInfoResolver()])
                .WithAddedModifier(EmptyValues.Apply),
        };
        options.MakeReadOnly();
    }

    public string ToJson<T>(T value) => JsonSerializer.Serialize(value, TypeInfo<T>());

    public T? FromJson<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            return JsonSerializer.Deserialize(json, TypeInfo<T>());
        }
        catch (JsonException e)
        {
            throw Invalid<T>(e);
        }
    }

    public T? FromJson<T>(ReadOnlySpan<byte> utf8Json)
    {
        try
        {
            return JsonSerializer.Deserialize(utf8Json, TypeInfo<T>());
        }
        catch (JsonException e)
        {
            throw Invalid<T>(e);
        }
    }

    private JsonTypeInfo<T> TypeInfo<T>() => (JsonTypeInfo<T>)options.GetTypeInfo(typeof(T));

    private static JsonReadException Invalid<T>(JsonException e)
    {
        // The reader's own message carries line and byte position; drop the type-path noise it sometimes prefixes.
        var where = e.LineNumber is { } line ? $" (line {line + 1}, byte {e.BytePositionInLine + 1})" : "";
        var detail = (e.InnerException?.Message ?? e.Message) + where;
        return new JsonReadException(typeof(T), detail, e);
    }
}
