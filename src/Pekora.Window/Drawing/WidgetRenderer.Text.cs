using System.Numerics;
using Pekora.Runtime.Widgets;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Pekora.Window.Drawing;

internal sealed partial class WidgetRenderer
{
    private void DrawText(Text text, RectF rect)
    {
        if (text.Value.Length == 0 || text.Color.A == 0)
        {
            return;
        }

        // Served from the text's cache unless the text, its size or the width changed.
        var block = text.LayoutAt(rect.Width);
        var box = text.ContentBox(rect);
        var top = box.Y + block.OffsetY(box.Height, text.VerticalAlign);
        DrawBlock(block, box.X, top, text.FontSize, Faded(text.Color.ToRaylib(), opacity));
    }

    private void DrawBlock(TextBlock block, float left, float top, float size, RlColor color)
    {
        var pixelSize = measurer.PixelSize(size);
        var drawSize = pixelSize / view.Scale;
        var glyphTop = (block.LineHeight - drawSize) / 2;
        // Index loops: enumerating the read-only lists through their interface would allocate for every text drawn.
        var lines = block.Lines;
        for (var l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            var spans = line.Spans;
            for (var s = 0; s < spans.Count; s++)
            {
                var span = spans[s];
                var x = view.SnapX(left + line.X + span.X);
                var y = view.SnapY(top + line.Y + glyphTop);
                var spanColor = span.Link is null ? color : Accent;
                DrawRun(span.Text, span.Style, pixelSize, new Vector2(x, y), drawSize, spanColor);
                if (span.Link is not null)
                {
                    var underline = y + (drawSize * 0.98f);
                    var thickness = Math.Max(1 / view.Scale, drawSize / 14);
                    Raylib.DrawLineEx(new Vector2(x, underline), new Vector2(x + span.Width, underline), thickness, spanColor);
                }
            }
        }
    }

    /// <summary>One run of text from the atlas of its face at its pixel size, converted to code points on the stack.</summary>
    private unsafe void DrawRun(string text, TextStyleFlags style, int pixelSize, Vector2 position, float drawSize, RlColor color)
    {
        if (text.Length == 0)
        {
            return;
        }

        var font = fonts.Get(style, pixelSize, text);
        Span<int> codepoints = text.Length <= 512 ? stackalloc int[text.Length] : new int[text.Length];
        var count = 0;
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                codepoints[count++] = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            else
            {
                codepoints[count++] = text[i];
            }
        }

        fixed (int* points = codepoints)
        {
            Raylib.DrawTextCodepoints(font.Font, points, count, position, drawSize, 0, color);
        }
    }

    /// <summary>A single line at a size and style, from a left edge, vertically centred in a box.</summary>
    private void DrawLabel(string value, TextStyleFlags style, float size, float left, RectF box, RlColor color)
    {
        var pixelSize = measurer.PixelSize(size);
        var drawSize = pixelSize / view.Scale;
        var y = view.SnapY(box.Y + ((box.Height - drawSize) / 2));
        DrawRun(value, style, pixelSize, new Vector2(view.SnapX(left), y), drawSize, color);
    }
}
