using Pekora.Runtime.Widgets;
using Raylib_cs;

namespace Pekora.Window.Drawing;

/// <summary>
/// The four faces of DejaVu Sans, rasterised on demand at each pixel size the screen needs, so text is drawn
/// 1:1 from its atlas and stays crisp at any window scale. Glyph advances are kept in a table per font for
/// fast measuring.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    private static readonly string[] Files = ["DejaVuSans.ttf", "DejaVuSans-Bold.ttf", "DejaVuSans-Oblique.ttf", "DejaVuSans-BoldOblique.ttf"];
    private readonly Dictionary<(TextStyleFlags, int), LoadedFont> fonts = [];
    private readonly string folder;

    public FontLibrary(string? folder = null)
    {
        this.folder = folder ?? Path.Combine(AppContext.BaseDirectory, "Fonts");
        foreach (var file in Files)
        {
            if (!File.Exists(Path.Combine(this.folder, file)))
            {
                throw new FileNotFoundException($"The font file {file} is missing from {this.folder}; the program's Fonts folder is incomplete.", file);
            }
        }
    }

    public int LoadedCount => fonts.Count;

    public LoadedFont Get(TextStyleFlags style, int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 4, 512);
        style &= TextStyleFlags.Bold | TextStyleFlags.Italic;
        if (!fonts.TryGetValue((style, pixelSize), out var font))
        {
            var path = Path.Combine(folder, Files[(int)style]);
            var loaded = Raylib.LoadFontEx(path, pixelSize, Codepoints.All, Codepoints.All.Length);
            if (loaded.GlyphCount == 0 || loaded.Texture.Id == 0)
            {
                throw new InvalidOperationException($"The font {path} could not be loaded at {pixelSize} px.");
            }

            Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
            font = new LoadedFont(loaded, pixelSize);
            fonts[(style, pixelSize)] = font;
        }

        return font;
    }

    public void Dispose()
    {
        foreach (var font in fonts.Values)
        {
            Raylib.UnloadFont(font.Font);
        }

        fonts.Clear();
    }
}

/// <summary>One face at one pixel size, with the advance of every loaded character.</summary>
internal sealed unsafe class LoadedFont
{
    private readonly float[] advances;
    private readonly float fallback;

    public LoadedFont(Font font, int pixelSize)
    {
        Font = font;
        PixelSize = pixelSize;
        var max = 0;
        for (var i = 0; i < font.GlyphCount; i++)
        {
            max = Math.Max(max, font.Glyphs[i].Value);
        }

        advances = new float[max + 1];
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var glyph = font.Glyphs[i];
            // Raylib advances by the glyph's rectangle when the font gives no advance; measure the same way.
            advances[glyph.Value] = glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[i].Width;
        }

        fallback = advances['?'];
    }

    public Font Font { get; }

    public int PixelSize { get; }

    /// <summary>Whether the character has a glyph of its own (not the fallback) with something drawn.</summary>
    public bool HasGlyph(int codepoint)
    {
        var index = Raylib.GetGlyphIndex(Font, codepoint);
        return Font.Glyphs[index].Value == codepoint && Font.Recs[index].Width > 0;
    }

    public float Advance(int codepoint) =>
        codepoint >= 0 && codepoint < advances.Length && (advances[codepoint] != 0 || codepoint == 0) ? advances[codepoint] : fallback;

    /// <summary>Width in pixels of a piece of text, as <c>DrawTextCodepoints</c> will advance over it.</summary>
    public float Measure(ReadOnlySpan<char> text)
    {
        var width = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            int codepoint = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                codepoint = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }

            width += Advance(codepoint);
        }

        return width;
    }
}
