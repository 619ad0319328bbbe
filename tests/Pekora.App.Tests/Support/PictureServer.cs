using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using SkiaSharp;

namespace Pekora.App.Tests.Support;

/// <summary>
/// A loopback HTTP server for picture downloads: real PNG bytes, error statuses, a route that never answers,
/// and bytes that are not a picture. Counts the requests per path.
/// </summary>
internal sealed class PictureServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly ConcurrentDictionary<string, int> hits = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> failuresLeft = new(StringComparer.Ordinal);

    private PictureServer(WebApplication app) => this.app = app;

    public string BaseUrl { get; private set; } = string.Empty;

    public static async Task<PictureServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        var server = new PictureServer(app);
        app.Use(async (context, next) =>
        {
            server.hits.AddOrUpdate(context.Request.Path.Value ?? string.Empty, 1, (_, n) => n + 1);
            await next(context);
        });
        app.MapGet("/pic/{size:int}/{name}", (int size, string name) => Results.Bytes(Png(size, size, name.Length), "image/png"));
        app.MapGet("/flaky/{name}", (string name) =>
        {
            var left = server.failuresLeft.GetOrAdd(name, 2);
            if (left > 0)
            {
                server.failuresLeft[name] = left - 1;
                return Results.StatusCode(503);
            }

            return Results.Bytes(Png(64, 48, 3), "image/png");
        });
        app.MapGet("/missing/{name}", () => Results.NotFound());
        app.MapGet("/never", async (HttpContext context) =>
        {
            await Task.Delay(Timeout.Infinite, context.RequestAborted);
            return Results.Ok();
        });
        app.MapGet("/text", () => Results.Text("bu bir resim değil", "image/png"));
        await app.StartAsync();
        server.BaseUrl = app.Urls.First();
        return server;
    }

    public static byte[] Png(int width, int height, int seed)
    {
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(new SKColor((byte)(seed * 40), 120, 200));
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    public string Url(string path) => BaseUrl + path;

    public int Hits(string path) => hits.TryGetValue(path, out var n) ? n : 0;

    public async ValueTask DisposeAsync() => await app.DisposeAsync();
}
