/*
 * Runs a real web server on loopback and checks that a capped read returns the whole body up to
 * the cap and null above it. xUnit builds a new instance per case, so each case starts and stops
 * its own server, while the static client is shared. Each size is served with and without a length
 * header, because the reader has to refuse an oversized body either way.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Pekora.Platform.Web;

namespace Pekora.Platform.Tests.Web;

/// <summary>The capped body read the web loader and the ad client share, against a server on loopback.</summary>
public sealed class HttpBodyTests : IAsyncLifetime
{
    private const int Cap = 200_000;
    private static readonly HttpClient Http = new();
    private WebApplication app = null!;
    private string baseUrl = string.Empty;

    public async Task InitializeAsync()
    {
        // Port 0 lets the system pick a free port, so the real address is known only after
        // StartAsync.
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        app = builder.Build();
        // Declared: the length is sent up front. Streamed: chunked, so only reading finds the size.
        app.MapGet("/declared/{size:int}", (int size) => Results.Bytes(Body(size), "application/octet-stream"));
        app.MapGet("/streamed/{size:int}", async (HttpContext context, int size) =>
        {
            var body = Body(size);
            // A body of 200,000 bytes goes out as six pieces of 30,000 and one of 20,000; size 0
            // writes nothing.
            for (var at = 0; at < size; at += 30_000)
            {
                await context.Response.Body.WriteAsync(body.AsMemory(at, Math.Min(30_000, size - at)));
                await context.Response.Body.FlushAsync();
            }
        });
        await app.StartAsync();
        baseUrl = app.Urls.First();
    }

    public async Task DisposeAsync() => await app.DisposeAsync();

    [Theory]
    [InlineData("declared", Cap, true)]
    [InlineData("declared", Cap + 1, false)]
    [InlineData("streamed", Cap, true)]
    [InlineData("streamed", Cap + 1, false)]
    [InlineData("declared", 0, true)]
    public async Task A_body_up_to_the_cap_is_read_whole_and_a_larger_one_is_refused(string kind, int size, bool read)
    {
        // Without ResponseHeadersRead the client would buffer the body first, and the streamed
        // case would then report a length.
        using var response = await Http.GetAsync(new Uri($"{baseUrl}/{kind}/{size}"), HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(kind == "declared" ? size : null, response.Content.Headers.ContentLength);

        var body = await HttpBody.ReadCappedAsync(response, Cap, CancellationToken.None);

        Assert.Equal(read ? Body(size) : null, body);
    }

    /// <summary>
    /// The pattern repeats every 256 bytes, which does not divide 30,000, so swapped pieces would
    /// show.
    /// </summary>
    private static byte[] Body(int size) => Enumerable.Range(0, size).Select(i => (byte)(i * 7)).ToArray();
}
