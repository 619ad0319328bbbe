using System.Text.Json;
using System.Text.Json.Nodes;
using Pekora.Server.Database.Tree;

namespace Pekora.Server.Content;

/// <summary>
/// The content file operators import and export: the "v1" subtree as one JSON document. Picture links in it are
/// relative to the backend ("media/NAME.png"), so the same file works on the embedded server at any port and on a
/// school's shared server.
/// </summary>
public static class ContentDocument
{
    /// <summary>Where the content lives in the database.</summary>
    public const string DatabasePath = "/v1";

    public const string MediaPrefix = "media/";

    /// <summary>Parses a file's bytes; <paramref name="problem"/> says where and why when it is not JSON or holds a text that is not.</summary>
    public static JsonNode? Parse(byte[] bytes, out ContentProblem? problem)
    {
        try
        {
            // A key given twice is refused here: the validator's first look-up in that object would throw.
            // The scan first: it allocates nothing, so a file with one enormous text is refused before a parse copies
            // it (the parser's buffers are pooled, and a pool keeps what it was given).
            problem = BadText(bytes);
            return problem is null ? JsonNode.Parse(bytes, documentOptions: new JsonDocumentOptions { MaxDepth = KeyRules.MaxDepth, AllowDuplicateProperties = false }) : null;
        }
        catch (JsonException e)
        {
            problem = new ContentProblem("v1", "not valid JSON: " + e.Message);
            return null;
        }
    }

    // Texts are turned into strings only when first read, so a byte that is not UTF-8 or a lone escaped surrogate
    // would fail whatever reads it first; found here instead, with its place, in one pass over the tokens. A text
    // longer than the database stores is found here too.
    private static ContentProblem? BadText(byte[] bytes)
    {
        // Each open array holds the index of its element being read (−1 before the first); an object holds this.
        const int ObjectFrame = -2;
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = KeyRules.MaxDepth });
        var place = new List<string> { "v1" };
        var indexes = new Stack<int>();
        while (reader.Read())
        {
            if (indexes.Count > 0 && indexes.Peek() != ObjectFrame && reader.TokenType is not (JsonTokenType.EndArray or JsonTokenType.EndObject))
            {
                // The next element of an array: its index is its place.
                var index = indexes.Pop() + 1;
                indexes.Push(index);
                place[^1] = index.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            switch (reader.TokenType)
            {
                case JsonTokenType.PropertyName when !Readable(ref reader):
                    return new ContentProblem(string.Join('/', place.SkipLast(1)), "a key in it is not valid text (a byte that is not UTF-8, or a lone surrogate)");
                case JsonTokenType.PropertyName:
                    place[^1] = reader.GetString()!;
                    break;
                case JsonTokenType.String when TooLong(ref reader):
                    return new ContentProblem(string.Join('/', place), "the text is longer than 10 MB");
                case JsonTokenType.String when !Readable(ref reader):
                    return new ContentProblem(string.Join('/', place), "the text is not valid (a byte that is not UTF-8, or a lone surrogate)");
                case JsonTokenType.StartObject or JsonTokenType.StartArray:
                    indexes.Push(reader.TokenType == JsonTokenType.StartArray ? -1 : ObjectFrame);
                    place.Add("");
                    break;
                case JsonTokenType.EndObject or JsonTokenType.EndArray:
                    indexes.Pop();
                    place.RemoveAt(place.Count - 1);
                    break;
            }
        }
        return null;
    }

    // An unescaped text's length is exact; an escape is at least two bytes for one, so only a text between the two
    // bounds is decoded to be measured.
    private static bool TooLong(ref Utf8JsonReader reader)
    {
        var length = reader.HasValueSequence ? reader.ValueSequence.Length : reader.ValueSpan.Length;
        if (length <= KeyRules.MaxStringBytes)
        {
            return false;
        }
        if (!reader.ValueIsEscaped || length > 6L * KeyRules.MaxStringBytes)
        {
            return true;
        }
        return Readable(ref reader) && System.Text.Encoding.UTF8.GetByteCount(reader.GetString()!) > KeyRules.MaxStringBytes;
    }

    private static bool Readable(ref Utf8JsonReader reader)
    {
        try
        {
            _ = reader.GetString();
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>
    /// The document as the database stores and exports it: keys in the database's order, indented, Turkish letters
    /// unescaped. An export of an imported file gives these bytes back.
    /// </summary>
    public static byte[] ToCanonicalJson(JsonObject content)
    {
        ArgumentNullException.ThrowIfNull(content);
        return ToNode(content, nowMilliseconds: 0).Serialize(indented: true);
    }

    internal static Node ToNode(JsonObject content, long nowMilliseconds) =>
        JsonBodyParser.Parse(JsonSerializer.SerializeToUtf8Bytes(content), baseDepth: 1, nowMilliseconds);

    /// <summary>The picture links of one question: the pieces of "image_urls" (split at '|', empty pieces skipped), then "image_url".</summary>
    public static IEnumerable<(string Field, string Link)> PictureLinks(JsonObject question)
    {
        ArgumentNullException.ThrowIfNull(question);
        if (question["image_urls"] is { } urls && urls.GetValueKind() == JsonValueKind.String)
        {
            foreach (var piece in urls.GetValue<string>().Split('|', StringSplitOptions.RemoveEmptyEntries))
            {
                yield return ("image_urls", piece);
            }
        }
        if (question["image_url"] is { } url && url.GetValueKind() == JsonValueKind.String && url.GetValue<string>().Length > 0)
        {
            yield return ("image_url", url.GetValue<string>());
        }
    }

    /// <summary>The file name of a link "media/NAME.png", or null when the link is not one of the server's pictures.</summary>
    public static string? MediaName(string link)
    {
        ArgumentNullException.ThrowIfNull(link);
        if (!link.StartsWith(MediaPrefix, StringComparison.Ordinal))
        {
            return null;
        }
        var name = link[MediaPrefix.Length..];
        return Media.MediaEndpoints.IsSafeName(name) ? name : null;
    }
}
