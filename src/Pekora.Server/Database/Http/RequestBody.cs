using Microsoft.AspNetCore.Http.Features;

namespace Pekora.Server.Database.Http;

/// <summary>Reads a request body up to a limit.</summary>
internal static class RequestBody
{
    private const int InitialBytes = 16 * 1024;

    /// <summary>The body, or null when it is larger than <paramref name="limit"/> bytes.</summary>
    public static async Task<byte[]?> ReadAsync(HttpContext context, long limit)
    {
        // Our limit is the one that counts; Kestrel's default would cut imports short, and would drop the connection
        // (instead of letting the client read our 413) when the refused body is drained after the answer.
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } sizeFeature)
        {
            sizeFeature.MaxRequestBodySize = null;
        }
        if (context.Request.ContentLength > limit)
        {
            return null;
        }
        // Grown as bytes arrive: a declared length is only a claim, and many idle requests claiming 16 MB cost nothing.
        using var buffer = new MemoryStream((int)Math.Min(context.Request.ContentLength ?? 4096, InitialBytes));
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await context.Request.Body.ReadAsync(chunk, context.RequestAborted).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > limit)
            {
                return null;
            }
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }
}
