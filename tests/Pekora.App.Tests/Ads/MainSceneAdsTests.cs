using Orvanta.Scripts.Ads;
using Orvanta.Scripts.UI.Screens;
using Pekora.App.Tests.Support;
using Pekora.Platform.Ads;
using Pekora.Runtime.Core;
using Pekora.Runtime.Widgets;

namespace Pekora.App.Tests.Ads;

/// <summary>The main scene with its advertising as the program builds it, against the server's house ads.</summary>
public sealed class MainSceneAdsTests
{
    [Fact]
    public async Task The_banner_lies_below_the_content_of_the_menu_the_profile_and_the_test_and_a_return_to_the_window_brings_the_app_open_ad()
    {
        await using var app = await MenuFixture.StartAsync();
        await app.AddAdsAsync();
        app.LoadMain();
        Assert.True(await app.EventuallyAsync(() => AdDisplayer.Instance is { IsBannerAdLoaded: true, IsInterstitialAdLoaded: true, openAd: not null } && BannerRoot(app.Host) is { ActiveSelf: true }));
        app.Headless.Step(2);
        var banner = Rect(BannerRoot(app.Host)!);
        Assert.Equal(app.Host.CanvasHeight, banner.Y + banner.Height, 3);

        // Children need rating G and the under-age tag on every request.
        var configuration = app.Host.Services.Get<IAdsSdk>().RequestConfiguration;
        Assert.Equal((MaxAdContentRating.G, TagForUnderAgeOfConsent.True), (configuration.MaxAdContentRating, configuration.TagForUnderAgeOfConsent));

        var home = app.Menu.screens[0];
        AssertClearOfBanner(home, banner, "decisionArea");

        app.Headless.Driver.Tap("profileButton");
        app.Headless.Step(3);
        AssertClearOfBanner(app.Menu.screens[1], banner, "quitButton");

        // Coming back to the window brings the app-open ad, which covers it until the pupil returns to the app.
        app.Host.SetFocus(false);
        app.Host.SetFocus(true);
        Assert.True(app.Headless.RunUntil(() => AppOpen(app.Host) is not null, 2));
        app.Headless.Step(15);
        app.Headless.Driver.Tap("backToApp");
        Assert.True(app.Headless.RunUntil(() => AppOpen(app.Host) is null, 2));

        app.Headless.Driver.Tap("profileBackButton");
        app.Headless.Step(2);
        app.Walk(SeedCatalogue.First);
        CloseAnyStartingAd(app);
        Assert.True(await app.UntilPlayingAsync());
        // Already in the frame that first showed the test: it is never drawn, nor takes a key, with its bar under the banner.
        AssertClearOfBanner(app.Controller.gameCanvas!, banner, "bottomBar");
        app.Headless.Step(2);
        // The strip kept free is the banner's own room: no empty band between the bottom bar and the banner.
        var strip = Rect(app.Controller.gameCanvas!.Find(AdjustScreenForBannerAd.AdPlacement)!);
        Assert.Equal((banner.Y, banner.Height), (strip.Y, strip.Height), new FloatPairComparer(0.5f));
        var question = Rect(app.Controller.questionBox!);
        var bottomBar = Rect(app.Controller.gameCanvas!.Find(AdjustScreenForBannerAd.ScreenContent)!.Find("bottomBar")!);
        Assert.True(question.Y + question.Height <= bottomBar.Y + 0.5f, "the question area reaches into the bottom bar");
    }

    [Fact]
    public async Task With_showBannerAd_off_the_banner_stays_hidden_and_the_screens_keep_their_layout()
    {
        await using var app = await MenuFixture.StartAsync();
        await app.AddAdsAsync(ads => ads.showBannerAd = false);
        app.LoadMain();
        Assert.True(await app.EventuallyAsync(() => AdDisplayer.Instance is { IsBannerAdLoaded: true, IsInterstitialAdLoaded: true } && BannerRoot(app.Host) is not null));
        app.Headless.Step(2);

        Assert.False(BannerRoot(app.Host)!.ActiveSelf);
        var home = app.Menu.screens[0];
        Assert.Null(home.Find(AdjustScreenForBannerAd.AdPlacement));
        Assert.Equal(app.Host.CanvasHeight, Rect(home.Find("decisionArea")!).Y + Rect(home.Find("decisionArea")!).Height, 3);

        app.Walk(SeedCatalogue.First);
        CloseAnyStartingAd(app);
        Assert.True(await app.UntilPlayingAsync());
        app.Headless.Step(2);
        Assert.Null(app.Controller.gameCanvas!.Find(AdjustScreenForBannerAd.AdPlacement));
        var bottomBar = Rect(app.Controller.gameCanvas!.Find("bottomBar")!);
        Assert.Equal(app.Host.CanvasHeight, bottomBar.Y + bottomBar.Height, 3);
    }

    /// <summary>
    /// The panel made room at its bottom: its content ends where the strip begins, <paramref name="lowest"/> (its
    /// lowest block) above the strip, and nothing shown in it reaches down to the banner.
    /// </summary>
    private static void AssertClearOfBanner(GameObject panel, RectF banner, string lowest)
    {
        Assert.Equal([AdjustScreenForBannerAd.ScreenContent, AdjustScreenForBannerAd.AdPlacement], panel.Children.Select(c => c.Name));
        var contentObject = panel.Find(AdjustScreenForBannerAd.ScreenContent)!;
        var content = Rect(contentObject);
        var strip = Rect(panel.Find(AdjustScreenForBannerAd.AdPlacement)!);
        Assert.True(strip.Y <= banner.Y, $"{panel.Name}: the banner at {banner.Y} is above the strip at {strip.Y}");
        Assert.Equal(strip.Y, content.Y + content.Height, 3);
        var item = Rect(FindBelow(panel, lowest));
        Assert.True(item.Height > 0 && item.Y + item.Height <= strip.Y + 0.5f, $"{panel.Name}: {lowest} ends at {item.Y + item.Height}, the strip begins at {strip.Y}");
        foreach (var shown in Shown(contentObject))
        {
            var rect = Rect(shown);
            Assert.True(rect.Y + rect.Height <= banner.Y + 0.5f, $"{panel.Name}: {shown.Name} ends at {rect.Y + rect.Height}, under the banner at {banner.Y}");
        }
    }

    private static IEnumerable<GameObject> Shown(GameObject obj)
    {
        foreach (var child in obj.Children.Where(c => c.ActiveInHierarchy && c.GetComponent<RectTransform>() is not null))
        {
            yield return child;
            // What a scroll view holds below its edge is clipped, not drawn.
            if (child.GetComponent<ScrollView>() is null)
            {
                foreach (var inner in Shown(child))
                {
                    yield return inner;
                }
            }
        }
    }

    private static GameObject FindBelow(GameObject obj, string name) =>
        TryFind(obj, name) ?? throw new InvalidOperationException($"{name} is not below {obj.Name}");

    private static GameObject? TryFind(GameObject obj, string name)
    {
        foreach (var child in obj.Children)
        {
            if (child.Name == name)
            {
                return child;
            }

            if (TryFind(child, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// A starting advertisement, shown when the remote switch has arrived by the time the topic is picked, comes
    /// before the first question: it is closed, as a pupil would, and the test begins.
    /// </summary>
    private static void CloseAnyStartingAd(MenuFixture app)
    {
        Assert.True(app.Headless.RunUntil(() => app.Playing || app.Host.Roots.Any(r => r.Name == "interstitialAd" && r.ActiveInHierarchy), 10));
        if (!app.Playing)
        {
            app.Headless.Driver.Tap("closeAd");
        }
    }

    private static RectF Rect(GameObject obj) => obj.GetComponent<RectTransform>()!.Rect;

    private static GameObject? BannerRoot(Host host) => host.Roots.FirstOrDefault(r => r.Name == "adBanner" && !r.IsDestroyed);

    private static GameObject? AppOpen(Host host) => host.Roots.FirstOrDefault(r => r.Name == "appOpenAd" && r.ActiveInHierarchy && !r.IsDestroyed);

    private sealed class FloatPairComparer(float tolerance) : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) x, (float, float) y) => Math.Abs(x.Item1 - y.Item1) <= tolerance && Math.Abs(x.Item2 - y.Item2) <= tolerance;

        public int GetHashCode((float, float) obj) => 0;
    }
}
