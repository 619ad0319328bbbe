using Pekora.Runtime.Core;
using Pekora.Runtime.Services;

namespace Pekora.Platform.Ads;

/// <summary>
/// What the interstitial and the app-open ad share: a loaded creative shown once as a full-window overlay, then
/// used up. Showing runs on the main thread; the presented and dismissed callbacks are raised there.
/// </summary>
internal abstract class HouseFullScreenAd
{
    private volatile HouseCreative? creative;
    private volatile bool destroyed;
    /// <summary>
    /// Touched only in ShowNow, so it needs no volatile. Nothing resets it: loading another
    /// creative into the same object does not make it showable again.
    /// </summary>
    private bool used;
    private AdOverlay? overlay;

    protected HouseFullScreenAd(HouseAdsSdk sdk, string overlayName, string? backCaption)
    {
        Sdk = sdk;
        OverlayName = overlayName;
        BackCaption = backCaption;
    }

    /// <summary>The overlay's widget tree while it is up; for tests and scripts.</summary>
    internal GameObject? OverlayRoot => overlay?.Root;

    protected HouseAdsSdk Sdk { get; }

    protected bool IsDestroyed => destroyed;

    protected HouseCreative? Creative
    {
        get => creative;
        set => creative = value;
    }

    private string OverlayName { get; }

    private string? BackCaption { get; }

    public void Show() => Sdk.OnMain(ShowNow);

    public void Destroy()
    {
        // Set at once on the caller's thread, so a ShowNow already queued or a load still running
        // sees it before the cleanup below has run.
        destroyed = true;
        Sdk.OnMain(() =>
        {
            // Closes the overlay itself rather than going through Close, so destroying an ad on
            // screen does not call Dismissed.
            overlay?.Close();
            overlay = null;
            creative?.Picture.Release();
        });
    }

    protected abstract void Presented();

    protected abstract void Dismissed();

    protected abstract void FailedToPresent(AdError error);

    private void ShowNow()
    {
        var ad = creative;
        if (destroyed || ad is null || used)
        {
            var reason = destroyed ? "The ad was destroyed" : ad is null ? "The ad has not loaded" : "The ad has already been shown";
            FailedToPresent(new AdError(AdError.InternalError, reason));
            return;
        }

        used = true;
        overlay = new AdOverlay(Sdk.Host, OverlayName, ad, BackCaption, () => Sdk.Host.Services.TryGet<IUrlOpener>()?.Open(ad.Target.AbsoluteUri) ?? false, Close);
        Presented();
    }

    private void Close()
    {
        // A repeated close, or one after Destroy, ends here, so Dismissed runs once per showing.
        if (overlay is null)
        {
            return;
        }

        overlay.Close();
        overlay = null;
        creative?.Picture.Release();
        Dismissed();
    }
}

/// <summary>A house interstitial: loaded from the server, shown once, then a new one is needed.</summary>
internal sealed class HouseInterstitialAd(HouseAdsSdk sdk, string adUnitId) : HouseFullScreenAd(sdk, "interstitialAd", backCaption: null), IInterstitialAd
{
    public event EventHandler? OnAdLoaded;

    public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;

    public event EventHandler? OnAdOpening;

    public event EventHandler? OnAdClosed;

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (IsDestroyed)
        {
            return;
        }

        Sdk.Load(
            "interstitial",
            adUnitId,
            request,
            loaded =>
            {
                // This creative never reached the Creative property, so Destroy cannot release its
                // picture and the callback must.
                if (IsDestroyed)
                {
                    loaded.Picture.Release();
                    return;
                }

                // Stored before the event is raised, so a handler that calls Show finds it.
                Creative = loaded;
                Sdk.Raise(() => OnAdLoaded?.Invoke(this, EventArgs.Empty), "interstitial loaded");
            },
            error =>
            {
                if (!IsDestroyed)
                {
                    Sdk.Raise(() => OnAdFailedToLoad?.Invoke(this, new AdErrorEventArgs(error)), "interstitial failed to load");
                }
            });
    }

    /// <summary>
    /// Tells only that a creative has arrived and Destroy was not called; ShowNow decides whether
    /// it was already shown.
    /// </summary>
    public bool IsLoaded() => Creative is not null && !IsDestroyed;

    protected override void Presented() => Sdk.Raise(() => OnAdOpening?.Invoke(this, EventArgs.Empty), "interstitial opening");

    protected override void Dismissed() => Sdk.Raise(() => OnAdClosed?.Invoke(this, EventArgs.Empty), "interstitial closed");

    /// <summary>
    /// IInterstitialAd has no event for a failed showing, so the reason goes only to the log.
    /// </summary>
    protected override void FailedToPresent(AdError error) => Sdk.Host.Log.Warning($"The interstitial was not shown: {error.Message}");
}

/// <summary>A loaded house app-open ad.</summary>
internal sealed class HouseAppOpenAd : HouseFullScreenAd, IAppOpenAd
{
    public HouseAppOpenAd(HouseAdsSdk sdk, HouseCreative creative)
        : base(sdk, "appOpenAd", "Uygulamaya dön") => Creative = creative;

    public event EventHandler? OnAdDidPresentFullScreenContent;

    public event EventHandler? OnAdDidDismissFullScreenContent;

    public event EventHandler<AdErrorEventArgs>? OnAdFailedToPresentFullScreenContent;

    protected override void Presented() => Sdk.Raise(() => OnAdDidPresentFullScreenContent?.Invoke(this, EventArgs.Empty), "app-open presented");

    protected override void Dismissed() => Sdk.Raise(() => OnAdDidDismissFullScreenContent?.Invoke(this, EventArgs.Empty), "app-open dismissed");

    protected override void FailedToPresent(AdError error) =>
        Sdk.Raise(() => OnAdFailedToPresentFullScreenContent?.Invoke(this, new AdErrorEventArgs(error)), "app-open failed to present");
}
