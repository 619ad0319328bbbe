using System.Globalization;
using Orvanta.Scripts.Utils;
using Pekora.Platform.Ads;
using Pekora.Runtime.Services;

namespace Orvanta.Scripts.Ads;

public sealed partial class AdDisplayer
{
    /// <summary>Devices with a display notch, one name per line, each line ending in a comma but the last.</summary>
    public const string NOTCH_DEVICES =
        "Xiaomi Redmi Note 6 Pro\n,"
        + "Xiaomi Pocophone F1\n,"
        + "Huawei Mate 20 Pro\n,"
        + "Huawei Honor 8X\n,"
        + "Asus Zenfone Max Pro\n,"
        + "Oppo A3s\n,"
        + "Xiaomi Mi A2 Lite\n,"
        + "Huawei Y9\n,"
        + "Lenovo Z 5s\n,"
        + "Nokia 8.1\n,"
        + "Oppo F9\n,"
        + "Huawei P Smart+\n,"
        + "OnePlus 6T\n,"
        + "Xiaomi Mi 8 Lite\n,"
        + "Huawei Honor 10 Lite\n,"
        + "Huawei P20 lite\n,"
        + "vivo V11\n,"
        + "Oppo A7\n,"
        + "Huawei P20 Pro\n,"
        + "Realme 2 Pro\n,"
        + "Huawei P Smart\n,"
        + "Nokia 6.1 Plus\n,"
        + "Xiaomi Mi 8\n,"
        + "OnePlus 6T McLaren\n,"
        + "vivo Y93\n,"
        + "Realme U1\n,"
        + "Huawei Honor Play\n,"
        + "vivo Y81\n,"
        + "Huawei Mate 20\n,"
        + "Huawei nova 3\n,"
        + "Huawei Mate 20 X\n,"
        + "Nokia 7.1\n,"
        + "Xiaomi Mi 8 Pro\n,"
        + "Oppo F7\n,"
        + "Lenovo S5 Pro GT\n,"
        + "Huawei Enjoy 9\n,"
        + "OnePlus 6\n,"
        + "Huawei Mate 20 lite\n,"
        + "vivo Y95\n,"
        + "Realme 2\n,"
        + "Realme C1\n,"
        + "Huawei P20\n,"
        + "Google Pixel 3 XL\n,"
        + "Huawei Honor 10\n,"
        + "LGV40 ThinQ\n,"
        + "Nokia 5.1 Plus\n,"
        + "Motorola One Power\n,"
        + "Asus Zenfone Max\n,"
        + "vivo V9\n,"
        + "vivo Y91\n,"
        + "Oppo RX17 Pro\n,"
        + "LGG7 ThinQ\n,"
        + "Motorola One\n,"
        + "Xiaomi Mi 8 SE\n,"
        + "Asus Zenfone 5\n,"
        + "Huawei Honor 8X Max\n,"
        + "Oppo R17\n,"
        + "vivo V11i\n,"
        + "Huawei Honor 9N\n,"
        + "vivo Y83\n,"
        + "vivo Y93\n,"
        + "Lenovo Z5\n,"
        + "Huawei Mate 20\n,"
        + "Nokia 9\n,"
        + "Huawei Honor 8C\n,"
        + "Asus Zenfone 5z\n,"
        + "vivo Y81i\n,"
        + "Lenovo S5 Pro\n,"
        + "Oppo A5";

    /// <summary>The size of the banner at the bottom of the menu and the test.</summary>
    private static readonly AdSize ShownBannerSize = AdSize.Banner;

    /// <summary>The banner's height in units from the screen's height: 90 above 720 units, 50 above 400, else 32.</summary>
    internal void SetBannerHeight()
    {
        var screen = Screen;
        var h = PixelUtil.PixelToDP1(screen.Height, true);
        log.Info(string.Format(CultureInfo.InvariantCulture, "screen height {0}", screen.Height));
        log.Info(string.Format(CultureInfo.InvariantCulture, "screen width {0}", screen.Width));
        log.Info(string.Format(CultureInfo.InvariantCulture, "screen dpi {0}", screen.Dpi));
        bannerHeight = h > 720 ? 90 : h > 400 ? 50 : 32;
    }

    internal void SetDeviceHasNotch()
    {
        var model = (Host.Services.TryGet<IDeviceInfo>()?.Model ?? string.Empty).ToUpperInvariant();
        hasDeviceNotch = NotchDeviceNames().Any(name => model.Contains(name.ToUpperInvariant(), StringComparison.Ordinal));
    }

    /// <summary>The notch list's names, split at every line break and comma, without empty pieces.</summary>
    internal static string[] NotchDeviceNames() => NOTCH_DEVICES.Split(['\n', ','], StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Measures a probe banner through the SDK (no ad is requested for it) and keeps its height in pixels. The probe
    /// has the size of the banner the screens then show, so the room kept for it is exactly its height.
    /// </summary>
    internal void InitAdmobBannerHeight()
    {
        if (sdk is null)
        {
            return;
        }

        var screen = Screen;
        var w = PixelUtil.PixelToDP1(screen.Width, false);
        var h = PixelUtil.PixelToDP1(screen.Height, true);
        var probe = hasDeviceNotch
            ? sdk.CreateBanner(BannerAdUnitId, new AdSize(w - 6, 50), 3, h)
            : sdk.CreateBanner(BannerAdUnitId, ShownBannerSize, AdPosition.Bottom);
        bannerHeightForIOS = probe.GetHeightInPixels();
        probe.Destroy();
    }
}
