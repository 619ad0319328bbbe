using Pekora.SampleArt.Authoring;
using SkiaSharp;

namespace Pekora.SampleArt.Art;

/// <summary>
/// Draws the content's pictures: plain figures in the app's colours, with the repository's own font so the same
/// input gives the same bytes on every machine.
/// </summary>
public sealed partial class Painter(string fontFile) : IDisposable
{
    private static readonly SKColor Paper = new(0xF4, 0xF6, 0xFB);
    private static readonly SKColor Ink = new(0x1D, 0x24, 0x33);
    private static readonly SKColor Blue = new(0x3D, 0x7B, 0xFF);
    private static readonly SKColor Green = new(0x1F, 0xA3, 0x6A);
    private static readonly SKColor Orange = new(0xE8, 0x6A, 0x33);
    private static readonly SKColor Red = new(0xD9, 0x3B, 0x3B);
    private static readonly SKColor Yellow = new(0xF2, 0xB7, 0x05);
    private static readonly SKColor Pale = new(0xDD, 0xE3, 0xF0);

    private readonly SKTypeface typeface = SKTypeface.FromFile(fontFile) ?? throw new FileNotFoundException("font not found", fontFile);

    public byte[] Draw(PictureSource picture)
    {
        PictureRules.Check(picture);
        if (picture.Clock is { } clock)
        {
            return Render(512, 512, canvas => DrawClock(canvas, PictureSource.ClockTime(clock)));
        }
        if (picture.Fraction is { } fraction)
        {
            return Render(512, 512, canvas => DrawFractionCircle(canvas, PictureSource.Parts(fraction)));
        }
        if (picture.FractionBar is { } bar)
        {
            return Render(640, 240, canvas => DrawFractionBar(canvas, PictureSource.Parts(bar)));
        }
        if (picture.Shape is { } shape)
        {
            return Render(512, 512, canvas => DrawShape(canvas, shape));
        }
        if (picture.NumberLine is { } line)
        {
            return Render(720, 240, canvas => DrawNumberLine(canvas, line));
        }
        if (picture.Count is { } count)
        {
            return Render(640, 400, canvas => DrawCount(canvas, count));
        }
        if (picture.Bars is { } bars)
        {
            return Render(640, 480, canvas => DrawBars(canvas, bars));
        }
        if (picture.Map is { } map)
        {
            return Render(640, 520, canvas => DrawMap(canvas, map));
        }
        if (picture.Angle is { } angle)
        {
            return Render(560, 420, canvas => DrawAngle(canvas, angle));
        }
        if (picture.Ruler is { } ruler)
        {
            return Render(720, 260, canvas => DrawRuler(canvas, ruler));
        }
        if (picture.Money is { } money)
        {
            return Render(720, MoneyHeight(money), canvas => DrawMoney(canvas, money));
        }
        if (picture.Circuit is { } circuit)
        {
            return Render(640, 420, canvas => DrawCircuit(canvas, circuit));
        }
        if (picture.Lever is { } lever)
        {
            return Render(720, 380, canvas => DrawLever(canvas, lever));
        }
        if (picture.Thermometer is { } degrees)
        {
            return Render(280, 600, canvas => DrawThermometer(canvas, degrees));
        }
        if (picture.Table is { } table)
        {
            return Render(720, TableHeight(table), canvas => DrawTable(canvas, table));
        }
        throw new FormatException("empty picture");
    }

    public void Dispose() => typeface.Dispose();

    private static byte[] Render(int width, int height, Action<SKCanvas> paint) => Render(width, height, Paper, paint);

    /// <summary>A PNG of the given size: the background, then what <paramref name="paint"/> draws.</summary>
    internal static byte[] Render(int width, int height, SKColor background, Action<SKCanvas> paint)
    {
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Canvas.Clear(background);
        paint(surface.Canvas);
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    private void Text(SKCanvas canvas, string text, float x, float y, float size, SKColor color, SKTextAlign align = SKTextAlign.Center)
    {
        using var font = new SKFont(typeface, size) { Edging = SKFontEdging.Antialias };
        using var paint = new SKPaint { Color = color, IsAntialias = true };
        // y is the middle of the line, not its baseline.
        canvas.DrawText(text, x, y + size * 0.36f, align, font, paint);
    }

    /// <summary>
    /// Text centred on (x, y) within <paramref name="width"/>: a little smaller (down to 16) where it is too long,
    /// then over two or three lines, so a long label never runs out of its cell or over its neighbour.
    /// </summary>
    private void FitText(SKCanvas canvas, string text, float x, float y, float width, float size, SKColor color)
    {
        using var font = new SKFont(typeface, size) { Edging = SKFontEdging.Antialias };
        for (var s = size; s >= Math.Min(size, 16); s--)
        {
            font.Size = s;
            if (font.MeasureText(text) <= width)
            {
                Text(canvas, text, x, y, s, color);
                return;
            }
        }
        for (var s = Math.Min(size, 18f); s >= 12; s--)
        {
            font.Size = s;
            var lines = Wrap(text, width, font);
            if (lines.Count <= 3 || s == 12)
            {
                var step = s * 1.2f;
                for (var i = 0; i < lines.Count; i++)
                {
                    Text(canvas, lines[i], x, y + ((i - ((lines.Count - 1) / 2f)) * step), s, color);
                }
                return;
            }
        }
    }

    private static List<string> Wrap(string text, float width, SKFont font)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var longer = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && font.MeasureText(longer) > width)
            {
                lines.Add(line);
                line = word;
            }
            else
            {
                line = longer;
            }
        }
        if (line.Length > 0)
        {
            lines.Add(line);
        }
        return lines;
    }

    internal static SKPaint Stroke(SKColor color, float width) =>
        new() { Color = color, IsStroke = true, StrokeWidth = width, IsAntialias = true, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };

    internal static SKPaint FillPaint(SKColor color) => new() { Color = color, IsAntialias = true };

    private void DrawClock(SKCanvas canvas, (int Hour, int Minute) time)
    {
        const float cx = 256, cy = 256, r = 220;
        using (var face = FillPaint(SKColors.White))
        using (var rim = Stroke(Ink, 12))
        {
            canvas.DrawCircle(cx, cy, r, face);
            canvas.DrawCircle(cx, cy, r, rim);
        }
        using (var minuteTick = Stroke(Ink, 3))
        using (var hourTick = Stroke(Ink, 8))
        {
            for (var i = 0; i < 60; i++)
            {
                var (sin, cos) = Math.SinCos(i * Math.PI / 30);
                var inner = i % 5 == 0 ? r - 30 : r - 16;
                canvas.DrawLine(cx + (float)(sin * inner), cy - (float)(cos * inner), cx + (float)(sin * (r - 8)), cy - (float)(cos * (r - 8)), i % 5 == 0 ? hourTick : minuteTick);
            }
        }
        for (var hour = 1; hour <= 12; hour++)
        {
            var (sin, cos) = Math.SinCos(hour * Math.PI / 6);
            Text(canvas, hour.ToString(System.Globalization.CultureInfo.InvariantCulture), cx + (float)(sin * (r - 62)), cy - (float)(cos * (r - 62)), 40, Ink);
        }
        var hourAngle = ((time.Hour % 12) + time.Minute / 60.0) * Math.PI / 6;
        var minuteAngle = time.Minute * Math.PI / 30;
        using (var hourHand = Stroke(Blue, 16))
        using (var minuteHand = Stroke(Orange, 10))
        {
            var (hs, hc) = Math.SinCos(hourAngle);
            var (ms, mc) = Math.SinCos(minuteAngle);
            canvas.DrawLine(cx, cy, cx + (float)(hs * 100), cy - (float)(hc * 100), hourHand);
            canvas.DrawLine(cx, cy, cx + (float)(ms * 138), cy - (float)(mc * 138), minuteHand);
        }
        using var hub = FillPaint(Ink);
        canvas.DrawCircle(cx, cy, 14, hub);
    }

    private static void DrawFractionCircle(SKCanvas canvas, (int Filled, int Total) parts)
    {
        var box = new SKRect(76, 76, 436, 436);
        using var empty = FillPaint(SKColors.White);
        canvas.DrawOval(box, empty);
        var sweep = 360f / parts.Total;
        using var fill = FillPaint(Blue);
        for (var i = 0; i < parts.Filled; i++)
        {
            using var slice = new SKPath();
            slice.MoveTo(256, 256);
            slice.ArcTo(box, -90 + i * sweep, sweep, false);
            slice.Close();
            canvas.DrawPath(slice, fill);
        }
        using var outline = Stroke(Ink, 6);
        canvas.DrawOval(box, outline);
        if (parts.Total > 1)
        {
            for (var i = 0; i < parts.Total; i++)
            {
                var (sin, cos) = Math.SinCos(i * 2 * Math.PI / parts.Total);
                canvas.DrawLine(256, 256, 256 + (float)(sin * 180), 256 - (float)(cos * 180), outline);
            }
        }
    }

    private static void DrawFractionBar(SKCanvas canvas, (int Filled, int Total) parts)
    {
        const float left = 40, top = 60, width = 560, height = 120;
        var part = width / parts.Total;
        using var empty = FillPaint(SKColors.White);
        using var fill = FillPaint(Green);
        using var outline = Stroke(Ink, 5);
        for (var i = 0; i < parts.Total; i++)
        {
            var cell = new SKRect(left + i * part, top, left + (i + 1) * part, top + height);
            canvas.DrawRect(cell, i < parts.Filled ? fill : empty);
            canvas.DrawRect(cell, outline);
        }
    }
}
