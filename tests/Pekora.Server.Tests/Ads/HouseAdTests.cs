using System.Net;
using System.Text.Json;
using Pekora.Server.Tests.Support;

namespace Pekora.Server.Tests.Ads;

public sealed class HouseAdTests
{
    private const string FamilyQuery = "?is_designed_for_families=true&npa=1";

    [Theory]
    [InlineData("banner")]
    [InlineData("interstitial")]
    [InlineData("app_open")]
    public async Task Every_format_is_served_with_a_picture_and_a_page_on_this_server(string format)
    {
        await using var server = await TestServer.StartAsync();
        using var response = await server.Http.GetAsync($"ads/v1/{format}{FamilyQuery}");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.True(response.Headers.CacheControl?.NoStore);
        Assert.False(response.Headers.Contains("Set-Cookie"));
        var ad = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        Assert.Equal(format, ad.GetProperty("format").GetString());
        Assert.False(string.IsNullOrWhiteSpace(ad.GetProperty("title").GetString()));

        var picture = await server.Http.GetByteArrayAsync(ad.GetProperty("image").GetString()!.TrimStart('/'));
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], picture[..4]);

        using var page = await server.Http.GetAsync(ad.GetProperty("target").GetString()!.TrimStart('/'));
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Equal("text/html", page.Content.Headers.ContentType?.MediaType);
        Assert.Contains("default-src 'none'", page.Headers.GetValues("Content-Security-Policy").Single(), StringComparison.Ordinal);
        Assert.Contains(ad.GetProperty("title").GetString()!, await page.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Banners_take_turns()
    {
        await using var server = await TestServer.StartAsync();
        var ids = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            ids.Add((await LoadAsync(server, "banner")).GetProperty("id").GetString()!);
        }

        Assert.Equal(3, ids.Distinct().Count());
    }

    [Fact]
    public async Task The_switch_in_the_data_folder_fails_loads_while_the_server_runs_and_lifting_it_serves_again()
    {
        await using var server = await TestServer.StartAsync();
        HouseAdSettings.FailLoads(server.DataDirectory, true);
        using (var failed = await server.Http.GetAsync("ads/v1/interstitial" + FamilyQuery))
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, failed.StatusCode);
            Assert.Contains("No fill", await failed.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }

        HouseAdSettings.FailLoads(server.DataDirectory, false);
        Assert.Equal("interstitial", (await LoadAsync(server, "interstitial")).GetProperty("format").GetString());
    }

    [Fact]
    public async Task An_operators_creative_is_served_only_to_the_audience_it_suits()
    {
        await using var server = await TestServer.StartAsync();
        HouseAdSettings.Write(server.DataDirectory, """
            { "creatives": [ { "id": "okul-kermesi", "format": "banner", "title": "Okul kermesi cumartesi!", "image": "kermes.png",
                               "rating": "PG", "family_safe": false, "target": "/ads/page/okul-kermesi" } ] }
            """);
        Assert.Equal(HttpStatusCode.NotFound, (await server.Http.GetAsync("ads/v1/banner" + FamilyQuery)).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await server.Http.GetAsync("ads/v1/banner?max_ad_content_rating=G")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await server.Http.GetAsync("ads/v1/banner?tag_for_under_age_of_consent=1")).StatusCode);
        var ad = JsonDocument.Parse(await server.Http.GetStringAsync("ads/v1/banner?max_ad_content_rating=PG")).RootElement;
        Assert.Equal("okul-kermesi", ad.GetProperty("id").GetString());

        // The operator's picture comes from the data folder.
        await File.WriteAllBytesAsync(Path.Combine(server.DataDirectory, "ads", "kermes.png"), [7, 8, 9]);
        Assert.Equal([7, 8, 9], await server.Http.GetByteArrayAsync("ads/image/kermes.png"));
    }

    [Fact]
    public async Task A_creative_without_rating_or_family_safe_takes_their_defaults_G_and_family_safe()
    {
        await using var server = await TestServer.StartAsync();
        HouseAdSettings.Write(server.DataDirectory, """
            { "creatives": [ { "id": "okuma-saati", "format": "banner", "title": "Okuma saati", "image": "ad-okuma.png" } ] }
            """);
        var ad = JsonDocument.Parse(await server.Http.GetStringAsync("ads/v1/banner" + FamilyQuery + "&max_ad_content_rating=G")).RootElement;
        Assert.Equal("okuma-saati", ad.GetProperty("id").GetString());
    }

    [Theory]
    [InlineData("""{ "creatives": [ { "id": "x", "format": "banner", "title": "Başka site", "image": "a.png", "target": "//example.org/" } ] }""")]
    [InlineData("""{ "creatives": [ { "id": "x", "format": "banner", "title": "Adres", "image": "a.png", "target": "http://example.org/" } ] }""")]
    [InlineData("""{ "creatives": [ { "id": "x", "format": "poster", "title": "Biçim", "image": "a.png" } ] }""")]
    [InlineData("""{ "creatives": [ { "id": "x", "format": "banner", "title": "Resim", "image": "../admin.key" } ] }""")]
    [InlineData("""{ "creatives": [ { "id": "x", "format": "banner" """)]
    public async Task A_broken_or_unsafe_file_is_not_used_and_the_previous_creatives_stay(string file)
    {
        await using var server = await TestServer.StartAsync();
        HouseAdSettings.Write(server.DataDirectory, file);
        var ad = await LoadAsync(server, "banner");
        Assert.NotEqual("x", ad.GetProperty("id").GetString());
        Assert.StartsWith("/ads/page/", ad.GetProperty("target").GetString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("ads/v1/poster", HttpStatusCode.BadRequest)]
    [InlineData("ads/v1/banner?max_ad_content_rating=X", HttpStatusCode.BadRequest)]
    [InlineData("ads/image/..%2Fadmin.key", HttpStatusCode.NotFound)]
    [InlineData("ads/image/yok.png", HttpStatusCode.NotFound)]
    [InlineData("ads/page/yok", HttpStatusCode.NotFound)]
    public async Task Bad_requests_are_refused(string path, HttpStatusCode expected)
    {
        await using var server = await TestServer.StartAsync();
        using var response = await server.Http.GetAsync(path);
        Assert.Equal(expected, response.StatusCode);
    }

    private static async Task<JsonElement> LoadAsync(TestServer server, string format) =>
        JsonDocument.Parse(await server.Http.GetStringAsync($"ads/v1/{format}{FamilyQuery}")).RootElement;

}
