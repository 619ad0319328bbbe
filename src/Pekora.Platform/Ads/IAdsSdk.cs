namespace Pekora.Platform.Ads;

/// <summary>
/// The ads SDK the application talks to. Events may be raised on any thread: handlers set flags and start loads,
/// nothing more. Every operation may be called from any thread.
/// </summary>
public interface IAdsSdk
{
    /// <summary>Starts the SDK; <paramref name="onComplete"/> runs once, on any thread, when it is ready or has failed.</summary>
    void Initialize(Action<InitializationStatus> onComplete);

    void SetRequestConfiguration(RequestConfiguration configuration);

    RequestConfiguration RequestConfiguration { get; }

    /// <summary>
    /// Whether the user allowed ads that use personal data. While false (the start of every run, until the
    /// toolkit's runtime hands over the stored consent) every request asks for non-personalised ads only, whatever
    /// its extras say.
    /// </summary>
    bool PersonalizedAdsConsent { get; set; }

    IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position);

    /// <summary>A banner placed at (<paramref name="x"/>, <paramref name="y"/>) density-independent units.</summary>
    IBannerView CreateBanner(string adUnitId, AdSize size, int x, int y);

    IInterstitialAd CreateInterstitial(string adUnitId);

    /// <summary>Loads an app-open ad; <paramref name="callback"/> gets the ad, or null and the error.</summary>
    void LoadAppOpenAd(string adUnitId, ScreenOrientation orientation, AdRequest request, Action<IAppOpenAd?, AdError?> callback);
}

/// <summary>A banner: shown once its ad has loaded, until hidden or destroyed.</summary>
public interface IBannerView
{
    event EventHandler? OnAdLoaded;

    event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;

    /// <summary>The user opened the banner's page.</summary>
    event EventHandler? OnAdOpening;

    /// <summary>The user is back from the banner's page.</summary>
    event EventHandler? OnAdClosed;

    void LoadAd(AdRequest request);

    void Show();

    void Hide();

    void Destroy();

    float GetHeightInPixels();

    float GetWidthInPixels();
}

/// <summary>A full-screen ad shown at a moment the app chooses, once loaded.</summary>
public interface IInterstitialAd
{
    event EventHandler? OnAdLoaded;

    event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;

    event EventHandler? OnAdOpening;

    event EventHandler? OnAdClosed;

    void LoadAd(AdRequest request);

    bool IsLoaded();

    void Show();

    void Destroy();
}

/// <summary>A loaded full-screen ad for the moment the app comes back to the front.</summary>
public interface IAppOpenAd
{
    event EventHandler? OnAdDidPresentFullScreenContent;

    event EventHandler? OnAdDidDismissFullScreenContent;

    event EventHandler<AdErrorEventArgs>? OnAdFailedToPresentFullScreenContent;

    void Show();

    void Destroy();
}
