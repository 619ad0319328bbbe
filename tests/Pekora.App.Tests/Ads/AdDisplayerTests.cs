using Pekora.Platform.Ads;
using Pekora.Runtime.Logging;
using Pekora.Runtime.Widgets;

namespace Pekora.App.Tests.Ads;

public sealed class AdDisplayerTests
{
    [Fact]
    public async Task Start_up_loads_all_three_kinds_and_draws_the_banner_at_the_bottom()
    {
        await using var ads = await AdsFixture.StartAsync();
        var manager = ads.StartScene();
        Assert.True(ads.RunUntil(() => manager.IsBannerAdLoaded && manager.IsInterstitialAdLoaded && manager.openAd is not null));
        ads.Headless.Step();
        var banner = ads.Root("adBanner")!.GetComponent<RectTransform>()!.Rect;
        Assert.Equal(ads.Host.CanvasHeight, banner.Y + banner.Height, 3);
        var info = ads.Headless.LogLines(LogLevelKind.Info);
        Assert.Contains("OnBannerAdLoaded event received", info);
        Assert.Contains("OnInterstitialAdLoaded event received", info);
        Assert.Null(ads.Root("interstitialAd"));
        Assert.Null(ads.Root("appOpenAd"));
    }

    [Fact]
    public async Task A_loaded_interstitial_shows_1_25_s_after_the_request_and_its_close_runs_the_action_and_loads_the_next()
    {
        await using var ads = await AdsFixture.StartAsync();
        var manager = ads.StartScene();
        Assert.True(ads.RunUntil(() => manager.IsInterstitialAdLoaded));
        var first = manager.interstitial;
        var closes = 0;
        var asked = ads.Headless.Clock.Time;
        manager.ShowInterstitialAds(() => closes++);

        ads.Headless.RunFor(1.2);
        Assert.Null(ads.Root("interstitialAd"));
        Assert.True(ads.RunUntil(() => ads.Root("interstitialAd") is not null, 1));
        var shownAfter = ads.Headless.Clock.Time - asked;
        Assert.InRange(shownAfter, 1.25, 1.25 + (1 / 60.0) + 1e-6);
        ads.Headless.Driver.Tap("closeAd");

        Assert.Equal(1, closes);
        Assert.Null(ads.Root("interstitialAd"));
        Assert.NotSame(first, manager.interstitial);
        Assert.NotNull(manager.interstitialAdCallback); // kept after running
        Assert.True(ads.RunUntil(() => manager.IsInterstitialAdLoaded));
        Assert.Contains("OnInterstitialAdClosed event received", ads.Headless.LogLines(LogLevelKind.Info));
    }

    [Fact]
    public async Task ShowInterstitialAds_with_nothing_loaded_starts_a_load_and_drops_the_action()
    {
        await using var ads = await AdsFixture.StartAsync(failLoads: true);
        var manager = ads.StartScene();
        const string Failed = "OnInterstitialAdFailedToLoad event received: HTTP 503: No fill: ad loads are switched off on this server";
        Assert.True(ads.RunUntil(() => ads.Headless.LogLines(LogLevelKind.Info).Contains(Failed)));
        var failedOne = manager.interstitial;

        ads.FailLoads(false);
        var dropped = 0;
        manager.ShowInterstitialAds(() => dropped++);
        Assert.NotSame(failedOne, manager.interstitial);
        Assert.Null(manager.interstitialAdCallback);
        Assert.True(ads.RunUntil(() => manager.IsInterstitialAdLoaded));
        ads.Headless.RunFor(3);
        Assert.Null(ads.Root("interstitialAd")); // nothing was asked for while it loaded

        var kept = 0;
        manager.ShowInterstitialAds(() => kept++);
        Assert.True(ads.RunUntil(() => ads.Root("interstitialAd") is not null, 2));
        ads.Headless.Driver.Tap("closeAd");
        Assert.Equal((0, 1), (dropped, kept));
        Assert.Single(ads.Headless.LogLines(LogLevelKind.Info), l => l == Failed);
    }

    [Fact]
    public async Task The_app_open_ad_shows_on_focus_gain_and_a_second_request_while_it_shows_does_nothing()
    {
        await using var ads = await AdsFixture.StartAsync();
        var manager = ads.StartScene();
        Assert.True(ads.RunUntil(() => manager.openAd is not null));
        var shown = manager.openAd;

        ads.Host.SetFocus(false);
        ads.Host.SetFocus(true);
        ads.Headless.Step();
        Assert.True(manager.isOpenAdShowing);
        Assert.Equal(1, ads.CountRoots("appOpenAd"));

        manager.ShowOpenAd();
        ads.Host.SetFocus(false);
        ads.Host.SetFocus(true);
        ads.Headless.Step();
        Assert.Equal(1, ads.CountRoots("appOpenAd"));
        Assert.Single(ads.Headless.LogLines(LogLevelKind.Info), l => l == "OnAdDidPresentFullScreenContent event received");
        Assert.DoesNotContain(ads.Headless.LogLines(LogLevelKind.Info), l => l == "OnAdFailedToPresentFullScreenContent event received");

        ads.Headless.Driver.Tap("backToApp");
        Assert.False(manager.isOpenAdShowing);
        Assert.Null(ads.Root("appOpenAd"));
        Assert.True(ads.RunUntil(() => manager.openAd is not null && manager.openAd != shown));
    }

    [Fact]
    public async Task A_failed_app_open_load_is_logged_as_an_error_and_nothing_shows_on_focus()
    {
        await using var ads = await AdsFixture.StartAsync(failLoads: true);
        var manager = ads.StartScene();
        Assert.True(ads.RunUntil(() => ads.Headless.LogLines(LogLevelKind.Error).Count > 0));
        Assert.Equal(
            "Failed to load the open ad: HTTP 503: No fill: ad loads are switched off on this server",
            ads.Headless.LogLines(LogLevelKind.Error).Single());
        ads.Host.SetFocus(false);
        ads.Host.SetFocus(true);
        ads.Headless.Step();
        Assert.Null(ads.Root("appOpenAd"));
        Assert.False(manager.IsBannerAdLoaded);
    }

    [Fact]
    public async Task The_banner_hides_is_killed_and_comes_back_and_a_closed_banner_is_replaced_not_doubled()
    {
        await using var ads = await AdsFixture.StartAsync();
        var manager = ads.StartScene();
        Assert.True(ads.RunUntil(() => manager.IsBannerAdLoaded));
        ads.Headless.Step();
        manager.HideBanner();
        ads.Headless.Step();
        Assert.False(ads.Root("adBanner")!.ActiveSelf);
        manager.ShowBanner(0.5f);
        ads.Headless.RunFor(0.4);
        Assert.False(ads.Root("adBanner")!.ActiveSelf);
        ads.Headless.RunFor(0.2);
        Assert.True(ads.Root("adBanner")!.ActiveSelf);

        // A tap opens the page; the banner's closed event then brings a fresh banner in place of the old one.
        var old = manager.bannerView;
        ads.Headless.Driver.Tap("adBanner");
        Assert.NotSame(old, manager.bannerView);
        Assert.True(ads.RunUntil(() => manager.IsBannerAdLoaded));
        ads.Headless.Step();
        Assert.Equal(1, ads.CountRoots("adBanner"));
        Assert.Single(ads.Headless.Urls.Opened);

        manager.KillBanner();
        ads.Headless.Step();
        Assert.Null(manager.bannerView);
        Assert.Equal(0, ads.CountRoots("adBanner"));
        manager.ShowBanner(0);
        Assert.True(ads.RunUntil(() => manager.IsBannerAdLoaded && ads.Root("adBanner") is not null));
    }

    [Fact]
    public async Task With_showBannerAd_false_the_banner_loads_but_is_never_drawn()
    {
        await using var ads = await AdsFixture.StartAsync();
        var manager = ads.StartScene(m => m.showBannerAd = false);
        Assert.True(ads.RunUntil(() => manager.IsBannerAdLoaded));
        ads.Headless.Step();
        Assert.False(ads.Root("adBanner")?.ActiveInHierarchy ?? false);
        manager.ShowBanner(0);
        ads.Headless.Step();
        Assert.False(ads.Root("adBanner")?.ActiveInHierarchy ?? false);
    }

    [Fact]
    public async Task Test_mode_applies_the_request_configuration_once_the_sdk_has_started()
    {
        await using var ads = await AdsFixture.StartAsync();
        ads.StartScene(m =>
        {
            m.enableTestMode = true;
            m.testDeviceIds = ["pekora-test-cihazi"];
        });
        Assert.True(ads.RunUntil(() => ads.Sdk.RequestConfiguration.MaxAdContentRating == MaxAdContentRating.G));
        Assert.Equal(TagForUnderAgeOfConsent.True, ads.Sdk.RequestConfiguration.TagForUnderAgeOfConsent);
        Assert.Equal(["pekora-test-cihazi"], ads.Sdk.RequestConfiguration.TestDeviceIds);
    }

    [Fact]
    public async Task Without_test_mode_the_request_configuration_is_left_alone()
    {
        await using var ads = await AdsFixture.StartAsync();
        var manager = ads.StartScene();
        Assert.True(ads.RunUntil(() => manager.IsInterstitialAdLoaded));
        Assert.Equal(MaxAdContentRating.Unspecified, ads.Sdk.RequestConfiguration.MaxAdContentRating);
    }

    [Fact]
    public async Task A_newer_ad_manager_replaces_the_older_one_and_its_banner()
    {
        await using var ads = await AdsFixture.StartAsync();
        var first = ads.StartScene();
        Assert.True(ads.RunUntil(() => first.IsBannerAdLoaded));
        var second = ads.StartScene();
        Assert.NotSame(first, second);
        Assert.True(ads.RunUntil(() => second.IsBannerAdLoaded));
        ads.Headless.Step();
        Assert.Same(second, Orvanta.Scripts.Ads.AdDisplayer.Instance);
        Assert.Equal(1, ads.CountRoots("adBanner"));
    }
}
