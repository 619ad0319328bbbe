using System.Buffers.Binary;
using System.Net;
using System.Text.RegularExpressions;
using Pekora.Server.Tests.Support;
using SkiaSharp;

namespace Pekora.Server.Tests;

/// <summary>The server's own pages (ads, privacy, password reset): one look, one stylesheet, an icon, no script.</summary>
public sealed partial class ServerPagesTests
{
    [Theory]
    [InlineData("ads/page/kesirler", HttpStatusCode.OK, "Kesirler")]
    [InlineData("ads/page/yok-boyle-reklam", HttpStatusCode.NotFound, "“yok-boyle-reklam” adlı bir reklam sayfası yok")]
    [InlineData("privacy/tr/backend", HttpStatusCode.OK, "Sunucumuz hangi verileri tutar?")]
    [InlineData("privacy/tr/cerezler", HttpStatusCode.NotFound, "/privacy/tr/cerezler adresinde bir gizlilik sayfası yok")]
    [InlineData("privacy/en/cookies", HttpStatusCode.NotFound, "There is no privacy page at /privacy/en/cookies")]
    [InlineData("ads/page/%3Cscript%3Ex", HttpStatusCode.NotFound, "“&lt;script&gt;x” adlı")]
    [InlineData("privacy/tr/%3Cscript%3E", HttpStatusCode.NotFound, "/privacy/tr/&lt;script&gt; adresinde")]
    [InlineData("__/auth/action?mode=resetPassword&oobCode=bozuk", HttpStatusCode.BadRequest, "Bu bağlantı geçersiz")]
    public async Task Every_page_has_the_mark_the_icon_and_the_shared_stylesheet_and_says_something(string path, HttpStatusCode status, string says)
    {
        await using var server = await TestServer.StartAsync();
        using var page = await server.Http.GetAsync(path);
        var html = await page.Content.ReadAsStringAsync();

        Assert.Equal(status, page.StatusCode);
        Assert.Contains(says, html, StringComparison.Ordinal);
        Assert.Contains("<link rel=\"icon\" href=\"/favicon.ico\"", html, StringComparison.Ordinal);
        Assert.Contains("<link rel=\"stylesheet\" href=\"/assets/pekora.css\">", html, StringComparison.Ordinal);
        Assert.Contains("<span class=\"mark\" aria-hidden=\"true\">P</span>", html, StringComparison.Ordinal);
        Assert.Matches(@"</h1>[\s\S]*<p>[^<]+</p>", html);
        Assert.DoesNotMatch("<script|<style|style=", html);
        var policy = page.Headers.GetValues("Content-Security-Policy").Single();
        Assert.StartsWith("default-src 'none'", policy, StringComparison.Ordinal);
        Assert.Contains("style-src 'self'", policy, StringComparison.Ordinal);
        Assert.DoesNotContain("unsafe-inline", policy, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_privacy_not_found_page_links_the_pages_there_are()
    {
        await using var server = await TestServer.StartAsync();
        var html = await (await server.Http.GetAsync("privacy/tr/cerezler")).Content.ReadAsStringAsync();
        Assert.Contains("<a href=\"/privacy/tr/ads\">Reklamlar ve verilerin</a>", html, StringComparison.Ordinal);
        Assert.Contains("<a href=\"/privacy/tr/backend\">", html, StringComparison.Ordinal);
        Assert.DoesNotContain("/privacy/en/", html, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_favicon_is_an_icon_of_the_three_small_sizes_as_png()
    {
        await using var server = await TestServer.StartAsync();
        using var response = await server.Http.GetAsync("favicon.ico");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("image/x-icon", response.Content.Headers.ContentType?.MediaType);
        var ico = await response.Content.ReadAsByteArrayAsync();

        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        var count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        var sizes = new List<int>();
        for (var i = 0; i < count; i++)
        {
            var entry = ico.AsSpan(6 + (16 * i), 16);
            var length = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[8..]);
            var offset = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[12..]);
            using var bitmap = SKBitmap.Decode(ico.AsSpan(offset, length));
            Assert.NotNull(bitmap);
            Assert.Equal((entry[0], entry[1]), ((byte)bitmap.Width, (byte)bitmap.Height));
            sizes.Add(bitmap.Width);

            // The mark's accent fills the middle of the left edge; the corners stay transparent.
            Assert.Equal(new SKColor(0x2F, 0x66, 0xE0), bitmap.GetPixel(bitmap.Width / 8, bitmap.Height / 2));
            Assert.Equal(0, bitmap.GetPixel(0, 0).Alpha);
        }

        Assert.Equal([16, 32, 48], sizes);
    }

    [Fact]
    public async Task The_stylesheet_keeps_text_at_16_px_or_more_and_wraps_long_words()
    {
        await using var server = await TestServer.StartAsync();
        using var response = await server.Http.GetAsync("assets/pekora.css");
        Assert.Equal("text/css", response.Content.Headers.ContentType?.MediaType);
        var css = await response.Content.ReadAsStringAsync();
        Assert.Contains("overflow-wrap: anywhere", css, StringComparison.Ordinal);
        Assert.Contains("background: #F4F6FB", css, StringComparison.Ordinal);
        var sizes = FontSize().Matches(css).Select(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.NotEmpty(sizes);
        Assert.All(sizes, size => Assert.InRange(size, 16, 40));
    }

    public static TheoryData<string, int, int> Shots() => new()
    {
        { "ads/page/uzun", 390, 844 }, { "ads/page/uzun", 1280, 800 },
        { "privacy/tr/backend", 390, 844 }, { "privacy/tr/backend", 1280, 800 },
        { "privacy/tr/cerezler", 390, 844 },
        { "__/auth/action?mode=resetPassword&oobCode=bozuk", 390, 844 }, { "__/auth/action?mode=resetPassword&oobCode=bozuk", 1280, 800 },
    };

    /// <summary>
    /// In a real browser the card keeps a margin from the window's sides and nothing is drawn outside it, even a
    /// word longer than the card is wide. PEKORA_SCREENSHOTS names a folder to keep the pictures in for a look.
    /// </summary>
    [ChromiumTheory]
    [MemberData(nameof(Shots))]
    public async Task In_a_browser_the_card_keeps_off_the_edges_and_holds_its_text(string path, int width, int height)
    {
        await using var server = await TestServer.StartAsync();
        HouseAdSettings.Write(server.DataDirectory, """
            { "creatives": [ { "id": "uzun", "format": "banner", "title": "Çok uzun bir kelime", "image": "ad-okuma.png",
                               "page_text": "Muvaffakiyetsizleştiricileştiriveremeyebileceklerimizdenmişsinizcesineyapılanlardanmışsınız kelimesi bile kartın içinde kalır." } ] }
            """);
        var png = await Chromium.ScreenshotAsync(new Uri(server.Server.BaseAddress, path), width, height);
        if (Environment.GetEnvironmentVariable("PEKORA_SCREENSHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            await File.WriteAllBytesAsync(Path.Combine(keep, $"{Regex.Replace(path, "[^a-z]+", "-")}{width}x{height}.png"), png);
        }

        using var shot = SKBitmap.Decode(png);
        Assert.Equal((width, height), (shot.Width, shot.Height));

        // The card: the row with the most white in the page's top part, from its first white pixel to its last.
        var cardRow = Enumerable.Range(0, Math.Min(200, height)).MaxBy(y => Enumerable.Range(0, width).Count(x => shot.GetPixel(x, y) == SKColors.White));
        var left = Enumerable.Range(0, width).First(x => shot.GetPixel(x, cardRow) == SKColors.White);
        var right = Enumerable.Range(0, width).Last(x => shot.GetPixel(x, cardRow) == SKColors.White);
        Assert.InRange(left, 8, width / 2);
        Assert.InRange(right, width / 2, width - 9);
        Assert.InRange(right - left, Math.Min(width - 40, 500), 560);

        // Outside the card (its border and soft shadow aside) only the page's background shows.
        var background = new SKColor(0xF4, 0xF6, 0xFB);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                if (x < left - 12 || x > right + 12)
                {
                    var pixel = shot.GetPixel(x, y);
                    Assert.True(Math.Abs(pixel.Red - background.Red) + Math.Abs(pixel.Green - background.Green) + Math.Abs(pixel.Blue - background.Blue) < 60,
                        $"({x}, {y}) outside the card is {pixel}");
                }
            }
        }
    }

    [GeneratedRegex(@"font-size:\s*(\d+)px")]
    private static partial Regex FontSize();
}
