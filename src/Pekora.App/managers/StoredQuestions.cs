using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Orvanta.Scripts.Database;
using Pekora.Platform.Json;
using Pekora.Runtime.Logging;

namespace Orvanta.Scripts.Managers;

/// <summary>
/// The question bundles of played topics, as stored under the questions key. At start-up the text is only scanned:
/// each bundle's unit and topic ids are read and its question list is kept as the stored UTF-8 bytes, read into
/// records when that topic is first opened. Unread bundles are written back byte for byte.
/// </summary>
internal sealed class StoredQuestions
{
    private readonly List<QuestionsEntry> entries;
    private readonly Dictionary<QuestionsEntry, ReadOnlyMemory<byte>> unread;

    private StoredQuestions(long timestamp, List<QuestionsEntry> entries, Dictionary<QuestionsEntry, ReadOnlyMemory<byte>> unread)
    {
        Timestamp = timestamp;
        this.entries = entries;
        this.unread = unread;
    }

    /// <summary>No bundles, time stamp 0.</summary>
    public static StoredQuestions Empty() => new(0, [], new(ReferenceEqualityComparer.Instance));

    public long Timestamp { get; }

    public int Count => entries.Count;

    /// <summary>
    /// Scans a stored questions wrapper. The whole text is checked to be JSON, and the wrapper's own members to be
    /// of their kinds; the questions inside a bundle are checked when it is opened.
    /// </summary>
    /// <returns>Null for the JSON literal null, which holds no record.</returns>
    /// <exception cref="JsonReadException">The text is not a questions wrapper.</exception>
    public static StoredQuestions? Index(ReadOnlyMemory<byte> utf8)
    {
        var entries = new List<QuestionsEntry>();
        var unread = new Dictionary<QuestionsEntry, ReadOnlyMemory<byte>>(ReferenceEqualityComparer.Instance);
        long timestamp = 0;
        var reader = new Utf8JsonReader(utf8.Span);
        try
        {
            reader.Read();
            if (reader.TokenType == JsonTokenType.Null)
            {
                Finish(ref reader);
                return null;
            }

            Expect(ref reader, JsonTokenType.StartObject, "the wrapper");
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                if (reader.ValueTextEquals("timestamp"u8))
                {
                    reader.Read();
                    timestamp = reader.TokenType == JsonTokenType.Null ? 0
                        : reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out var stamp) ? stamp
                        : throw new JsonException("\"timestamp\" is not a 64-bit integer.");
                }
                else if (reader.ValueTextEquals("entries"u8))
                {
                    reader.Read();
                    if (reader.TokenType != JsonTokenType.Null)
                    {
                        Expect(ref reader, JsonTokenType.StartArray, "\"entries\"");
                        entries.Clear();
                        unread.Clear();
                        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                        {
                            ReadBundle(ref reader, utf8, entries, unread);
                        }
                    }
                }
                else
                {
                    reader.Read();
                    reader.Skip();
                }
            }

            Finish(ref reader);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // A key or text that is not UTF-8, or holds a lone escaped surrogate, fails only when it is compared or read.
            var where = e is JsonException { LineNumber: { } line } json ? $" (line {line + 1}, byte {json.BytePositionInLine + 1})" : $" (byte {reader.TokenStartIndex + 1})";
            throw new JsonReadException(typeof(QuestionsEntryWrapper), e.Message + where, e);
        }

        return new StoredQuestions(timestamp, entries, unread);
    }

    /// <summary>The first bundle of this unit and topic, read now if it was not; null when there is none.</summary>
    public List<QuestionEntry>? Find(string unitId, string topicId, IJsonObjectSerializer json, HostLog log)
    {
        for (var i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            if (!string.Equals(entry.unit_id, unitId, StringComparison.Ordinal) || !string.Equals(entry.topic_id, topicId, StringComparison.Ordinal))
            {
                continue;
            }

            if (Open(entry, json, log))
            {
                return entry.questions;
            }

            // The damaged bundle is gone; a later one for the same topic may still serve.
            i--;
        }

        return null;
    }

    /// <summary>Every bundle, each read; a bundle that cannot be read is logged and dropped.</summary>
    public List<QuestionsEntry> All(IJsonObjectSerializer json, HostLog log)
    {
        foreach (var entry in entries.ToArray())
        {
            Open(entry, json, log);
        }

        return entries;
    }

    public void Add(QuestionsEntry entry) => entries.Add(entry);

    /// <summary>The stored form of the whole list: the questions wrapper, compact, unread bundles as they were.</summary>
    public string ToJson(IJsonObjectSerializer json)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, SkipValidation = true }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("timestamp", Timestamp);
            writer.WriteStartArray("entries");
            foreach (var entry in entries)
            {
                if (unread.TryGetValue(entry, out var raw))
                {
                    writer.WriteStartObject();
                    writer.WriteString("unit_id", entry.unit_id ?? "");
                    writer.WriteString("topic_id", entry.topic_id ?? "");
                    writer.WritePropertyName("questions");
                    writer.WriteRawValue(raw.Span, skipInputValidation: true);
                    writer.WriteEndObject();
                }
                else
                {
                    writer.WriteRawValue(json.ToJson(entry), skipInputValidation: true);
                }
            }

            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private bool Open(QuestionsEntry entry, IJsonObjectSerializer json, HostLog log)
    {
        if (!unread.TryGetValue(entry, out var raw))
        {
            return true;
        }

        try
        {
            var read = json.FromJson<List<QuestionEntry>>(raw.Span) ?? [];
            read.RemoveAll(q => q is null);
            entry.questions = read;
            unread.Remove(entry);
            return true;
        }
        catch (JsonReadException e)
        {
            // Dropped from memory, so the next store of the list no longer carries it and the topic is downloaded again.
            log.Error($"The stored questions of topic \"{entry.topic_id}\" (unit \"{entry.unit_id}\") under {CacheManager.QUESTIONS} cannot be read and are dropped: {e.Message}", e);
            unread.Remove(entry);
            entries.Remove(entry);
            return false;
        }
    }

    private static void ReadBundle(ref Utf8JsonReader reader, ReadOnlyMemory<byte> utf8, List<QuestionsEntry> entries, Dictionary<QuestionsEntry, ReadOnlyMemory<byte>> unread)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return;
        }

        Expect(ref reader, JsonTokenType.StartObject, "a bundle");
        var entry = new QuestionsEntry();
        ReadOnlyMemory<byte>? raw = null;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (reader.ValueTextEquals("unit_id"u8))
            {
                entry.unit_id = Text(ref reader, "unit_id");
            }
            else if (reader.ValueTextEquals("topic_id"u8))
            {
                entry.topic_id = Text(ref reader, "topic_id");
            }
            else if (reader.ValueTextEquals("questions"u8))
            {
                reader.Read();
                if (reader.TokenType == JsonTokenType.Null)
                {
                    raw = null;
                    continue;
                }

                Expect(ref reader, JsonTokenType.StartArray, "\"questions\"");
                var start = (int)reader.TokenStartIndex;
                reader.Skip();
                raw = utf8[start..(int)reader.BytesConsumed];
            }
            else
            {
                reader.Read();
                reader.Skip();
            }
        }

        entries.Add(entry);
        if (raw is { } questions)
        {
            unread[entry] = questions;
        }
    }

    private static string Text(ref Utf8JsonReader reader, string member)
    {
        reader.Read();
        return reader.TokenType switch
        {
            JsonTokenType.Null => "",
            JsonTokenType.String => reader.GetString() ?? "",
            _ => throw new JsonException($"\"{member}\" is not a text."),
        };
    }

    private static void Expect(ref Utf8JsonReader reader, JsonTokenType wanted, string what)
    {
        if (reader.TokenType != wanted)
        {
            throw new JsonException($"{what} is {reader.TokenType}, not {wanted}.");
        }
    }

    // Anything after the one value is an error, as it is for the serializer.
    private static void Finish(ref Utf8JsonReader reader)
    {
        if (reader.Read())
        {
            throw new JsonException("There is more after the questions wrapper.");
        }
    }
}
