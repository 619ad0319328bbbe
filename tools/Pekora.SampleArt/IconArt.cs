using System.Buffers.Binary;
using SkiaSharp;

namespace Pekora.SampleArt;

/// <summary>
/// Pekora's icon, drawn once: the splash's mark (a white bold "P" on an accent rounded square) as the desktop
/// icon in the hicolor sizes and as the server pages' favicon.
/// </summary>
public static class IconArt
{
    private static readonly SKColor Accent = new(0x2F, 0x66, 0xE0);

    /// <summary>The hicolor theme's sizes the package installs.</summary>
    public static readonly int[] HicolorSizes = [16, 22, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>The sizes inside favicon.ico: the browser tab, the taskbar and a shortcut.</summary>
    public static readonly int[] FaviconSizes = [16, 32, 48];

    /// <summary>Where the committed outputs live, relative to the repository's root.</summary>
    public static readonly string HicolorFolder = Path.Combine("tools", "package", "icons");

    public static readonly string FaviconFile = Path.Combine("src", "Pekora.Server", "Hosting", "favicon.ico");

    private static readonly string BoldFont = Path.Combine("src", "Pekora.Window", "Fonts", "DejaVuSans-Bold.ttf");

    /// <summary>Writes <c>NxN/apps/pekora.png</c> under the hicolor folder and the favicon, below <paramref name="outputRoot"/>.</summary>
    public static void DrawAll(string repoRoot, string outputRoot)
    {
        using var typeface = SKTypeface.FromFile(Path.Combine(repoRoot, BoldFont))
            ?? throw new FileNotFoundException("The icon's font is missing", BoldFont);
        foreach (var size in HicolorSizes)
        {
            var path = Path.Combine(outputRoot, HicolorFolder, $"{size}x{size}", "apps", "pekora.png");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, Draw(typeface, size));
        }

        var favicon = Path.Combine(outputRoot, FaviconFile);
        Directory.CreateDirectory(Path.GetDirectoryName(favicon)!);
        File.WriteAllBytes(favicon, Ico(FaviconSizes.Select(size => (size, Draw(typeface, size))).ToArray()));
    }

    /// <summary>One PNG of the mark, <paramref name="size"/> pixels square, on a transparent ground.</summary>
    public static byte[] Draw(SKTypeface bold, int size)
    {
        using var surface = SKSurface.Create(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);

        // A small inset keeps the antialiased edge inside the pixel grid; the corner is the splash's (0.28 of the side).
        var inset = size / 32f;
        var side = size - (2 * inset);
        using var fill = new SKPaint { Color = Accent, IsAntialias = true };
        canvas.DrawRoundRect(new SKRect(inset, inset, size - inset, size - inset), side * 0.28f, side * 0.28f, fill);

        // The letter is centred by its ink, not its advance, so it sits in the middle at every size; the smallest
        // sizes get a larger letter, or it would be a smudge of a few pixels.
        using var font = new SKFont(bold, side * (size <= 24 ? 0.78f : 0.62f)) { Edging = SKFontEdging.Antialias, Subpixel = true };
        using var white = new SKPaint { Color = SKColors.White, IsAntialias = true };
        font.MeasureText("P", out var ink, white);
        canvas.DrawText("P", (size / 2f) - ink.MidX, (size / 2f) - ink.MidY, SKTextAlign.Left, font, white);

        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>An ICO file holding PNG images (read by every browser and by Windows since Vista).</summary>
    public static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> images)
    {
        const int header = 6, entry = 16;
        var total = header + (entry * images.Count) + images.Sum(i => i.Png.Length);
        var ico = new byte[total];
        BinaryPrimitives.WriteUInt16LittleEndian(ico.AsSpan(2), 1); // type: icon
        BinaryPrimitives.WriteUInt16LittleEndian(ico.AsSpan(4), (ushort)images.Count);
        var offset = header + (entry * images.Count);
        for (var i = 0; i < images.Count; i++)
        {
            var (size, png) = images[i];
            var e = ico.AsSpan(header + (entry * i), entry);
            e[0] = (byte)(size >= 256 ? 0 : size); // 0 means 256
            e[1] = (byte)(size >= 256 ? 0 : size);
            BinaryPrimitives.WriteUInt16LittleEndian(e[4..], 1); // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(e[6..], 32); // bits per pixel
            BinaryPrimitives.WriteUInt32LittleEndian(e[8..], (uint)png.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(e[12..], (uint)offset);
            png.CopyTo(ico, offset);
            offset += png.Length;
        }

        return ico;
    }
}
