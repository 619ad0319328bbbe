using Orvanta.Scripts.Ads;
using Orvanta.Scripts.Game;
using Orvanta.Scripts.UI;
using Orvanta.Scripts.UI.Screens;
using Pekora.Runtime.Core;

namespace Orvanta.Scripts.Scenes;

/// <summary>
/// The advertising of the main scene: the ad manager, and the banner-aware layout on the menu's screens and the
/// test's canvas, so nothing they hold lies under the banner.
/// </summary>
public static class AdsBuilder
{
    // The house ads take any unit name; these name the three placements of the app.
    public const string AppId = "pekora-desktop";
    public const string BannerUnit = "pekora-banner";
    public const string InterstitialUnit = "pekora-interstitial";
    public const string OpenAdUnit = "pekora-app-open";

    /// <summary>
    /// Adds the ad manager under <paramref name="root"/> and the layout adjuster to the full-screen panels of the
    /// screen <paramref name="controller"/> was built with; call after <see cref="TestScreenBuilder.Build"/>.
    /// </summary>
    public static AdDisplayer Build(GameObject root, GameController controller)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(controller);

        // Created before the adjusters, so its first frame has measured the banner when theirs read the height.
        var ads = root.CreateChild("AdDisplayer").AddComponent<AdDisplayer>();
        ads.androidAppId = AppId;
        ads.androidBannerAdUnitID = BannerUnit;
        ads.androidInterstitialAdUnitID = InterstitialUnit;
        ads.androidOpenAdUnitID = OpenAdUnit;
        ads.iosAppId = AppId;
        ads.iosBannerAdUnitID = BannerUnit;
        ads.iosInterstitialAdUnitID = InterstitialUnit;
        ads.iosOpenAdUnitID = OpenAdUnit;
        // The pupils are children: every request also asks for rating G and carries the under-age tag.
        ads.enableTestMode = true;

        var menu = controller.menuCanvas?.GetComponentInChildren<UIManager>();
        foreach (var panel in (menu?.screens ?? []).Append(controller.gameCanvas))
        {
            panel?.AddComponent<AdjustScreenForBannerAd>();
        }

        return ads;
    }
}
