using System.Buffers;
using System.IO.Pipelines;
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
        await WriteChunkedAsync(response.BodyWriter, body, flushLast: true, context.RequestAborted).ConfigureAwait(false);
    }

    private const int ChunkBytes = 64 * 1024;

    /// <summary>
    /// Copies <paramref name="body"/> into the connection piece by piece, waiting for each piece to drain before the
    /// next, so a client that reads slowly (or not at all) holds one piece of memory, not the whole value. Values are
    /// shared by all readers; only the pieces are per connection. False when the client is gone.
    /// </summary>
    public static async ValueTask<bool> WriteChunkedAsync(PipeWriter writer, ReadOnlyMemory<byte> body, bool flushLast, CancellationToken cancellationToken)
    {
        while (body.Length > ChunkBytes)
        {
            writer.Write(body.Span[..ChunkBytes]);
            body = body[ChunkBytes..];
            var flushed = await writer.FlushAsync(cancellationToken).ConfigureAwait(false);
            if (flushed.IsCompleted || flushed.IsCanceled)
            {
                return false;
            }
        }
        writer.Write(body.Span);
        if (flushLast)
        {
            var flushed = await writer.FlushAsync(cancellationToken).ConfigureAwait(false);
            return !flushed.IsCompleted && !flushed.IsCanceled;
        }
        return true;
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
