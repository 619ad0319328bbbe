using System.Text;
using System.Threading.Channels;

namespace Pekora.LoadBench;

/// <summary>
/// The reference peer: Kestrel returning fixed bytes from memory with the database's headers, and a bare SSE loop
/// (POST /publish sends one event to every open GET /sse).
/// </summary>
internal static class BareServer
{
    public static async Task<int> RunAsync(Options options)
    {
        var files = Directory.GetFiles(options.Text("dir")).ToDictionary(f => "/" + Path.GetFileName(f), File.ReadAllBytes, StringComparer.Ordinal);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls($"http://127.0.0.1:{options.Number("port", 18082)}");
        var app = builder.Build();
        var listeners = new List<Channel<byte[]>>();
        // No routing at all: the least work Kestrel can do per request.
        app.Run(context => context.Request.Path.Value switch
        {
            "/sse" => StreamAsync(context, listeners),
            "/sse.json" => PublishAsync(context, listeners),
            var path when files.TryGetValue(path ?? "", out var bytes) => ServeAsync(context, bytes),
            _ => NotFound(context),
        });
        await app.RunAsync();
        return 0;
    }

    private static Task NotFound(HttpContext context)
    {
        context.Response.StatusCode = 404;
        return Task.CompletedTask;
    }

    private static Task ServeAsync(HttpContext context, byte[] bytes)
    {
        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.Headers.CacheControl = "no-cache";
        context.Response.ContentLength = bytes.Length;
        return context.Response.Body.WriteAsync(bytes).AsTask();
    }

    private static async Task StreamAsync(HttpContext context, List<Channel<byte[]>> listeners)
    {
        var channel = Channel.CreateBounded<byte[]>(256);
        lock (listeners)
        {
            listeners.Add(channel);
        }
        context.Response.ContentType = "text/event-stream";
        await context.Response.Body.WriteAsync(Encoding.UTF8.GetBytes("event: put\ndata: {\"path\":\"/\",\"data\":null}\n\n"));
        await context.Response.Body.FlushAsync();
        try
        {
            await foreach (var message in channel.Reader.ReadAllAsync(context.RequestAborted))
            {
                await context.Response.Body.WriteAsync(message);
                await context.Response.Body.FlushAsync();
            }
        }
        catch (OperationCanceledException)
        {
        }
        finally
        {
            lock (listeners)
            {
                listeners.Remove(channel);
            }
        }
    }

    private static async Task PublishAsync(HttpContext context, List<Channel<byte[]>> listeners)
    {
        using var reader = new StreamReader(context.Request.Body);
        var body = await reader.ReadToEndAsync();
        var message = Encoding.UTF8.GetBytes("event: put\ndata: {\"path\":\"/\",\"data\":" + body + "}\n\n");
        lock (listeners)
        {
            foreach (var listener in listeners)
            {
                listener.Writer.TryWrite(message);
            }
        }
        await context.Response.WriteAsync(body);
    }
}
