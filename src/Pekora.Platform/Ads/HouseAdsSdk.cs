using Pekora.Runtime.Core;
using Pekora.Runtime.Headless;
using Pekora.Runtime.Services;

namespace Pekora.Platform.Ads;

/// <summary>
/// The ads SDK on the desktop: house advertisements from our own server. The banner is drawn at the bottom of the
/// window, interstitials and app-open ads as full-window overlays with a close control, each on a root of its own.
/// Loads run off the main thread and raise their events there; what the user does (open, close) raises its events
/// on the main thread. Widget work always happens on the main thread, whoever calls.
/// </summary>
public sealed class HouseAdsSdk : IAdsSdk
{
    /// <summary>The extra by which a request asks for non-personalised ads only.</summary>
    public const string NonPersonalizedExtra = "npa";

    private volatile RequestConfiguration configuration = new();
    private volatile bool personalizedAdsConsent;

    public HouseAdsSdk(Host host, HouseAdClient client)
    {
        Host = host;
        Client = client;
    }

    public RequestConfiguration RequestConfiguration => configuration;

    public bool PersonalizedAdsConsent
    {
        get => personalizedAdsConsent;
        set => personalizedAdsConsent = value;
    }

    internal Host Host { get; }

    internal HouseAdClient Client { get; }

    /// <summary>The screen in physical pixels; the headless default when the window registered none.</summary>
    internal IScreenInfo Screen => Host.Services.TryGet<IScreenInfo>() ?? new HeadlessScreen();

    public void Initialize(Action<InitializationStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        var work = Task.Run(async () =>
        {
            var ready = await Client.PingAsync().ConfigureAwait(false);
            Raise(() => onComplete(new InitializationStatus(ready, ready ? "House ads ready" : "The ad server cannot be reached")), "initialisation");
        });
        Host.TrackIo(work);
    }

    public void SetRequestConfiguration(RequestConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        this.configuration = configuration;
    }

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position) => new HouseBannerView(this, adUnitId, size, position, 0, 0);

    public IBannerView CreateBanner(string adUnitId, AdSize size, int x, int y) => new HouseBannerView(this, adUnitId, size, AdPosition.Custom, x, y);

    public IInterstitialAd CreateInterstitial(string adUnitId) => new HouseInterstitialAd(this, adUnitId);

    public void LoadAppOpenAd(string adUnitId, ScreenOrientation orientation, AdRequest request, Action<IAppOpenAd?, AdError?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _ = orientation; // Every house creative suits a portrait window.
        Load("app_open", adUnitId, request, creative => Raise(() => callback(new HouseAppOpenAd(this, creative), null), "app-open load"), error => Raise(() => callback(null, error), "app-open load"));
    }

    /// <summary>Loads a creative off the main thread and reports it, on that thread, to one of the two callbacks.</summary>
    internal void Load(string format, string adUnitId, AdRequest request, Action<HouseCreative> loaded, Action<AdError> failed)
    {
        var config = configuration;
        request = personalizedAdsConsent ? request : NonPersonalized(request);
        var work = Task.Run(async () =>
        {
            HouseCreative creative;
            try
            {
                creative = await Client.LoadAsync(format, adUnitId, request, config).ConfigureAwait(false);
            }
            catch (AdLoadException ex)
            {
                failed(ex.Error);
                return;
            }
            catch (Exception ex)
            {
                // Whatever went wrong, the ad reports once: a load that never answers would wait forever.
                failed(new AdError(AdError.InternalError, "The ad could not be loaded: " + ex.Message));
                return;
            }

            loaded(creative);
        });
        Host.TrackIo(work);
    }

    /// <summary>The request with "npa" = "1": without the user's consent no ad may use personal data.</summary>
    internal static AdRequest NonPersonalized(AdRequest request)
    {
        var copy = new AdRequest();
        foreach (var (key, value) in request.Extras)
        {
            copy.AddExtra(key, value);
        }

        return copy.AddExtra(NonPersonalizedExtra, "1");
    }

    /// <summary>Runs widget work on the main thread: at once when called there, else at the next frame's continuations.</summary>
    internal void OnMain(Action action)
    {
        if (SynchronizationContext.Current == Host.MainThread)
        {
            action();
            return;
        }

        Host.MainThread.Post(_ =>
        {
            Host.Enter();
            action();
        }, null);
    }

    /// <summary>Runs an event's handlers; a failing handler is logged, never thrown back into the SDK.</summary>
    internal void Raise(Action raise, string what)
    {
        try
        {
            raise();
        }
        catch (Exception ex)
        {
            Host.Log.Error($"An ad event handler failed ({what}): {ex.Message}", ex);
        }
    }

    /// <summary>Density-independent units to physical pixels.</summary>
    internal float ToPixels(float units) => units * Screen.Dpi / 160f;

    /// <summary>The canvas's logical pixels to physical pixels, the reverse of <see cref="ToCanvas"/>.</summary>
    internal float CanvasToPixels(float units)
    {
        var screen = Screen;
        var scale = Math.Min(screen.Width / Host.CanvasWidth, screen.Height / Host.CanvasHeight);
        return scale > 0 ? units * scale : units;
    }

    /// <summary>Physical pixels to the canvas's logical pixels, as the window scales the canvas (letterboxed).</summary>
    internal float ToCanvas(float pixels)
    {
        var screen = Screen;
        var scale = Math.Min(screen.Width / Host.CanvasWidth, screen.Height / Host.CanvasHeight);
        return scale > 0 ? pixels / scale : pixels;
    }
}
