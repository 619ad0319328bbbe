/*
 * Loads pictures through the loader from a loopback server and from a temporary folder, and checks
 * how each outcome shows on the download object. IsDone means that the download has ended in some
 * way, IsFinished that its bytes arrived, and Error holds the reason when they did not. The server
 * offers one route per outcome: a picture, an error status, plain text and an answer that never
 * comes. Tests over the network poll until the download is done before they look at the result,
 * while the local file test expects it at once.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Pekora.Platform.Web;
using SkiaSharp;

namespace Pekora.Platform.Tests.Web;

public sealed class HttpWebLoaderTests : IAsyncLifetime
{
    private static readonly HttpClient Http = new();
    private readonly HttpWebLoader loader = new(Http, new SkiaPictureDecoder());
    private readonly string folder = Directory.CreateTempSubdirectory("pekora-loader-").FullName;
    private WebApplication app = null!;
    private string baseUrl = string.Empty;

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        app = builder.Build();
        app.MapGet("/png", () => Results.Bytes(Png(12, 7), "image/png"));
        app.MapGet("/gone", () => Results.StatusCode(410));
        app.MapGet("/text", () => Results.Text("resim değil"));
        // Holds the request open until the client goes away; the delay then throws, so the return
        // below it is not reached.
        app.MapGet("/slow", async (HttpContext c) =>
        {
            await Task.Delay(Timeout.Infinite, c.RequestAborted);
            return Results.Ok();
        });
        await app.StartAsync();
        baseUrl = app.Urls.First();
    }

    public async Task DisposeAsync()
    {
        // The server stops first; the folder is then deleted with the picture the local file test
        // may have left in it.
        await app.DisposeAsync();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task A_web_picture_arrives_with_its_bytes_and_decoded_size()
    {
        var download = loader.Load(baseUrl + "/png");
        await WaitAsync(download);
        Assert.True(download.IsFinished);
        Assert.Equal((12, 7), (download.Picture!.Width, download.Picture.Height));
        // Encoding the same picture again has to give the same bytes, so this compares the
        // download with what the route sent.
        Assert.Equal(Png(12, 7), download.Bytes);
    }

    [Fact]
    public async Task An_http_error_status_is_an_error_of_its_own_kind()
    {
        var download = loader.Load(baseUrl + "/gone");
        await WaitAsync(download);
        Assert.False(download.IsFinished);
        Assert.True(download.IsHttpError);
        Assert.StartsWith("HTTP 410", download.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Undecodable bytes still count as a finished download: Picture is null, but Bytes stays
    /// available to the caller.
    /// </summary>
    [Fact]
    public async Task Bytes_that_are_no_picture_finish_without_a_picture()
    {
        var download = loader.Load(baseUrl + "/text");
        await WaitAsync(download);
        Assert.True(download.IsFinished);
        Assert.Null(download.Picture);
        Assert.NotEmpty(download.Bytes!);
    }

    [Fact]
    public void A_local_file_is_read_at_once_and_a_missing_one_is_an_error()
    {
        // The space and the non-ASCII letters are percent-encoded by AbsoluteUri, so the loader
        // has to decode them to find the file.
        var path = Path.Combine(folder, "resim dosyası.png");
        File.WriteAllBytes(path, Png(3, 4));
        var found = loader.Load(new Uri(path).AbsoluteUri);
        Assert.True(found.IsFinished);
        Assert.Equal(3, found.Picture!.Width);

        var missing = loader.Load(new Uri(Path.Combine(folder, "yok.png")).AbsoluteUri);
        Assert.True(missing.IsDone);
        Assert.False(missing.IsFinished);
        // A missing file is an error without an HTTP status, so it must not be reported as the
        // kind that /gone gives.
        Assert.False(missing.IsHttpError);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/resim.png")]
    [InlineData("resim.png")]
    public async Task Addresses_it_cannot_load_are_errors(string address)
    {
        var download = loader.Load(address);
        await WaitAsync(download);
        Assert.False(download.IsFinished);
        Assert.NotNull(download.Error);
    }

    [Fact]
    public async Task Releasing_a_running_download_ends_it_and_nothing_arrives_later()
    {
        var download = loader.Load(baseUrl + "/slow");
        // Dispose must mark the download done before it returns, since the next line checks
        // without waiting.
        download.Dispose();
        Assert.True(download.IsDone);
        await Task.Yield();
        Assert.Equal("released", download.Error);
        Assert.Null(download.Bytes);
    }

    /// <summary>
    /// Polls up to 500 times with 10 ms between, so about five seconds at least, then fails the
    /// test rather than hanging.
    /// </summary>
    private static async Task WaitAsync(Pekora.Runtime.Services.WebDownload download)
    {
        for (var i = 0; i < 500 && !download.IsDone; i++)
        {
            await Task.Delay(10);
        }

        Assert.True(download.IsDone);
    }

    private static byte[] Png(int width, int height)
    {
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(SKColors.Orange);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
