using Pekora.Platform.Ads;
using Pekora.Runtime.Core;
using Pekora.Runtime.Logging;
using Pekora.Runtime.Services;

namespace Orvanta.Scripts.Ads;

/// <summary>
/// The application's only contact with the ads SDK: the banner at the bottom, interstitials on request, the
/// app-open ad on every return to the window, and the banner's height on this device. The SDK's events arrive on
/// its own threads and are handled there: the handlers only set flags, start loads and run the stored action.
/// Lives with its scene; the newest one replaces an older one.
/// </summary>
public sealed partial class AdDisplayer : NewestWinsManager<AdDisplayer>
{
    // Ad network identifiers, set by the scene. The desktop's house ads take any unit name.
    public string? androidAppId;
    public string? androidBannerAdUnitID;
    public string? androidInterstitialAdUnitID;
    public string? androidRewardedAdUnitID;
    public string? androidOpenAdUnitID;
    public string? iosAppId;
    public string? iosBannerAdUnitID;
    public string? iosInterstitialAdUnitID;
    public string? iosRewardedAdUnitID;
    public string? iosOpenAdUnitID;

    /// <summary>The banner may be shown; screens that make room for it read this too.</summary>
    public bool showBannerAd = true;

    /// <summary>Apply the request configuration (rating G, under age of consent, test devices) once the SDK has started.</summary>
    public bool enableTestMode;
    public List<string> testDeviceIds = [];

    // Touched by the SDK's event threads as well as the main thread.
    internal volatile IBannerView? bannerView;
    internal volatile IInterstitialAd? interstitial;
    internal volatile IAppOpenAd? openAd;
    internal volatile Action? interstitialAdCallback;
    internal volatile bool isBannerAdLoaded;
    internal volatile bool isInterstitialAdLoaded;
    internal volatile bool isOpenAdShowing;

    internal bool hasDeviceNotch;
    internal int bannerHeight;
    internal float bannerHeightForIOS = -1;

    private IAdsSdk? sdk;
    private HostLog log = null!;

    /// <summary>The start-up has worked out the banner's height, so <see cref="BannerHeight"/> holds for this device.</summary>
    internal bool BannerHeightKnown { get; private set; }

    public bool IsBannerAdLoaded => bannerView is not null && isBannerAdLoaded;

    public bool IsInterstitialAdLoaded => interstitial is not null && isInterstitialAdLoaded;

    /// <summary>The banner's height in screen pixels: as measured through the SDK when known, else from the screen-size rule.</summary>
    public float BannerHeight
    {
        get
        {
            var height = bannerHeightForIOS > 0 ? bannerHeightForIOS : bannerHeight * (Screen.Dpi / 160f);
            return hasDeviceNotch ? height * 1.5f : height;
        }
    }

    internal string AppId => androidAppId ?? string.Empty;

    internal string BannerAdUnitId => androidBannerAdUnitID ?? string.Empty;

    internal string InterstitialAdUnitId => androidInterstitialAdUnitID ?? string.Empty;

    internal string RewardedAdUnitId => androidRewardedAdUnitID ?? string.Empty;

    internal string OpenAdUnitId => androidOpenAdUnitID ?? string.Empty;

    private IScreenInfo Screen => Host.Services.Get<IScreenInfo>();

    public void ShowBanner(float delay)
    {
        if (bannerView is null)
        {
            GetBannerAds();
            return;
        }

        StartRoutine(ShowBannerAfter(delay));
    }

    public void HideBanner() => bannerView?.Hide();

    /// <summary>Hides and destroys the banner, so that the next <see cref="ShowBanner"/> creates a new one.</summary>
    public void KillBanner()
    {
        var banner = bannerView;
        bannerView = null;
        isBannerAdLoaded = false;
        banner?.Hide();
        banner?.Destroy();
    }

    /// <summary>
    /// Shows the loaded interstitial 1.25 s from now and runs <paramref name="interstitialAction"/> when it closes.
    /// With none loaded it only starts a fresh load; the action is then neither kept nor run.
    /// </summary>
    public void ShowInterstitialAds(Action interstitialAction)
    {
        if (interstitial is null || !isInterstitialAdLoaded)
        {
            GetInterstitialAds();
            return;
        }

        interstitialAdCallback = interstitialAction;
        StartRoutine(ShowInterstitialAfter(1.25));
    }

    /// <summary>Shows the waiting app-open ad; nothing while none is loaded or one is on screen.</summary>
    public void ShowOpenAd()
    {
        var ad = openAd;
        if (ad is null || isOpenAdShowing || sdk is null)
        {
            return;
        }

        ad.OnAdDidPresentFullScreenContent -= OnAdDidPresentFullScreenContent;
        ad.OnAdDidDismissFullScreenContent -= OnAdDidDismissFullScreenContent;
        ad.OnAdFailedToPresentFullScreenContent -= OnAdFailedToPresentFullScreenContent;
        ad.OnAdDidPresentFullScreenContent += OnAdDidPresentFullScreenContent;
        ad.OnAdDidDismissFullScreenContent += OnAdDidDismissFullScreenContent;
        ad.OnAdFailedToPresentFullScreenContent += OnAdFailedToPresentFullScreenContent;
        ad.Show();
    }

    protected override void OnManagerCreated()
    {
        // Kept, so handlers on the SDK's threads log without going through the object tree.
        log = Host.Log;
        sdk = Host.Services.TryGet<IAdsSdk>();
    }

    protected override void OnFirstFrame()
    {
        if (sdk is null)
        {
            log.Warning("No ads SDK is registered: advertisements stay off");
        }
        else
        {
            sdk.Initialize(OnSdkInitialized);
            GetBannerAds();
            GetInterstitialAds();
            LoadOpenAd();
        }

        SetBannerHeight();
        SetDeviceHasNotch();
        InitAdmobBannerHeight();
        BannerHeightKnown = true;
    }

    protected override void OnFocusChanged(bool focused)
    {
        if (focused)
        {
            ShowOpenAd();
        }
    }

    /// <summary>The SDK's objects go with the manager, so a replacing manager never leaves a second banner behind.</summary>
    protected override void OnManagerDestroyed()
    {
        KillBanner();
        interstitial?.Destroy();
        interstitial = null;
        openAd?.Destroy();
        openAd = null;
    }
}
