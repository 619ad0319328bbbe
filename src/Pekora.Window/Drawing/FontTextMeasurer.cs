using Pekora.Runtime.Widgets;

namespace Pekora.Window.Drawing;

/// <summary>Measures with the real fonts at the pixel size they are drawn at, in logical pixels.</summary>
internal sealed class FontTextMeasurer(FontLibrary fonts) : ITextMeasurer
{
    private float scale = 1;

    public int Generation { get; private set; }

    /// <summary>Pixels per logical pixel.</summary>
    public float Scale
    {
        get => scale;
        set
        {
            if (value > 0 && Math.Abs(value - scale) > 1e-4f)
            {
                scale = value;
                Generation++;
            }
        }
    }

    public int PixelSize(float size) => Math.Max(1, (int)MathF.Round(size * scale));

    public float Width(ReadOnlySpan<char> text, TextStyleFlags style, float size)
    {
        var font = fonts.Get(style, PixelSize(size), text);
        return font.Measure(text) / scale;
    }
}
