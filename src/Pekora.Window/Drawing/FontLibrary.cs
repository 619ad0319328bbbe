using System.Collections.Concurrent;
using Pekora.Runtime.Widgets;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Pekora.Window.Drawing;

/// <summary>
/// The four faces of DejaVu Sans, rasterised on demand at each pixel size the screen needs, so text is drawn
/// 1:1 from its atlas and stays crisp at any window scale. Glyph advances are kept in a table per font for
/// fast measuring.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    private static readonly string[] Files = ["DejaVuSans.ttf", "DejaVuSans-Bold.ttf", "DejaVuSans-Oblique.ttf", "DejaVuSans-BoldOblique.ttf"];
    private readonly ConcurrentDictionary<(TextStyleFlags Style, int Size), Lazy<LoadedFont>> fonts = [];
    private readonly byte[]?[] fileData = new byte[Files.Length][];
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

    /// <summary>
    /// From this pixel size on, a face holds only the characters asked for so far (and the fallback "?"), grown when
    /// a text brings new ones: every character at 77 px is a 2048×1024 atlas to rasterise and upload, nearly all of
    /// it never drawn, while large type shows few distinct characters.
    /// </summary>
    public const int PartialFrom = 32;

    private readonly Dictionary<(TextStyleFlags Style, int Size), LoadedFont> partial = [];
    private readonly List<LoadedFont> retired = [];

    public int LoadedCount
    {
        get
        {
            lock (partial)
            {
                return fonts.Count + partial.Count;
            }
        }
    }

    /// <summary>
    /// The face at a pixel size, rasterised now if it was not yet, holding every character of
    /// <paramref name="text"/> it can show. Rasterising needs no window, so any thread may ask (the first scene is
    /// laid out on a worker while the window opens); the atlas goes to the GPU when the face is first drawn.
    /// </summary>
    public LoadedFont Get(TextStyleFlags style, int pixelSize, ReadOnlySpan<char> text = default)
    {
        pixelSize = Math.Clamp(pixelSize, 4, 512);
        style &= TextStyleFlags.Bold | TextStyleFlags.Italic;
        if (pixelSize < PartialFrom)
        {
            // Lazy per face and size: several sizes can be rasterised at once, each only once.
            return fonts.GetOrAdd((style, pixelSize), static (key, library) => new Lazy<LoadedFont>(() => library.Rasterise(key.Style, key.Size, Codepoints.All)), this).Value;
        }

        lock (partial)
        {
            partial.TryGetValue((style, pixelSize), out var font);
            if (font is not null && font.Covers(text))
            {
                return font;
            }

            var wanted = new SortedSet<int>(font?.Codepoints ?? ['?']);
            foreach (var codepoint in Codepoints.Of(text))
            {
                if (Codepoints.Contains(codepoint))
                {
                    wanted.Add(codepoint);
                }
            }

            var grown = Rasterise(style, pixelSize, [.. wanted]);
            if (font is not null)
            {
                // Draws already batched this frame may still sample the old atlas; it goes after the frame.
                retired.Add(font);
            }

            partial[(style, pixelSize)] = grown;
            return grown;
        }
    }

    /// <summary>Frees the faces grown into new ones since the last call; called between frames.</summary>
    public void FreeRetired()
    {
        lock (partial)
        {
            foreach (var font in retired)
            {
                font.Dispose();
            }

            retired.Clear();
        }
    }

    public void Dispose()
    {
        foreach (var font in fonts.Values)
        {
            if (font.IsValueCreated)
            {
                font.Value.Dispose();
            }
        }

        fonts.Clear();
        lock (partial)
        {
            foreach (var font in partial.Values.Concat(retired))
            {
                font.Dispose();
            }

            partial.Clear();
            retired.Clear();
        }
    }

    private LoadedFont Rasterise(TextStyleFlags style, int pixelSize, int[] codepoints)
    {
        var file = Files[(int)style];
        var data = fileData[(int)style];
        if (data is null)
        {
            data = File.ReadAllBytes(Path.Combine(folder, file));
            Volatile.Write(ref fileData[(int)style], data);
        }

        return LoadedFont.Rasterise(data, pixelSize, codepoints, file);
    }
}

/// <summary>One face at one pixel size, with the advance of every loaded character.</summary>
internal sealed unsafe class LoadedFont : IDisposable
{
    // What the library's own TTF loading pads glyphs with in the atlas, so sampling never bleeds between them.
    private const int GlyphPadding = 4;
    private readonly float[] advances;
    private readonly bool[] present;
    private readonly float fallback;
    private Font font;
    private Image atlas;
    private bool uploaded;

    private LoadedFont(Font font, Image atlas, int pixelSize)
    {
        this.font = font;
        this.atlas = atlas;
        PixelSize = pixelSize;
        var max = 0;
        for (var i = 0; i < font.GlyphCount; i++)
        {
            max = Math.Max(max, font.Glyphs[i].Value);
        }

        advances = new float[max + 1];
        present = new bool[max + 1];
        var codepoints = new int[font.GlyphCount];
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var glyph = font.Glyphs[i];
            present[glyph.Value] = true;
            codepoints[i] = glyph.Value;
            // Raylib advances by the glyph's rectangle when the font gives no advance; measure the same way.
            advances[glyph.Value] = glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[i].Width;
        }

        fallback = advances['?'];
        Codepoints = codepoints;
    }

    /// <summary>The characters rasterised.</summary>
    public IReadOnlyList<int> Codepoints { get; }

    /// <summary>The font for drawing; its atlas is uploaded on first use, which needs the window's GL context (the main thread).</summary>
    public Font Font
    {
        get
        {
            if (!uploaded)
            {
                font.Texture = Raylib.LoadTextureFromImage(atlas);
                if (font.Texture.Id == 0)
                {
                    throw new InvalidOperationException($"The {PixelSize}-px font atlas could not be uploaded.");
                }

                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                Raylib.UnloadImage(atlas);
                atlas = default;
                uploaded = true;
            }

            return font;
        }
    }

    public int PixelSize { get; }

    /// <summary>The glyphs and their atlas on the CPU, as the library's TTF loading makes them, without touching the GPU.</summary>
    public static LoadedFont Rasterise(byte[] file, int pixelSize, int[] codepoints, string name)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* points = codepoints)
        {
            glyphs = Raylib.LoadFontData(data, file.Length, pixelSize, points, codepoints.Length, FontType.Default);
        }

        if (glyphs == null)
        {
            throw new InvalidOperationException($"The font {name} could not be loaded at {pixelSize} px.");
        }

        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, pixelSize, GlyphPadding, 0);
        var font = new Font { BaseSize = pixelSize, GlyphCount = codepoints.Length, GlyphPadding = GlyphPadding, Glyphs = glyphs, Recs = recs };
        if (atlas.Data == null || recs == null)
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            Raylib.MemFree(recs);
            throw new InvalidOperationException($"The font {name} could not be packed at {pixelSize} px.");
        }

        return new LoadedFont(font, atlas, pixelSize);
    }

    public void Dispose()
    {
        if (uploaded)
        {
            // Frees the glyphs, their rectangles and the texture.
            Raylib.UnloadFont(font);
        }
        else
        {
            // Never drawn: the library's unload would take a texture-less font for its built-in one and keep it.
            if (atlas.Data != null)
            {
                Raylib.UnloadImage(atlas);
            }

            Raylib.UnloadFontData(font.Glyphs, font.GlyphCount);
            Raylib.MemFree(font.Recs);
        }

        font = default;
        atlas = default;
    }

    /// <summary>Whether every character of <paramref name="text"/> that the faces can show is rasterised here.</summary>
    public bool Covers(ReadOnlySpan<char> text)
    {
        foreach (var codepoint in Drawing.Codepoints.Of(text))
        {
            if ((codepoint >= present.Length || !present[codepoint]) && Drawing.Codepoints.Contains(codepoint))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Whether the character has a glyph of its own (not the fallback) with something drawn.</summary>
    public bool HasGlyph(int codepoint)
    {
        var index = Raylib.GetGlyphIndex(font, codepoint);
        return font.Glyphs[index].Value == codepoint && font.Recs[index].Width > 0;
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
