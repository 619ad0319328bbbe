using System.Globalization;
using Pekora.SampleArt.Authoring;
using SkiaSharp;

namespace Pekora.SampleArt.Art;

public sealed partial class Painter
{
    private static void DrawShape(SKCanvas canvas, string shape)
    {
        using var path = new SKPath();
        var color = Blue;
        switch (shape)
        {
            case "ucgen":
                Polygon(path, [(256, 70), (450, 420), (62, 420)]);
                color = Orange;
                break;
            case "kare":
                path.AddRect(new SKRect(106, 106, 406, 406));
                break;
            case "dikdortgen":
                path.AddRect(new SKRect(46, 146, 466, 366));
                color = Green;
                break;
            case "daire":
                path.AddCircle(256, 256, 180);
                color = Green;
                break;
            case "yamuk":
                Polygon(path, [(156, 136), (356, 136), (466, 376), (46, 376)]);
                color = Yellow;
                break;
            case "paralelkenar":
                Polygon(path, [(156, 136), (476, 136), (356, 376), (36, 376)]);
                color = Orange;
                break;
            case "besgen":
                Regular(path, 5, 200);
                color = Red;
                break;
            case "altigen":
                Regular(path, 6, 200);
                color = Yellow;
                break;
            default:
                throw new FormatException($"unknown shape '{shape}'");
        }
        using var fill = FillPaint(color);
        using var outline = Stroke(Ink, 6);
        canvas.DrawPath(path, fill);
        canvas.DrawPath(path, outline);
    }

    /// <summary>A five-pointed star, point up, its inner corners at 0.45 of <paramref name="r"/>.</summary>
    internal static SKPath StarPath(float cx, float cy, float r)
    {
        var star = new SKPath();
        for (var k = 0; k < 10; k++)
        {
            var radius = k % 2 == 0 ? r : r * 0.45f;
            var (sin, cos) = Math.SinCos(k * Math.PI / 5);
            var (x, y) = (cx + (float)(sin * radius), cy - (float)(cos * radius));
            if (k == 0)
            {
                star.MoveTo(x, y);
            }
            else
            {
                star.LineTo(x, y);
            }
        }
        star.Close();
        return star;
    }

    private static void Polygon(SKPath path, (float X, float Y)[] points)
    {
        path.MoveTo(points[0].X, points[0].Y);
        foreach (var (x, y) in points.Skip(1))
        {
            path.LineTo(x, y);
        }
        path.Close();
    }

    private static void Regular(SKPath path, int sides, float radius)
    {
        var points = Enumerable.Range(0, sides).Select(i =>
        {
            var (sin, cos) = Math.SinCos(i * 2 * Math.PI / sides);
            return (256 + (float)(sin * radius), 266 - (float)(cos * radius));
        }).ToArray();
        Polygon(path, points);
    }

    private void DrawNumberLine(SKCanvas canvas, NumberLinePicture line)
    {
        const float left = 50, right = 670, y = 110;
        var ticks = (line.To - line.From) / line.Step;
        var gap = (right - left) / ticks;
        using var axis = Stroke(Ink, 5);
        canvas.DrawLine(left - 30, y, right + 30, y, axis);
        canvas.DrawLine(right + 30, y, right + 14, y - 12, axis);
        canvas.DrawLine(right + 30, y, right + 14, y + 12, axis);
        canvas.DrawLine(left - 30, y, left - 14, y - 12, axis);
        canvas.DrawLine(left - 30, y, left - 14, y + 12, axis);
        for (var i = 0; i <= ticks; i++)
        {
            var value = line.From + i * line.Step;
            var x = left + i * gap;
            canvas.DrawLine(x, y - 16, x, y + 16, axis);
            if (value == line.Mark)
            {
                using var dot = FillPaint(Orange);
                canvas.DrawCircle(x, y, 13, dot);
                Text(canvas, "?", x, y + 50, 36, Orange);
            }
            else
            {
                // The typographic minus, as the questions write it.
                Text(canvas, value.ToString(CultureInfo.InvariantCulture).Replace('-', '−'), x, y + 50, ticks > 12 ? 22 : 30, Ink);
            }
        }
    }

    private static void DrawCount(SKCanvas canvas, CountPicture count)
    {
        const int perRow = 5;
        var rows = (count.N + perRow - 1) / perRow;
        var cell = Math.Min(620f / perRow, 380f / rows);
        var top = (400 - rows * cell) / 2;
        for (var i = 0; i < count.N; i++)
        {
            var cx = 10 + (i % perRow + 0.5f) * (620f / perRow);
            var cy = top + (i / perRow + 0.5f) * cell;
            DrawItem(canvas, count.Item, cx, cy, cell * 0.38f);
        }
    }

    private static void DrawItem(SKCanvas canvas, string item, float cx, float cy, float r)
    {
        using var outline = Stroke(Ink, 3);
        switch (item)
        {
            case "elma":
                using (var body = FillPaint(Red))
                using (var leaf = FillPaint(Green))
                using (var stem = Stroke(Ink, 4))
                {
                    canvas.DrawCircle(cx, cy + r * 0.1f, r * 0.85f, body);
                    canvas.DrawLine(cx, cy - r * 0.7f, cx + r * 0.1f, cy - r, stem);
                    canvas.DrawOval(new SKRect(cx + r * 0.1f, cy - r, cx + r * 0.55f, cy - r * 0.75f), leaf);
                }
                break;
            case "yildiz":
                using (var star = StarPath(cx, cy, r))
                using (var fill = FillPaint(Yellow))
                {
                    canvas.DrawPath(star, fill);
                    canvas.DrawPath(star, outline);
                }
                break;
            case "balon":
                using (var fill = FillPaint(Blue))
                using (var shine = FillPaint(new SKColor(0xFF, 0xFF, 0xFF, 0x70)))
                using (var knot = new SKPath())
                using (var thread = new SKPath())
                {
                    canvas.DrawOval(new SKRect(cx - r * 0.7f, cy - r, cx + r * 0.7f, cy + r * 0.6f), fill);
                    canvas.DrawOval(new SKRect(cx - r * 0.45f, cy - r * 0.75f, cx - r * 0.15f, cy - r * 0.3f), shine);
                    Polygon(knot, [(cx, cy + r * 0.55f), (cx + r * 0.14f, cy + r * 0.75f), (cx - r * 0.14f, cy + r * 0.75f)]);
                    canvas.DrawPath(knot, fill);
                    thread.MoveTo(cx, cy + r * 0.75f);
                    thread.CubicTo(cx + r * 0.25f, cy + r * 0.9f, cx - r * 0.25f, cy + r, cx, cy + r * 1.15f);
                    canvas.DrawPath(thread, outline);
                }
                break;
            default:
                throw new FormatException($"unknown item '{item}'");
        }
    }

    private void DrawBars(SKCanvas canvas, BarChart bars)
    {
        const float left = 80, right = 610, top = 92, bottom = 400;
        var max = Math.Max(1, bars.Values.Max());
        var step = max <= 10 ? 1 : max <= 20 ? 2 : max <= 50 ? 5 : 10;
        var scaleTop = (max + step - 1) / step * step;
        FitText(canvas, bars.Title, 320, 30, 600, 28, Ink);
        using var grid = Stroke(Pale, 2);
        using var axis = Stroke(Ink, 4);
        for (var v = 0; v <= scaleTop; v += step)
        {
            var y = bottom - (bottom - top) * v / scaleTop;
            canvas.DrawLine(left, y, right, y, grid);
            Text(canvas, v.ToString(CultureInfo.InvariantCulture), left - 12, y, 22, Ink, SKTextAlign.Right);
        }
        canvas.DrawLine(left, top - 10, left, bottom, axis);
        canvas.DrawLine(left, bottom, right, bottom, axis);
        var slot = (right - left) / bars.Labels.Count;
        SKColor[] colors = [Blue, Orange, Green, Yellow, Red, Blue];
        for (var i = 0; i < bars.Labels.Count; i++)
        {
            var x = left + i * slot + slot * 0.2f;
            var y = bottom - (bottom - top) * bars.Values[i] / scaleTop;
            using var fill = FillPaint(colors[i]);
            canvas.DrawRect(new SKRect(x, y, x + slot * 0.6f, bottom), fill);
            // Every bar carries its value: read off the bar, not guessed between grid lines.
            Text(canvas, bars.Values[i].ToString(CultureInfo.InvariantCulture), x + slot * 0.3f, y - 16, 22, Ink);
            FitText(canvas, bars.Labels[i], left + (i + 0.5f) * slot, bottom + 34, slot - 8, bars.Labels.Count > 4 ? 20 : 24, Ink);
        }
    }

    private void DrawMap(SKCanvas canvas, MapPicture map)
    {
        const float left = 40, top = 40, cell = 150;
        using var road = FillPaint(Pale);
        for (var i = 0; i <= 3; i++)
        {
            canvas.DrawRect(new SKRect(left, top + i * cell - 8, left + 3 * cell, top + i * cell + 8), road);
            canvas.DrawRect(new SKRect(left + i * cell - 8, top, left + i * cell + 8, top + 3 * cell), road);
        }
        SKColor[] colors = [Blue, Orange, Green, Red];
        for (var i = 0; i < map.Places.Count; i++)
        {
            var place = map.Places[i];
            var box = new SKRect(left + place.X * cell + 22, top + place.Y * cell + 30, left + (place.X + 1) * cell - 22, top + (place.Y + 1) * cell - 30);
            using var fill = FillPaint(colors[i % colors.Length]);
            using var outline = Stroke(Ink, 3);
            canvas.DrawRoundRect(box, 10, 10, fill);
            canvas.DrawRoundRect(box, 10, 10, outline);
            FitText(canvas, place.Label, box.MidX, box.MidY, box.Width - 8, 22, SKColors.White);
        }
        // North arrow, lettered as the map says: K (kuzey), N on English maps.
        const float nx = 570, ny = 150;
        using var arrow = new SKPath();
        Polygon(arrow, [(nx, ny - 70), (nx + 22, ny), (nx - 22, ny)]);
        using var ink = FillPaint(Ink);
        canvas.DrawPath(arrow, ink);
        using var shaft = Stroke(Ink, 6);
        canvas.DrawLine(nx, ny, nx, ny + 60, shaft);
        Text(canvas, map.North, nx, ny - 100, 34, Ink);
    }
}
