using Orvanta.Scripts.Ads;
using Orvanta.Scripts.Database;
using Orvanta.Scripts.Game;
using Pekora.App.Tests.Support;

namespace Pekora.App.Tests.Menu;

/// <summary>The starting and finishing advertisements of a test, with the server's house ads and its settings.</summary>
public sealed class TestAdvertisementTests
{
    private static readonly SeedTopic Topic = SeedCatalogue.First;

    [Fact]
    public async Task The_starting_advertisement_comes_before_the_first_question_and_the_clock_waits_for_its_close()
    {
        await using var app = await MenuFixture.StartAsync();
        await app.AddAdsAsync();
        app.LoadMain();
        Assert.True(await app.EventuallyAsync(() => AdDisplayer.Instance is { IsInterstitialAdLoaded: true } && DatabaseManager.Instance is { ShowFirstAd: true }));
        app.Wire.HoldFor(app.Headless);

        app.Walk(Topic);
        Assert.True(app.Headless.RunUntil(() => app.Wire.QuestionReads == 1, 2));
        Assert.True(app.Controller.startingAd);
        // One wait at a time: the loading screen's spinner, not a second overlay with its own over it.
        Assert.True(app.Controller.splashCanvas!.ActiveSelf);
        Assert.False(app.Controller.adsLoading!.ActiveSelf);
        Assert.True(app.Headless.RunUntil(() => app.Host.Roots.Any(r => r.Name.Contains("interstitial", StringComparison.OrdinalIgnoreCase) && r.ActiveSelf), 5));

        // The questions arrive after 2 s; the advertisement is still open, so the test waits behind it.
        app.Headless.RunFor(2);
        app.Wire.Release();
        app.Headless.RunFor(5);
        Assert.False(app.Playing);
        Assert.True(app.Controller.startingAd);

        app.Headless.Driver.Tap("closeAd");
        Assert.True(await app.UntilPlayingAsync());
        Assert.False(app.Controller.startingAd);
        Assert.False(app.Controller.adsLoading.ActiveSelf);
        Assert.Equal("Süre : 00:00", app.Controller.timerText!.Value);
    }

    [Fact]
    public async Task A_loading_longer_than_the_advertisement_waits_starts_the_test_itself_and_exactly_once()
    {
        await using var app = await MenuFixture.StartAsync();
        await app.AddAdsAsync();
        app.LoadMain();
        Assert.True(await app.EventuallyAsync(() => AdDisplayer.Instance is { IsInterstitialAdLoaded: true } && DatabaseManager.Instance is { ShowFirstAd: true }));
        app.Wire.HoldFor(app.Headless);
        var states = new List<GameState>();
        app.Host.Enter();
        GameController.GameStateChanged += (now, _) => states.Add(now);

        app.Walk(Topic);
        Assert.True(app.Headless.RunUntil(() => app.Wire.QuestionReads == 1, 2));
        var picked = app.Headless.Clock.Time;
        Assert.True(app.Controller.startingAd);
        // No answer: the retry shows after 10 s; the advertisement's routine gives the start back after about 30 s.
        Assert.True(app.Headless.RunUntil(() => !app.Controller.startingAd, 40));
        Assert.InRange(app.Headless.Clock.Time - picked, 29.5, 30.5);
        Assert.False(app.Playing);

        // The pupil closes the advertisement and asks again; this time the loading starts the test itself.
        app.Headless.Driver.Tap("closeAd");
        Assert.True(app.Headless.RunUntil(() => !app.Host.Roots.Any(r => r.Name == "interstitialAd" && r.ActiveInHierarchy), 5));
        app.Wire.Release();
        app.Headless.Driver.Tap("retryButton");
        Assert.True(await app.UntilPlayingAsync());
        app.Headless.Step(10);
        Assert.Equal(1, states.Count(s => s == GameState.Playing));
        Assert.False(app.Controller.adsLoading!.ActiveSelf);
    }

    [Fact]
    public async Task Without_a_loaded_advertisement_nothing_shows_and_a_flag_left_by_an_abandoned_topic_holds_nothing_back()
    {
        await using var app = await MenuFixture.StartAsync();
        app.LoadMain();
        // The switch is on but no ad manager holds an advertisement; a flag left by an earlier topic is cleared.
        await app.SeedAsync("settings", """{"show_first_ad_android":true,"show_second_ad_android":true}""");
        Assert.True(await app.EventuallyAsync(() => DatabaseManager.Instance is { ShowFirstAd: true }));
        app.Controller.startingAd = true;

        app.Walk(Topic);
        Assert.True(await app.UntilPlayingAsync());
        Assert.False(app.Controller.startingAd);
        Assert.False(app.Controller.adsLoading!.ActiveSelf);
    }

    [Fact]
    public async Task The_finishing_advertisement_shows_and_the_results_still_come_after_their_delay_with_the_overlay_hidden()
    {
        await using var app = await MenuFixture.StartAsync();
        await app.AddAdsAsync();
        app.LoadMain();
        Assert.True(await app.EventuallyAsync(() => AdDisplayer.Instance is { IsInterstitialAdLoaded: true } && DatabaseManager.Instance is { ShowSecondAd: true }));
        // The first topic's own advertisement is shown and closed by the loading's start; the one for the finish
        // is loaded again by the ad manager.
        app.Walk(Topic);
        app.Headless.Driver.Tap("closeAd");
        Assert.True(await app.UntilPlayingAsync());
        Assert.True(await app.EventuallyAsync(() => AdDisplayer.Instance is { IsInterstitialAdLoaded: true }));

        app.Controller.FinishTest();
        var tapped = app.Headless.Clock.Time;
        // One wait on screen: the results being prepared, with no second overlay and spinner over it.
        Assert.True(app.Controller.resultsPreparing!.ActiveSelf);
        Assert.False(app.Controller.adsLoading!.ActiveSelf);
        Assert.True(app.Headless.RunUntil(() => app.Controller.resultsBox!.ActiveSelf, 5));
        Assert.InRange(app.Headless.Clock.Time - tapped, 1.75, 1.95);
        Assert.False(app.Controller.resultsPreparing.ActiveSelf);
        Assert.Contains(app.Host.Roots, r => r.Name.Contains("interstitial", StringComparison.OrdinalIgnoreCase) && r.ActiveSelf);
    }
}
