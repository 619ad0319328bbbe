/*
 * Encodes each event to bytes once so that one message can be offered to many listeners: fixed
 * events are built at type initialization, while put and patch share one JSON encoder.
 */
using System.Buffers;
using System.Text;
using System.Text.Json;
using Pekora.Protocol;
using Pekora.Server.Database.Tree;

namespace Pekora.Server.Database.Streaming;

/// <summary>One encoded Server-Sent Event; <see cref="CloseAfter"/> ends the stream once it is sent.</summary>
internal sealed record SseMessage(ReadOnlyMemory<byte> Bytes, bool CloseAfter = false)
{
    public static SseMessage KeepAlive { get; } = new(Encoding.UTF8.GetBytes($"event: {StreamEvents.KeepAlive}\ndata: null\n\n"));

    public static SseMessage Cancel { get; } =
        new(Encoding.UTF8.GetBytes($"event: {StreamEvents.Cancel}\ndata: \"Permission denied\"\n\n"), CloseAfter: true);

    public static SseMessage AuthRevoked { get; } =
        new(Encoding.UTF8.GetBytes($"event: {StreamEvents.AuthRevoked}\ndata: \"credential is no longer valid\"\n\n"), CloseAfter: true);

    /// <summary>put {"path": ..., "data": value}.</summary>
    public static SseMessage Put(DbPath relative, Node data) => Encode(StreamEvents.Put, relative, writer => data.WriteJson(writer));

    /// <summary>patch {"path": ..., "data": {child path: value, ...}}.</summary>
    public static SseMessage Patch(DbPath relative, IEnumerable<(DbPath Child, Node Value)> children) =>
        Encode(StreamEvents.Patch, relative, writer =>
        {
            writer.WriteStartObject();
            foreach (var (child, value) in children)
            {
                // Cuts the first character off the path text and keeps a deeper child as one flat
                // key. ListenerHub.Describe sends a put when an entry equals the base path, so a
                // child here is never empty.
                writer.WritePropertyName(child.ToString()[1..]);
                value.WriteJson(writer);
            }
            writer.WriteEndObject();
        });

    /// <summary>
    /// The callback must write exactly one JSON value, because SkipValidation stops the writer from
    /// rejecting a malformed sequence.
    /// </summary>
    private static SseMessage Encode(string name, DbPath relative, Action<Utf8JsonWriter> writeData)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        buffer.Write(Encoding.UTF8.GetBytes("event: " + name + "\ndata: "));
        // Disposing the writer flushes its pending JSON, which must reach the buffer before the
        // blank line that ends the event.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { SkipValidation = true, Encoder = Tree.JsonText.Encoder }))
        {
            writer.WriteStartObject();
            writer.WriteString("path", relative.ToString());
            writer.WritePropertyName("data");
            writeData(writer);
            writer.WriteEndObject();
        }
        buffer.Write("\n\n"u8);
        // This is a view of the buffer, not a copy; nothing writes to the buffer afterwards.
        return new SseMessage(buffer.WrittenMemory);
    }
}
