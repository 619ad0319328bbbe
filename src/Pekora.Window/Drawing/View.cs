using System.Numerics;
using Pekora.Runtime.Widgets;

namespace Pekora.Window.Drawing;

/// <summary>
/// How the logical canvas maps to the window: one uniform scale, centred, letterboxed when the aspect differs.
/// Offsets are whole pixels so text snapped to the pixel grid stays crisp.
/// </summary>
internal readonly record struct View(float Scale, float OffsetX, float OffsetY, int PixelWidth, int PixelHeight)
{
    public static View Fit(int pixelWidth, int pixelHeight, float canvasWidth, float canvasHeight)
    {
        var scale = Math.Max(0.05f, Math.Min(pixelWidth / canvasWidth, pixelHeight / canvasHeight));
        var offsetX = MathF.Floor((pixelWidth - (canvasWidth * scale)) / 2);
        var offsetY = MathF.Floor((pixelHeight - (canvasHeight * scale)) / 2);
        return new View(scale, offsetX, offsetY, pixelWidth, pixelHeight);
    }

    public Vector2 ToCanvas(Vector2 pixel) => new((pixel.X - OffsetX) / Scale, (pixel.Y - OffsetY) / Scale);

    public Vector2 ToPixel(Vector2 canvas) => new(OffsetX + (canvas.X * Scale), OffsetY + (canvas.Y * Scale));

    /// <summary>A canvas rectangle in window pixels, rounded outwards.</summary>
    public (int X, int Y, int Width, int Height) ToPixels(RectF rect)
    {
        var x0 = (int)MathF.Floor(OffsetX + (rect.X * Scale));
        var y0 = (int)MathF.Floor(OffsetY + (rect.Y * Scale));
        var x1 = (int)MathF.Ceiling(OffsetX + (rect.Right * Scale));
        var y1 = (int)MathF.Ceiling(OffsetY + (rect.Bottom * Scale));
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>A canvas coordinate moved onto the nearest pixel boundary.</summary>
    public float SnapX(float x) => (MathF.Round(OffsetX + (x * Scale)) - OffsetX) / Scale;

    public float SnapY(float y) => (MathF.Round(OffsetY + (y * Scale)) - OffsetY) / Scale;
}
