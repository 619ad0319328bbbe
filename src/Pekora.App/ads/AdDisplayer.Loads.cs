using System.Collections;
using Pekora.Platform.Ads;
using Pekora.Runtime.Routines;

namespace Orvanta.Scripts.Ads;

public sealed partial class AdDisplayer
{
    /// <summary>Every request is for families and non-personalised, whatever the stored consent says.</summary>
    internal static AdRequest CreateAdRequest() => new AdRequest().AddExtra("is_designed_for_families", "true").AddExtra("npa", "1");

    internal void GetBannerAds()
    {
        if (sdk is null)
        {
            return;
        }

        // A replaced banner is destroyed, or it would stay drawn beneath the new one.
        var previous = bannerView;
        previous?.Destroy();
        isBannerAdLoaded = false;
        var banner = sdk.CreateBanner(BannerAdUnitId, ShownBannerSize, AdPosition.Bottom);
        banner.OnAdLoaded += OnBannerAdLoaded;
        banner.OnAdClosed += OnBannerAdClosed;
        if (!showBannerAd)
        {
            banner.Hide();
        }

        bannerView = banner;
        banner.LoadAd(CreateAdRequest());
    }

    internal void GetInterstitialAds()
    {
        if (sdk is null)
        {
            return;
        }

        interstitial?.Destroy();
        var ad = sdk.CreateInterstitial(InterstitialAdUnitId);
        ad.OnAdLoaded += OnInterstitialAdLoaded;
        ad.OnAdClosed += OnInterstitialAdClosed;
        ad.OnAdFailedToLoad += OnInterstitialAdFailedToLoad;
        isInterstitialAdLoaded = false;
        interstitial = ad;
        ad.LoadAd(CreateAdRequest());
    }

    internal void LoadOpenAd() => sdk?.LoadAppOpenAd(OpenAdUnitId, ScreenOrientation.Portrait, CreateAdRequest(), (ad, error) =>
    {
        if (error is not null)
        {
            log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Failed to load the open ad: {0}", error.Message));
            return;
        }

        openAd = ad;
    });

    private void OnSdkInitialized(InitializationStatus status)
    {
        _ = status;
        if (enableTestMode)
        {
            sdk?.SetRequestConfiguration(new RequestConfiguration
            {
                MaxAdContentRating = MaxAdContentRating.G,
                TagForUnderAgeOfConsent = TagForUnderAgeOfConsent.True,
                TestDeviceIds = [.. testDeviceIds],
            });
        }
    }

    private IEnumerator ShowBannerAfter(float delay)
    {
        if (delay > 0)
        {
            yield return Wait.Seconds(delay);
        }

        if (showBannerAd)
        {
            bannerView?.Show();
        }
    }

    private IEnumerator ShowInterstitialAfter(double delay)
    {
        yield return Wait.Seconds(delay);
        interstitial?.Show();
    }

    // The SDK's event handlers: effect first, then the log line. They may run on any thread.
    private void OnBannerAdLoaded(object? sender, EventArgs args)
    {
        isBannerAdLoaded = true;
        log.Info("OnBannerAdLoaded event received");
    }

    private void OnBannerAdClosed(object? sender, EventArgs args)
    {
        GetBannerAds();
        log.Info("OnBannerAdClosed event received");
    }

    private void OnInterstitialAdLoaded(object? sender, EventArgs args)
    {
        isInterstitialAdLoaded = true;
        log.Info("OnInterstitialAdLoaded event received");
    }

    private void OnInterstitialAdClosed(object? sender, EventArgs args)
    {
        interstitialAdCallback?.Invoke();
        GetInterstitialAds();
        log.Info("OnInterstitialAdClosed event received");
    }

    private void OnInterstitialAdFailedToLoad(object? sender, AdErrorEventArgs args) =>
        log.Info("OnInterstitialAdFailedToLoad event received: " + args.Error.Message);

    private void OnAdDidPresentFullScreenContent(object? sender, EventArgs args)
    {
        isOpenAdShowing = true;
        log.Info("OnAdDidPresentFullScreenContent event received");
    }

    private void OnAdDidDismissFullScreenContent(object? sender, EventArgs args)
    {
        isOpenAdShowing = false;
        openAd = null;
        LoadOpenAd();
        log.Info("OnAdDidDismissFullScreenContent event received");
    }

    private void OnAdFailedToPresentFullScreenContent(object? sender, AdErrorEventArgs args)
    {
        openAd = null;
        LoadOpenAd();
        log.Info("OnAdFailedToPresentFullScreenContent event received");
    }
}
