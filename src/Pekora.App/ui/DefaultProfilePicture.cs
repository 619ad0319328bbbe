using Pekora.Runtime.Widgets;

namespace Orvanta.Scripts.UI;

/// <summary>The picture of a user who has none: an accent silhouette on a light round badge, drawn at start-up.</summary>
public static class DefaultProfilePicture
{
    public const int Size = 128;

    public static Sprite Create()
    {
        var fill = Palette.SelectedFill;
        var figure = Palette.AccentPressed;
        var rgba = new byte[Size * Size * 4];
        const float Centre = (Size - 1) / 2f;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var badge = Coverage(Distance(x, y, Centre, Centre) - (Size / 2f));
                if (badge <= 0)
                {
                    continue;
                }

                // Head and shoulders, cut off by the badge's edge.
                var head = Coverage(Distance(x, y, Centre, Size * 0.38f) - (Size * 0.17f));
                var shoulders = Coverage(Distance(x, y, Centre, Size * 0.98f) - (Size * 0.36f));
                var person = Math.Max(head, shoulders);
                var i = ((y * Size) + x) * 4;
                rgba[i] = Mix(fill.R, figure.R, person);
                rgba[i + 1] = Mix(fill.G, figure.G, person);
                rgba[i + 2] = Mix(fill.B, figure.B, person);
                rgba[i + 3] = (byte)(255 * badge);
            }
        }

        return new Sprite(new PixelImage(Size, Size, rgba));
    }

    private static float Distance(float x, float y, float cx, float cy) => MathF.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy)));

    /// <summary>How much of a pixel lies inside a shape, from its signed distance to the edge (one pixel of soft edge).</summary>
    private static float Coverage(float signedDistance) => Math.Clamp(0.5f - signedDistance, 0, 1);

    private static byte Mix(byte from, byte to, float amount) => (byte)MathF.Round(from + ((to - from) * amount));
}
