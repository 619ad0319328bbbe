using Pekora.Runtime.Services;
using Pekora.Runtime.Widgets;
using SkiaSharp;

namespace Pekora.Window.Platform;

/// <summary>
/// Decodes untrusted picture bytes with SkiaSharp. The header is read first and a picture too large in bytes or
/// pixels is refused before any pixel is decoded, so a small file cannot claim gigabytes of memory.
/// </summary>
public sealed class SkiaPictureDecoder : IPictureDecoder
{
    public const int MaxBytes = 32 * 1024 * 1024;
    public const int MaxSide = 8192;
    public const long MaxPixels = 24L * 1024 * 1024;

    public PixelImage Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length == 0)
        {
            throw new InvalidDataException("The picture is empty.");
        }

        if (bytes.Length > MaxBytes)
        {
            throw new InvalidDataException($"The picture is {bytes.Length} bytes; at most {MaxBytes} are accepted.");
        }

        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data) ?? throw new InvalidDataException("The bytes are not a picture in a known format.");
        var info = codec.Info;
        if (info.Width <= 0 || info.Height <= 0 || info.Width > MaxSide || info.Height > MaxSide || (long)info.Width * info.Height > MaxPixels)
        {
            throw new InvalidDataException($"The picture claims {info.Width}×{info.Height} pixels; at most {MaxSide} a side and {MaxPixels} in all are accepted.");
        }

        var target = new SKImageInfo(info.Width, info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var rgba = new byte[target.BytesSize];
        unsafe
        {
            fixed (byte* pixels = rgba)
            {
                var result = codec.GetPixels(target, (IntPtr)pixels);
                // A truncated file still gives the rows it has; anything else is a broken picture.
                if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
                {
                    throw new InvalidDataException($"The picture could not be decoded ({result}).");
                }
            }
        }

        return new PixelImage(info.Width, info.Height, rgba);
    }
}
