using System.Collections.Concurrent;
using Pekora.Platform.Ads;
using Pekora.Runtime.Headless;
using Pekora.Runtime.Input;
using Pekora.Runtime.Widgets;

namespace Pekora.Platform.Tests.Ads;

public sealed class HouseAdsSdkTests
{
    private static AdRequest FamilyRequest() => new AdRequest().AddExtra("is_designed_for_families", "true").AddExtra("npa", "1");

    [Fact]
    public async Task An_interstitial_loads_off_the_main_thread_shows_as_a_modal_overlay_and_closes_with_escape()
    {
        await using var ads = await AdSdkFixture.StartAsync();
        var events = new ConcurrentQueue<(string Event, int Thread)>();
        var ad = ads.Sdk.CreateInterstitial("interstitial-unit");
        ad.OnAdLoaded += (_, _) => events.Enqueue(("loaded", Environment.CurrentManagedThreadId));
        ad.OnAdOpening += (_, _) => events.Enqueue(("opening", Environment.CurrentManagedThreadId));
        ad.OnAdClosed += (_, _) => events.Enqueue(("closed", Environment.CurrentManagedThreadId));
        var main = Environment.CurrentManagedThreadId;

        ad.LoadAd(FamilyRequest());
        Assert.True(ads.Headless.RunUntil(ad.IsLoaded, 10));
        Assert.NotEqual(main, events.Single().Thread);

        var frameBefore = ads.Host.FrameCount;
        ads.Host.MainThread.Post(_ => ad.Show(), null);
        ads.Headless.Step();
        var overlay = ads.RootNamed("interstitialAd");
        Assert.NotNull(overlay);
        Assert.Equal(1, ads.Host.FrameCount - frameBefore); // shown, laid out and drawn in the frame that asked
        Assert.Contains(("opening", main), events);
        Assert.Equal("Reklam", overlay.Find("adBadge")!.GetComponent<Text>()!.Value);
        Assert.False(string.IsNullOrWhiteSpace(overlay.Find("adTitle")!.GetComponent<Text>()!.Value));
        Assert.Null(InputRouter.For(ads.Host).Focused);
        ads.Headless.Input.KeyDown(Key.Tab);
        ads.Headless.Step();
        Assert.Equal("adCard", (InputRouter.For(ads.Host).Focused as Button)?.GameObject.Parent?.Name);
        ads.Headless.Input.KeyDown(Key.Escape); // the first Escape leaves the focused button, as everywhere
        ads.Headless.Step();

        ads.Headless.Input.KeyDown(Key.Escape);
        ads.Headless.Step();
        Assert.Null(ads.RootNamed("interstitialAd"));
        Assert.Equal(["loaded", "opening", "closed"], events.Select(e => e.Event));
    }

    [Fact]
    public async Task A_shown_interstitial_is_used_up_and_its_page_button_opens_our_server()
    {
        await using var ads = await AdSdkFixture.StartAsync();
        var ad = ads.Sdk.CreateInterstitial("interstitial-unit");
        ad.LoadAd(FamilyRequest());
        Assert.True(ads.Headless.RunUntil(ad.IsLoaded, 10));
        ads.Host.MainThread.Post(_ => ad.Show(), null);
        ads.Headless.Step();
        ads.Headless.Driver.Tap("openAd");
        Assert.StartsWith(new Uri(ads.Server.BaseAddress, "ads/page/").AbsoluteUri, ads.Headless.Urls.Opened.Single(), StringComparison.Ordinal);
        ads.Headless.Driver.Tap("closeAd");

        ads.Host.MainThread.Post(_ => ad.Show(), null);
        ads.Headless.Step();
        Assert.Null(ads.RootNamed("interstitialAd"));
        Assert.Contains(ads.Headless.LogLines(Runtime.Logging.LogLevelKind.Warning), l => l.Contains("already been shown", StringComparison.Ordinal));
    }

    [Fact]
    public async Task With_the_servers_failure_switch_a_load_fails_with_no_fill_and_nothing_is_drawn()
    {
        await using var ads = await AdSdkFixture.StartAsync();
        ads.FailLoads(true);
        AdError? failure = null;
        var banner = ads.Sdk.CreateBanner("banner-unit", AdSize.Banner, AdPosition.Bottom);
        banner.OnAdFailedToLoad += (_, e) => failure = e.Error;
        banner.LoadAd(FamilyRequest());
        Assert.True(ads.Headless.RunUntil(() => failure is not null, 10));
        Assert.Equal(AdError.NoFill, failure!.Code);
        Assert.Contains("switched off", failure.Message, StringComparison.Ordinal);
        ads.Headless.Step();
        Assert.Null(ads.RootNamed("adBanner"));

        IAppOpenAd? openAd = null;
        AdError? openError = null;
        ads.Sdk.LoadAppOpenAd("open-unit", ScreenOrientation.Portrait, FamilyRequest(), (a, e) => (openAd, openError) = (a, e));
        Assert.True(ads.Headless.RunUntil(() => openError is not null, 10));
        Assert.Null(openAd);
    }

    [Fact]
    public async Task A_loaded_banner_is_drawn_at_the_bottom_hides_shows_takes_no_keys_and_a_tap_opens_its_page_and_closes_it()
    {
        await using var ads = await AdSdkFixture.StartAsync();
        var banner = ads.Sdk.CreateBanner("banner-unit", AdSize.Banner, AdPosition.Bottom);
        var loaded = false;
        var closed = 0;
        banner.OnAdLoaded += (_, _) => loaded = true;
        banner.OnAdClosed += (_, _) => closed++;
        banner.LoadAd(FamilyRequest());
        Assert.True(ads.Headless.RunUntil(() => loaded && ads.RootNamed("adBanner") is not null, 10));
        ads.Headless.Step();
        var root = ads.RootNamed("adBanner")!;
        var rect = root.GetComponent<RectTransform>()!.Rect;
        Assert.Equal(ads.Host.CanvasHeight, rect.Y + rect.Height, 3);
        Assert.Equal(ads.Host.CanvasWidth, rect.Width, 3);
        Assert.Equal("Reklam", root.Find("adBadge")!.GetComponent<Text>()!.Value);

        ads.Host.MainThread.Post(_ => banner.Hide(), null);
        ads.Headless.Step();
        Assert.False(root.ActiveSelf);
        ads.Host.MainThread.Post(_ => banner.Show(), null);
        ads.Headless.Step();
        Assert.True(root.ActiveSelf);

        // The keys of the app never reach it: Tab finds nothing to focus, so Enter cannot open the page.
        ads.Headless.Input.KeyDown(Key.Tab);
        ads.Headless.Input.KeyDown(Key.Enter);
        ads.Headless.Step();
        Assert.Null(InputRouter.For(ads.Host).Focused);
        Assert.Empty(ads.Headless.Urls.Opened);

        ads.Headless.Input.PointerDown(rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2));
        ads.Headless.Input.PointerUp(rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2));
        ads.Headless.Step();
        Assert.Equal(1, closed);
        Assert.StartsWith(new Uri(ads.Server.BaseAddress, "ads/page/").AbsoluteUri, ads.Headless.Urls.Opened.Single(), StringComparison.Ordinal);

        banner.Destroy(); // from the test thread, not the frame: the widget work waits for the main thread
        ads.Headless.Step();
        Assert.Null(ads.RootNamed("adBanner"));
    }

    [Fact]
    public async Task While_an_overlay_is_open_the_banner_is_dimmed_with_it_and_a_tap_on_it_opens_nothing()
    {
        await using var ads = await AdSdkFixture.StartAsync();
        var banner = ads.Sdk.CreateBanner("banner-unit", AdSize.Banner, AdPosition.Bottom);
        banner.LoadAd(FamilyRequest());
        Assert.True(ads.Headless.RunUntil(() => ads.RootNamed("adBanner") is not null, 10));
        ads.Headless.Step();
        var root = ads.RootNamed("adBanner")!;
        var rect = root.GetComponent<RectTransform>()!.Rect;
        Assert.False(root.Find("adScrim")!.ActiveSelf);

        // A modal question, as the age question is, opened after the banner came.
        var question = ads.Host.CreateObject("question");
        question.AddComponent<RectTransform>().Fill();
        question.AddComponent<ModalOverlay>();
        ads.Headless.Step();
        Assert.True(root.Find("adScrim")!.ActiveSelf);
        ads.Headless.Input.PointerDown(rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2));
        ads.Headless.Input.PointerUp(rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2));
        ads.Headless.Step();
        Assert.Empty(ads.Headless.Urls.Opened);

        question.SetActive(false);
        ads.Headless.Step();
        Assert.False(root.Find("adScrim")!.ActiveSelf);
    }

    [Theory]
    [InlineData(800, 320, 32 * 2)]
    [InlineData(1280, 320, 50 * 2)]
    [InlineData(2340, 440, 90 * 2.75)]
    [InlineData(960, 160, 90)]
    public async Task A_smart_banner_is_32_50_or_90_units_high_by_the_screens_height(int height, float dpi, double pixels)
    {
        await using var ads = await AdSdkFixture.StartAsync();
        var screen = (HeadlessScreen)ads.Host.Services.Get<Runtime.Services.IScreenInfo>();
        screen.Height = height;
        screen.Dpi = dpi;
        var banner = ads.Sdk.CreateBanner("banner-unit", AdSize.SmartBanner, AdPosition.Bottom);
        Assert.Equal(pixels, banner.GetHeightInPixels(), 3);
        Assert.Equal(screen.Width, banner.GetWidthInPixels());
        var custom = ads.Sdk.CreateBanner("banner-unit", new AdSize(100, 50), 3, 10);
        Assert.Equal(50 * dpi / 160, custom.GetHeightInPixels(), 3);
    }

    [Fact]
    public async Task An_app_open_ad_presents_once_and_dismisses_with_its_back_button()
    {
        await using var ads = await AdSdkFixture.StartAsync();
        IAppOpenAd? ad = null;
        ads.Sdk.LoadAppOpenAd("open-unit", ScreenOrientation.Portrait, FamilyRequest(), (a, _) => ad = a);
        Assert.True(ads.Headless.RunUntil(() => ad is not null, 10));
        var log = new List<string>();
        ad!.OnAdDidPresentFullScreenContent += (_, _) => log.Add("presented");
        ad.OnAdDidDismissFullScreenContent += (_, _) => log.Add("dismissed");
        ad.OnAdFailedToPresentFullScreenContent += (_, e) => log.Add("failed: " + e.Error.Message);

        ads.Host.MainThread.Post(_ => { ad.Show(); ad.Show(); }, null);
        ads.Headless.Step();
        Assert.Single(ads.Host.Roots, r => r.Name == "appOpenAd");
        ads.Headless.Driver.Tap("backToApp");
        Assert.Null(ads.RootNamed("appOpenAd"));
        Assert.Equal(["presented", "failed: The ad has already been shown", "dismissed"], log);
    }

    [Fact]
    public async Task Start_up_reports_ready_and_requests_carry_only_the_extras_and_the_content_limits()
    {
        await using var ads = await AdSdkFixture.StartAsync();
        InitializationStatus? status = null;
        ads.Sdk.Initialize(s => status = s);
        Assert.True(ads.Headless.RunUntil(() => status is not null, 10));
        Assert.True(status!.Ready);

        var config = new RequestConfiguration { MaxAdContentRating = MaxAdContentRating.G, TagForUnderAgeOfConsent = TagForUnderAgeOfConsent.True, TestDeviceIds = ["cihaz-1"] };
        var address = ads.Client.AdAddress("banner", "ca-app-pub/1", FamilyRequest(), config);
        Assert.Equal(
            "?unit=ca-app-pub%2F1&is_designed_for_families=true&npa=1&max_ad_content_rating=G&tag_for_under_age_of_consent=1",
            address.Query);
        Assert.Equal(ads.Server.BaseAddress.Authority, address.Authority);
    }

    [Fact]
    public async Task Without_a_server_start_up_reports_not_ready_and_loads_fail_with_a_network_error()
    {
        await using var ads = await AdSdkFixture.StartAsync();
        using var http = new HttpClient();
        var offline = new HouseAdsSdk(ads.Host, new HouseAdClient(http, new Uri("http://127.0.0.1:1/"), new Pekora.Platform.Web.SkiaPictureDecoder()));
        InitializationStatus? status = null;
        offline.Initialize(s => status = s);
        AdError? failure = null;
        var ad = offline.CreateInterstitial("interstitial-unit");
        ad.OnAdFailedToLoad += (_, e) => failure = e.Error;
        ad.LoadAd(FamilyRequest());
        Assert.True(ads.Headless.RunUntil(() => status is not null && failure is not null, 30));
        Assert.False(status!.Ready);
        Assert.Equal(AdError.NetworkError, failure!.Code);
        Assert.False(ad.IsLoaded());
    }
}
