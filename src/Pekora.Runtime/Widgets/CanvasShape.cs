namespace Pekora.Runtime.Widgets;

/// <summary>
/// The canvas a window of a given size lays its widgets out on. Portrait and square-ish windows get the 540 × 960
/// reference canvas, letterboxed. A window clearly wider than tall gets a wide canvas as high as the window (within
/// <see cref="MinWideHeight"/> … <see cref="PortraitHeight"/>) and as wide as its aspect, so it fills the window and
/// a 14-unit caption stays at least 14 pixels high on any landscape window at least that high.
/// </summary>
public static class CanvasShape
{
    public const float PortraitWidth = 540;
    public const float PortraitHeight = 960;

    /// <summary>Width over height from which a window counts as clearly wider than tall.</summary>
    public const float WideAspect = 1.2f;

    /// <summary>The lowest wide canvas: below it the screens' columns no longer fit, so a lower window scales them down.</summary>
    public const float MinWideHeight = 680;

    /// <summary>The canvas for a window of <paramref name="pixelWidth"/> × <paramref name="pixelHeight"/> pixels.</summary>
    public static (float Width, float Height) For(int pixelWidth, int pixelHeight)
    {
        if (pixelWidth <= 0 || pixelHeight <= 0 || pixelWidth < pixelHeight * WideAspect)
        {
            return (PortraitWidth, PortraitHeight);
        }

        var height = Math.Clamp(pixelHeight, MinWideHeight, PortraitHeight);
        return (MathF.Round(height * pixelWidth / pixelHeight), height);
    }
}
