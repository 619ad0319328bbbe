using Microsoft.AspNetCore.Http.Features;

namespace Pekora.Server.Database.Http;

/// <summary>Reads a request body up to a limit.</summary>
internal static class RequestBody
{
    private const int InitialBytes = 16 * 1024;

    /// <summary>The body, or null when it is larger than <paramref name="limit"/> bytes.</summary>
    /// <param name="trusted">
    /// The caller is the operator (an import): a declared length is believed and read into one array of that size,
    /// where growing by doubling and copying would hold three times a large body at once.
    /// </param>
    public static async Task<byte[]?> ReadAsync(HttpContext context, long limit, bool trusted = false)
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
        if (trusted && context.Request.ContentLength is > InitialBytes and var declared)
        {
            var body = new byte[declared];
            var filled = 0;
            int got;
            while (filled < body.Length && (got = await context.Request.Body.ReadAsync(body.AsMemory(filled), context.RequestAborted).ConfigureAwait(false)) > 0)
            {
                filled += got;
            }
            // Kestrel ends the body at its declared length; a shorter one broke off.
            return filled == body.Length ? body : null;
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
