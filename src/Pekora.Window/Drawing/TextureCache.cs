using System.Collections.Concurrent;
using Pekora.Runtime.Widgets;
using Raylib_cs;

namespace Pekora.Window.Drawing;

/// <summary>
/// Uploads decoded pictures as textures on first draw and frees each texture when its picture is released.
/// A release may come from any thread; the GPU work waits for the main thread's next frame.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private readonly ConcurrentQueue<Texture2D> toFree = new();
    private readonly HashSet<PixelImage> live = [];
    private readonly Queue<PixelImage> unrefined = new();

    public int LiveCount => live.Count;

    public unsafe Texture2D Get(PixelImage image)
    {
        if (image.BackendTexture is Texture2D existing)
        {
            return existing;
        }

        if (image.IsReleased || !image.HasPixels)
        {
            return default;
        }

        Texture2D texture;
        fixed (byte* pixels = image.Rgba)
        {
            var source = new Raylib_cs.Image
            {
                Data = pixels,
                Width = image.Width,
                Height = image.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(source);
        }

        // Shown at once with plain filtering; the mipmaps that keep shrunken thumbnails smooth follow one texture a
        // frame (see Refine), so a question with several new pictures is not held up by generating them all.
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        unrefined.Enqueue(image);
        image.BackendTexture = texture;
        image.Released += OnReleased;
        live.Add(image);
        // The texture holds the pixels from now on; the memory copy would only double what a test's pictures cost.
        image.DiscardPixels();
        return texture;
    }

    /// <summary>Gives the oldest texture still without mipmaps its mipmaps and trilinear filtering; true when one changed.</summary>
    public bool Refine()
    {
        while (unrefined.TryDequeue(out var image))
        {
            if (image.IsReleased || image.BackendTexture is not Texture2D texture)
            {
                continue;
            }

            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            image.BackendTexture = texture;
            return true;
        }

        return false;
    }

    /// <summary>Frees the textures of pictures released since the last frame.</summary>
    public void FreeReleased()
    {
        while (toFree.TryDequeue(out var texture))
        {
            Raylib.UnloadTexture(texture);
        }

        live.RemoveWhere(image => image.IsReleased);
    }

    public void Dispose()
    {
        foreach (var image in live)
        {
            if (image.BackendTexture is Texture2D texture)
            {
                Raylib.UnloadTexture(texture);
                image.BackendTexture = null;
            }
        }

        live.Clear();
        FreeReleased();
    }

    private void OnReleased(PixelImage image)
    {
        if (image.BackendTexture is Texture2D texture)
        {
            toFree.Enqueue(texture);
        }
    }
}
