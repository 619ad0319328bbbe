using Orvanta.Scripts.Ads;
using Pekora.Runtime.Core;
using Pekora.Runtime.Services;
using Pekora.Runtime.Widgets;

namespace Orvanta.Scripts.UI.Screens;

/// <summary>
/// Placed on a full-screen panel: on its first frame squeezes the panel's content into "screen_content" and puts a
/// strip, "ad_placement", as tall as the banner plus 100 units at the banner's end, so no content lies under it.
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

    public void SetupScreenToShowBannerAds()
    {
        done = true;
        var ads = RequireAdDisplayer();
        var height = PanelHeight();
        var strip = (ads.BannerHeight * height / Host.Services.Get<IScreenInfo>().Height) + 100;

        if (GameObject.Children.FirstOrDefault(c => c.Name == ScreenContent) is null)
        {
            var content = GameObject.CreateChild(ScreenContent);
            content.AddComponent<RectTransform>();
            content.AddComponent<LayoutElement>().PreferredHeight = height - strip;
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
        adPlacement.AddComponent<LayoutElement>().PreferredHeight = strip;
        var fill = adPlacement.AddComponent<Image>();
        fill.Color = bannerPlacementColor;
        fill.RaycastTarget = false;
        adPlacement.SetSiblingIndex(bannerPosition == BannerAdPos.Bottom ? GameObject.Children.Count - 1 : 0);

        if (GameObject.GetComponent<VerticalLayoutGroup>() is null)
        {
            GameObject.AddComponent<VerticalLayoutGroup>();
        }
    }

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
        if (!done && AdDisplayer.Instance is { BannerHeightKnown: true, showBannerAd: true })
        {
            SetupScreenToShowBannerAds();
        }
    }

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
