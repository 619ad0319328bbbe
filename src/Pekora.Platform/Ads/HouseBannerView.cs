using System.Numerics;
using Pekora.Runtime.Core;
using Pekora.Runtime.Input;
using Pekora.Runtime.Services;
using Pekora.Runtime.Widgets;

namespace Pekora.Platform.Ads;

/// <summary>
/// A house banner: once loaded it is drawn on a root of its own (above the scene it was created in) until hidden
/// or destroyed. A tap opens the creative's page with the system's browser.
/// </summary>
internal sealed class HouseBannerView : IBannerView
{
    /// <summary>The smallest drawn height in canvas pixels: a touch target and room for one line of caption text.</summary>
    internal const float MinDrawnHeight = 48;

    private readonly HouseAdsSdk sdk;
    private readonly string adUnitId;
    private readonly AdSize size;
    private readonly AdPosition position;
    private readonly int x;
    private readonly int y;
    private volatile HouseCreative? creative;
    private volatile bool visible = true;
    private volatile bool destroyed;
    private GameObject? root;
    private GameObject? scrim;
    private HouseCreative? drawn;

    public HouseBannerView(HouseAdsSdk sdk, string adUnitId, AdSize size, AdPosition position, int x, int y)
    {
        this.sdk = sdk;
        this.adUnitId = adUnitId;
        this.size = size;
        this.position = position;
        this.x = x;
        this.y = y;
    }

    public event EventHandler? OnAdLoaded;

    public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;

    public event EventHandler? OnAdOpening;

    public event EventHandler? OnAdClosed;

    /// <summary>The banner's widget tree while it is drawn; for tests and scripts.</summary>
    internal GameObject? Root => root;

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (destroyed)
        {
            return;
        }

        sdk.Load(
            "banner",
            adUnitId,
            request,
            loaded =>
            {
                if (destroyed)
                {
                    loaded.Picture.Release();
                    return;
                }

                creative = loaded;
                sdk.OnMain(Refresh);
                sdk.Raise(() => OnAdLoaded?.Invoke(this, EventArgs.Empty), "banner loaded");
            },
            error =>
            {
                if (!destroyed)
                {
                    sdk.Raise(() => OnAdFailedToLoad?.Invoke(this, new AdErrorEventArgs(error)), "banner failed to load");
                }
            });
    }

    public void Show()
    {
        visible = true;
        sdk.OnMain(Refresh);
    }

    public void Hide()
    {
        visible = false;
        sdk.OnMain(Refresh);
    }

    public void Destroy()
    {
        destroyed = true;
        sdk.OnMain(Refresh);
    }

    /// <summary>The height it takes on screen: the nominal height, or the smallest drawn height when that is more.</summary>
    public float GetHeightInPixels() => Math.Max(sdk.ToPixels(HeightUnits()), sdk.CanvasToPixels(MinDrawnHeight));

    public float GetWidthInPixels() => size.Kind == AdSizeKind.Smart ? sdk.Screen.Width : sdk.ToPixels(size.Width);

    /// <summary>The smart banner's height follows the screen's height in units: 32 up to 400, 50 up to 720, else 90.</summary>
    private int HeightUnits()
    {
        if (size.Kind != AdSizeKind.Smart)
        {
            return size.Height;
        }

        var screenUnits = sdk.Screen.Height * 160f / sdk.Screen.Dpi;
        return screenUnits > 720 ? 90 : screenUnits > 400 ? 50 : 32;
    }

    /// <summary>Brings the widget tree in line with the state; main thread only.</summary>
    private void Refresh()
    {
        if (destroyed)
        {
            RemoveRoot();
            creative?.Picture.Release();
            return;
        }

        var current = creative;
        if (current is null)
        {
            return;
        }

        if (!ReferenceEquals(current, drawn))
        {
            RemoveRoot();
            Build(current);
        }

        root!.SetActive(visible);
    }

    private void RemoveRoot()
    {
        if (root is { IsDestroyed: false })
        {
            sdk.Host.Destroy(root);
        }

        if (drawn is not null && !ReferenceEquals(drawn, creative))
        {
            drawn.Picture.Release();
        }

        if (scrim is not null)
        {
            InputRouter.For(sdk.Host).ModalsChanged -= DimUnderOverlay;
        }

        root = null;
        scrim = null;
        drawn = null;
    }

    /// <summary>An open dialog dims the whole window, the banner's strip included, as it dims the screen under it.</summary>
    private void DimUnderOverlay()
    {
        if (scrim is { IsDestroyed: false })
        {
            scrim.SetActive(InputRouter.For(sdk.Host).ActiveModal is { Dims: true });
        }
    }

    private void Build(HouseCreative ad)
    {
        var host = sdk.Host;
        var height = sdk.ToCanvas(GetHeightInPixels());
        root = host.CreateObject("adBanner");
        root.SurvivesSceneLoad = true;
        var rect = root.AddComponent<RectTransform>();
        switch (position)
        {
            case AdPosition.Top:
                rect.TopStrip(0, height);
                break;
            case AdPosition.Custom:
                var left = sdk.ToCanvas(sdk.ToPixels(x));
                rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(left, sdk.ToCanvas(sdk.ToPixels(y))), new Vector2(Math.Max(MinDrawnHeight, sdk.ToCanvas(GetWidthInPixels())), height));
                break;
            default:
                // The window is a phone-sized canvas: the house banner spans its width, whatever its nominal width.
                rect.BottomStrip(0, height);
                break;
        }

        var face = root.AddComponent<Image>();
        face.Color = Palette.Surface;
        face.BorderColor = Palette.Border;
        face.BorderWidth = 1;
        // Pointer only: Tab and Enter on the app's own road never land on the advertisement and open the browser.
        var open = root.AddComponent<Button>();
        open.Navigable = false;
        open.OnClick.AddListener(() => Open(ad));

        var icon = root.CreateChild("adIcon");
        icon.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, new Vector2(8, 4), new Vector2(height - 8, height - 8));
        var picture = icon.AddComponent<Image>();
        picture.Sprite = new Sprite(ad.Picture);
        picture.PreserveAspect = true;
        picture.CornerRadius = 8;
        picture.RaycastTarget = false;

        ThemedWidgets.LineLabel(root, "adTitle", ad.Title, 14, FontStyle.Bold, Palette.TextPrimary, TextAlign.Start)
            .GameObject.RequireComponent<RectTransform>().Fill(left: height + 8, right: 76);
        var badge = ThemedWidgets.LineLabel(root, "adBadge", "Reklam", 14, FontStyle.Regular, Palette.TextSecondary, TextAlign.End);
        badge.GameObject.RequireComponent<RectTransform>().Fill(right: 12);

        scrim = root.CreateChild("adScrim");
        scrim.AddComponent<RectTransform>().Fill();
        var dim = scrim.AddComponent<Image>();
        dim.Color = Palette.Scrim;
        dim.RaycastTarget = false;
        InputRouter.For(host).ModalsChanged += DimUnderOverlay;
        DimUnderOverlay();
        drawn = ad;
    }

    private void Open(HouseCreative ad)
    {
        // Only the dialog on top takes input while one is open; the banner under its dimming is not there.
        if (InputRouter.For(sdk.Host).ActiveModal is { Dims: true })
        {
            return;
        }

        sdk.Raise(() => OnAdOpening?.Invoke(this, EventArgs.Empty), "banner opening");
        sdk.Host.Services.TryGet<IUrlOpener>()?.Open(ad.Target.AbsoluteUri);
        // The page opens in the browser beside the window: the user is back at once.
        sdk.Raise(() => OnAdClosed?.Invoke(this, EventArgs.Empty), "banner closed");
    }
}
