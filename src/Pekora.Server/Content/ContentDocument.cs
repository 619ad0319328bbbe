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

    /// <summary>Parses a file's bytes; <paramref name="error"/> says why when it is not JSON.</summary>
    public static JsonNode? Parse(byte[] bytes, out string? error)
    {
        try
        {
            error = null;
            return JsonNode.Parse(bytes, documentOptions: new JsonDocumentOptions { MaxDepth = KeyRules.MaxDepth });
        }
        catch (JsonException e)
        {
            error = "not valid JSON: " + e.Message;
            return null;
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
