/*
 * Converts the writes of one commit to a single JSON text and back, so that they can be replayed
 * from the log. Encode and Decode must agree on the keys "b", "m" and "e" and on the order of path
 * and value in each entry. Entry order is kept both ways.
 */
using System.Buffers;
using System.Text;
using System.Text.Json;
using Pekora.Server.Database.Tree;

namespace Pekora.Server.Database.Storage;

/// <summary>
/// The text of one change-log row: the writes of one commit as
/// <c>[{"b":"/base","m":false,"e":[["/path",value],…]},…]</c>, values in their canonical JSON.
/// </summary>
internal static class ChangeLogBody
{
    public static string Encode(IReadOnlyList<CommittedWrite> writes)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { SkipValidation = true, Encoder = JsonText.Encoder }))
        {
            writer.WriteStartArray();
            foreach (var write in writes)
            {
                writer.WriteStartObject();
                writer.WriteString("b", write.BasePath.ToString());
                writer.WriteBoolean("m", write.IsMerge);
                writer.WriteStartArray("e");
                foreach (var (path, value) in write.Entries)
                {
                    writer.WriteStartArray();
                    writer.WriteStringValue(path.ToString());
                    value.WriteJson(writer);
                    writer.WriteEndArray();
                }
                writer.WriteEndArray();
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
        }
        // Read only after the writer is disposed, which flushes its last bytes into the buffer.
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// The sequence number serves only to name the row in an error.
    /// </summary>
    public static IEnumerable<CommittedWrite> Decode(string body, long seq)
    {
        using var document = JsonDocument.Parse(body);
        // Filled completely before returning: the document is disposed on return, so a lazy
        // sequence would read from it too late.
        var writes = new List<CommittedWrite>();
        foreach (var write in document.RootElement.EnumerateArray())
        {
            var entries = new List<(DbPath, Node)>();
            foreach (var entry in write.GetProperty("e").EnumerateArray())
            {
                var path = Path(entry[0].GetString()!, seq);
                // Stored values hold no server values any more, so the clock given here is never read.
                entries.Add((path, JsonBodyParser.Parse(Encoding.UTF8.GetBytes(entry[1].GetRawText()), path.Count, 0)));
            }
            writes.Add(new CommittedWrite(Path(write.GetProperty("b").GetString()!, seq), write.GetProperty("m").GetBoolean(), entries));
        }
        return writes;
    }

    /// <summary>
    /// An unreadable path stops the decoding of the whole row, since leaving out one write would
    /// let the reader's tree drift from the committed one.
    /// </summary>
    private static DbPath Path(string text, long seq) =>
        DbPath.TryParse(text, out _) ?? throw new InvalidOperationException($"Change {seq} of the database log names an invalid path; the log is damaged.");
}
