namespace Pekora.Runtime.Widgets;

/// <summary>
/// Decoded pixels (RGBA, 8 bits a channel, rows top to bottom). The backend uploads them as a texture on first
/// draw and frees that texture when the image is released.
/// </summary>
public sealed class PixelImage
{
    public PixelImage(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A picture needs a positive size, not {width}×{height}.");
        }

        if (rgba.Length != checked(width * height * 4))
        {
            throw new ArgumentException($"Expected {width * height * 4} bytes of RGBA for {width}×{height}, got {rgba.Length}.", nameof(rgba));
        }

        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The pixels; empty once <see cref="DiscardPixels"/> handed them over to a texture.</summary>
    public byte[] Rgba { get; private set; }

    /// <summary>True while <see cref="Rgba"/> still holds the pixels.</summary>
    public bool HasPixels => Rgba.Length > 0;

    /// <summary>
    /// Drops the memory copy once the backend holds the pixels as a texture, so a test's pictures are not kept
    /// twice. The size stays known.
    /// </summary>
    public void DiscardPixels() => Rgba = [];

    /// <summary>The backend's texture for these pixels; null until first drawn.</summary>
    public object? BackendTexture { get; set; }

    public bool IsReleased { get; private set; }

    /// <summary>Raised once when the image is released, so the backend frees its texture.</summary>
    public event Action<PixelImage>? Released;

    public void Release()
    {
        if (IsReleased)
        {
            return;
        }

        IsReleased = true;
        Released?.Invoke(this);
        BackendTexture = null;
    }
}

/// <summary>A drawable picture: a pixel image shown by image widgets.</summary>
public sealed class Sprite(PixelImage texture)
{
    public PixelImage Texture { get; } = texture;

    public int Width => Texture.Width;

    public int Height => Texture.Height;

    /// <summary>Releases the pixels behind the drawable, and with them the backend's texture.</summary>
    public void Release() => Texture.Release();
}
