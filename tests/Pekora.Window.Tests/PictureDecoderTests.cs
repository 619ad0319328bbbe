/*
 * Tests SkiaPictureDecoder with pictures made in memory: one good PNG whose pixels are known, and
 * three inputs it must refuse with InvalidDataException. The oversized one is a real 1 × 1 PNG
 * with its header patched by the two helpers at the end.
 */
using Pekora.Window.Platform;
using SkiaSharp;

namespace Pekora.Window.Tests;

public class PictureDecoderTests
{
    [Fact]
    public void A_picture_decodes_to_straight_rgba_pixels()
    {
        using var bitmap = new SKBitmap(3, 2);
        bitmap.Erase(new SKColor(10, 20, 30, 128));
        using var png = bitmap.Encode(SKEncodedImageFormat.Png, 100);

        var image = new SkiaPictureDecoder().Decode(png.ToArray());

        Assert.Equal((3, 2), (image.Width, image.Height));
        // Straight means the colours are not multiplied by alpha: at alpha 128 premultiplied bytes
        // would read 5, 10, 15. The order is red, green, blue, alpha.
        Assert.Equal(new byte[] { 10, 20, 30, 128 }, image.Rgba[..4]);
    }

    [Fact]
    public void Bytes_that_are_no_picture_or_claim_too_many_pixels_are_refused()
    {
        var decoder = new SkiaPictureDecoder();
        Assert.Throws<InvalidDataException>(() => decoder.Decode([]));
        Assert.Throws<InvalidDataException>(() => decoder.Decode("<html>bir hata</html>"u8));

        // A valid PNG header whose size field claims 40000 × 40000 pixels.
        using var bitmap = new SKBitmap(1, 1);
        using var png = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        var bytes = png.ToArray();
        // In a PNG the width stands at byte 16 and the height at byte 20, both big-endian, so
        // 40000 becomes 00 00 9C 40.
        WriteBigEndian(bytes, 16, 40000);
        WriteBigEndian(bytes, 20, 40000);
        // The checksum covers the chunk's type and its 13 data bytes, 17 from byte 12. It must
        // match again, or the file could be refused as damaged and not for its size.
        WriteBigEndian(bytes, 29, (int)Crc32(bytes.AsSpan(12, 17)));
        var error = Assert.Throws<InvalidDataException>(() => decoder.Decode(bytes));
        Assert.Contains("40000", error.Message, StringComparison.Ordinal);
    }

    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }

        return ~crc;
    }

    private static void WriteBigEndian(byte[] bytes, int at, int value)
    {
        bytes[at] = (byte)(value >> 24);
        bytes[at + 1] = (byte)(value >> 16);
        bytes[at + 2] = (byte)(value >> 8);
        bytes[at + 3] = (byte)value;
    }
}
