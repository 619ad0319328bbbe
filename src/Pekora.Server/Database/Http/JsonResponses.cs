using System.Buffers;
using System.Text.Json;

namespace Pekora.Server.Database.Http;

/// <summary>Writes database responses: JSON bodies with the headers every response carries.</summary>
internal static class JsonResponses
{
    public const string ContentType = "application/json; charset=utf-8";

    public static async Task WriteAsync(HttpContext context, int status, ReadOnlyMemory<byte> body)
    {
        var response = context.Response;
        response.StatusCode = status;
        response.ContentType = ContentType;
        response.Headers.CacheControl = "no-cache";
        response.ContentLength = body.Length;
        await response.BodyWriter.WriteAsync(body, context.RequestAborted).ConfigureAwait(false);
    }

    public static Task ErrorAsync(HttpContext context, int status, string message)
    {
        var buffer = new ArrayBufferWriter<byte>(128);
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = Tree.JsonText.Encoder }))
        {
            writer.WriteStartObject();
            writer.WriteString("error", message);
            writer.WriteEndObject();
        }
        return WriteAsync(context, status, buffer.WrittenMemory);
    }

    public static Task SilentAsync(HttpContext context)
    {
        context.Response.StatusCode = StatusCodes.Status204NoContent;
        context.Response.Headers.CacheControl = "no-cache";
        return Task.CompletedTask;
    }

    public static Task PermissionDeniedAsync(HttpContext context) =>
        ErrorAsync(context, StatusCodes.Status401Unauthorized, "Permission denied");
}
