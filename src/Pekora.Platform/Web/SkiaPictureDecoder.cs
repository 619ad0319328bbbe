using Pekora.Runtime.Services;
using Pekora.Runtime.Widgets;
using SkiaSharp;

namespace Pekora.Platform.Web;

/// <summary>
/// Decodes downloaded picture bytes with Skia's codecs into RGBA pixels. The header is read first, so a picture
/// that claims a huge size is refused before any pixel memory is taken.
/// </summary>
public sealed class SkiaPictureDecoder : IPictureDecoder
{
    /// <summary>Largest accepted picture side, and pixel count (about 40 megapixels).</summary>
    public const int MaxSide = 8192;

    public const long MaxPixels = 40_000_000;

    public PixelImage Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty)
        {
            throw new InvalidDataException("No bytes to decode.");
        }

        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        if (codec is null)
        {
            throw new InvalidDataException("The bytes are not a picture in a known format.");
        }

        var info = codec.Info;
        if (info.Width <= 0 || info.Height <= 0 || info.Width > MaxSide || info.Height > MaxSide || (long)info.Width * info.Height > MaxPixels)
        {
            throw new InvalidDataException($"A picture of {info.Width}×{info.Height} is too large to show.");
        }

        var target = new SKImageInfo(info.Width, info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = new byte[target.BytesSize];
        unsafe
        {
            fixed (byte* p = pixels)
            {
                var result = codec.GetPixels(target, (nint)p);
                if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
                {
                    throw new InvalidDataException($"The picture could not be decoded ({result}).");
                }
            }
        }

        return new PixelImage(info.Width, info.Height, pixels);
    }
}
