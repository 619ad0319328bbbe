using Pekora.App.Tests.Support;
using Pekora.Runtime.Logging;

namespace Pekora.App.Tests.Menu;

/// <summary>The promotional banner of the menu, fetched from the embedded server's banners node.</summary>
public sealed class BannerTests
{
    [Fact]
    public async Task A_one_banner_list_shows_that_banner_with_its_picture_a_few_seconds_after_the_menu_opens()
    {
        await using var app = await MenuFixture.StartAsync();
        await app.SeedAsync("banners", """[{"title":"Yeni konular","description":"8. sınıf için yeni testler","image_url":"media/kare.png","android_url":"https://pekora.example.org/android","ios_url":"https://pekora.example.org/ios","show_banner":true}]""");
        // The menu opens in the first frame of the load; the delay counts from there.
        var opened = app.Headless.Clock.Time;
        app.LoadMain();
        var menu = app.Menu;
        var before = menu.bannerUrl;
        Assert.False(menu.bannerCanvas!.ActiveSelf);

        app.Headless.RunFor(opened + menu.bannerDelay - 0.2 - app.Headless.Clock.Time);
        Assert.False(menu.bannerCanvas.ActiveSelf);
        Assert.True(await Eventually(app, () => menu.bannerCanvas.ActiveSelf));

        Assert.Equal("Yeni konular", menu.bannerTitle!.Value);
        Assert.Equal("8. sınıf için yeni testler", menu.bannerDescription!.Value);
        Assert.NotNull(menu.bannerImage!.Sprite);
        // The desktop is neither Android nor iOS: the address stays.
        Assert.Equal(before, menu.bannerUrl);
        Assert.Equal("Yeni konular", menu.randomBanner!.title);

        app.Headless.Driver.Tap("closeBanner");
        Assert.False(menu.bannerCanvas.ActiveSelf);
    }

    [Theory]
    [InlineData("""[{"title":"Gizli","description":"","image_url":"media/kare.png","show_banner":false}]""", false)]
    [InlineData("""[{"title":"Resimsiz","description":"Resmi yok","image_url":"media/yok.png","show_banner":true}]""", true)]
    public async Task A_hidden_banner_is_never_shown_and_a_banner_whose_picture_fails_is_shown_with_the_error_logged(string banners, bool shown)
    {
        await using var app = await MenuFixture.StartAsync();
        await app.SeedAsync("banners", banners);
        app.LoadMain();
        var menu = app.Menu;

        var appeared = await Eventually(app, () => menu.bannerCanvas!.ActiveSelf, virtualSeconds: menu.bannerDelay + menu.maxWaitForBanners + 1);

        Assert.Equal(shown, appeared);
        Assert.Equal(shown, app.Headless.LogLines(LogLevelKind.Error).Any());
        Assert.NotNull(menu.randomBanner);
    }

    /// <summary>Frames with a little real time between them, as the loopback answers need, within virtual and real bounds.</summary>
    private static async Task<bool> Eventually(MenuFixture app, Func<bool> done, double virtualSeconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        var end = app.Headless.Clock.Time + virtualSeconds;
        while (!done())
        {
            if (DateTime.UtcNow > until || app.Headless.Clock.Time > end)
            {
                return false;
            }

            app.Headless.Step();
            await Task.Delay(1);
        }

        return true;
    }
}
