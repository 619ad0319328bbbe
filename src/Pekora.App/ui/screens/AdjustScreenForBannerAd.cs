using Orvanta.Scripts.Ads;
using Pekora.Runtime.Core;
using Pekora.Runtime.Services;
using Pekora.Runtime.Widgets;

namespace Orvanta.Scripts.UI.Screens;

/// <summary>
/// Placed on a full-screen panel: on its first frame squeezes the panel's content into "screen_content" and puts a
/// strip, "ad_placement", as tall as the banner at the banner's end, so no content lies under it and no empty band
/// lies between them.
/// When the window is resized to another canvas, both heights are worked out again for the panel's new height.
/// </summary>
public sealed class AdjustScreenForBannerAd : Component
{
    public const string ScreenContent = "screen_content";
    public const string AdPlacement = "ad_placement";

    public BannerAdPos bannerPosition = BannerAdPos.Bottom;

    /// <summary>The strip's colour; transparent by default.</summary>
    public Color bannerPlacementColor = new(0, 0, 0, 0);

    /// <summary>The strip, once created.</summary>
    public GameObject? adPlacement;

    private bool done;

    public RectTransform RectT => GameObject.RequireComponent<RectTransform>();

    // The heights this panel set, so a resized canvas can set them again; null for a kept "screen_content".
    private LayoutElement? contentHeight;
    private LayoutElement? stripHeight;
    private (float Width, float Height) arrangedFor;

    public void SetupScreenToShowBannerAds()
    {
        done = true;
        var ads = RequireAdDisplayer();
        var height = PanelHeight();
        var strip = StripHeight(ads, height);
        arrangedFor = (Host.CanvasWidth, Host.CanvasHeight);

        if (GameObject.Children.FirstOrDefault(c => c.Name == ScreenContent) is null)
        {
            var content = GameObject.CreateChild(ScreenContent);
            content.AddComponent<RectTransform>();
            contentHeight = content.AddComponent<LayoutElement>();
            contentHeight.PreferredHeight = height - strip;
            for (var i = GameObject.Children.Count - 1; i >= 0; i--)
            {
                var child = GameObject.Children[i];
                if (child != content)
                {
                    child.SetParent(content);
                    child.SetSiblingIndex(0);
                }
            }
        }

        adPlacement = GameObject.CreateChild(AdPlacement);
        adPlacement.AddComponent<RectTransform>();
        stripHeight = adPlacement.AddComponent<LayoutElement>();
        stripHeight.PreferredHeight = strip;
        var fill = adPlacement.AddComponent<Image>();
        fill.Color = bannerPlacementColor;
        fill.RaycastTarget = false;
        adPlacement.SetSiblingIndex(bannerPosition == BannerAdPos.Bottom ? GameObject.Children.Count - 1 : 0);

        if (GameObject.GetComponent<VerticalLayoutGroup>() is null)
        {
            GameObject.AddComponent<VerticalLayoutGroup>();
        }
    }

    protected override void OnDisabled() => Host.CanvasChanged -= Resized;

    protected override void OnFirstFrame()
    {
        if (!done && RequireAdDisplayer().showBannerAd)
        {
            SetupScreenToShowBannerAds();
        }
    }

    /// <summary>
    /// A panel first shown after the ad manager has started makes room at once: its first-frame hook comes only in
    /// the next frame, and this frame would be drawn, and take input, with the content under the banner.
    /// </summary>
    protected override void OnEnabled()
    {
        Host.CanvasChanged += Resized;
        if (done && arrangedFor != (Host.CanvasWidth, Host.CanvasHeight))
        {
            // Hidden while the window was resized: it heard no change, so it catches up as it shows.
            Resized();
        }

        if (!done && AdDisplayer.Instance is { BannerHeightKnown: true, showBannerAd: true })
        {
            SetupScreenToShowBannerAds();
        }
    }

    /// <summary>The canvas changed size: H and P again from the panel laid out on it, as at the set-up.</summary>
    private void Resized()
    {
        if (stripHeight is null || AdDisplayer.Instance is not { } ads)
        {
            return;
        }

        UiLayout.Run(Host);
        var height = RectT.Rect.Height;
        var strip = StripHeight(ads, height);
        arrangedFor = (Host.CanvasWidth, Host.CanvasHeight);
        stripHeight.PreferredHeight = strip;
        if (contentHeight is not null)
        {
            contentHeight.PreferredHeight = height - strip;
        }
    }

    /// <summary>P: the banner's share of the screen's pixel height, in the panel's units: exactly the room the banner takes.</summary>
    private float StripHeight(AdDisplayer ads, float panelHeight) => ads.BannerHeight * panelHeight / Host.Services.Get<IScreenInfo>().Height;

    private static AdDisplayer RequireAdDisplayer() =>
        AdDisplayer.Instance ?? throw new InvalidOperationException("AdjustScreenForBannerAd needs the ad manager in the scene before its first frame.");

    /// <summary>The panel's height in layout units; a panel built this frame is laid out first.</summary>
    private float PanelHeight()
    {
        if (RectT.Rect.Height <= 0)
        {
            UiLayout.Run(Host);
        }

        return RectT.Rect.Height;
    }
}
