using Pekora.Runtime.Core;
using Pekora.Runtime.Services;

namespace Orvanta.Scripts.Utils;

/// <summary>Screen pixels and density-independent units (160 to the inch), at the current screen's dpi.</summary>
public static class PixelUtil
{
    private static float Dpi => Host.Current.Services.Get<IScreenInfo>().Dpi;

    /// <summary>Pixels to whole units, rounded down. The product is formed in 32 bits, as the ad sizes expect.</summary>
    public static int PixelToDP1(int pixel, bool isHeight)
    {
        _ = isHeight; // Both axes share one density.
        var product = unchecked(pixel * 160);
        return (int)MathF.Floor(product / Dpi);
    }

    public static float PixelsToDP(float pixels) => pixels / (Dpi / 160f);
}
