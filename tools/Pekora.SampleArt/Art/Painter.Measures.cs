using System.Globalization;
using Pekora.SampleArt.Authoring;
using SkiaSharp;

namespace Pekora.SampleArt.Art;

/// <summary>Figures that are read off a scale: an angle, a ruler with a pencil, a thermometer, a lever.</summary>
public sealed partial class Painter
{
    private static readonly SKColor Wood = new(0xF5, 0xD7, 0x8E);
    private static readonly SKColor Pink = new(0xF2, 0x9C, 0xB4);
    private static readonly SKColor Grey = new(0x8A, 0x93, 0xA6);

    private void DrawAngle(SKCanvas canvas, AnglePicture angle)
    {
        // The first ray points right; the second turns anticlockwise by the measure.
        const float cx = 280, cy = 215, length = 190, arc = 58;
        var radians = angle.Degrees * Math.PI / 180;
        var (sin, cos) = Math.SinCos(radians);
        using var ray = Stroke(Ink, 7);
        canvas.DrawLine(cx, cy, cx + length, cy, ray);
        canvas.DrawLine(cx, cy, cx + (float)(cos * length), cy - (float)(sin * length), ray);
        using var mark = Stroke(Orange, 5);
        if (angle.Degrees == 90)
        {
            // A right angle is marked with its square.
            using var corner = new SKPath();
            corner.MoveTo(cx + 36, cy);
            corner.LineTo(cx + 36, cy - 36);
            corner.LineTo(cx, cy - 36);
            canvas.DrawPath(corner, mark);
        }
        else
        {
            canvas.DrawArc(new SKRect(cx - arc, cy - arc, cx + arc, cy + arc), 0, -angle.Degrees, false, mark);
        }
        using var vertex = FillPaint(Ink);
        canvas.DrawCircle(cx, cy, 9, vertex);
        if (angle.Labelled)
        {
            var (hs, hc) = Math.SinCos(radians / 2);
            Text(canvas, angle.Degrees.ToString(CultureInfo.InvariantCulture) + "°", cx + (float)(hc * (arc + 48)), cy - (float)(hs * (arc + 48)), 32, Orange);
        }
    }

    private void DrawRuler(SKCanvas canvas, RulerPicture ruler)
    {
        const float left = 40, top = 150, height = 86, perCm = 640f / 15;
        using var body = FillPaint(new SKColor(0xFF, 0xF4, 0xC7));
        using var edge = Stroke(Ink, 3);
        var face = new SKRect(left - 16, top, left + (15 * perCm) + 16, top + height);
        canvas.DrawRoundRect(face, 6, 6, body);
        canvas.DrawRoundRect(face, 6, 6, edge);
        using var tick = Stroke(Ink, 2);
        for (var mm = 0; mm <= 150; mm++)
        {
            var x = left + (mm * perCm / 10);
            var size = mm % 10 == 0 ? 30 : mm % 5 == 0 ? 20 : 11;
            canvas.DrawLine(x, top, x, top + size, tick);
            if (mm % 10 == 0)
            {
                Text(canvas, (mm / 10).ToString(CultureInfo.InvariantCulture), x, top + 52, 22, Ink);
            }
        }
        Text(canvas, "cm", left + (15 * perCm) - 4, top + 74, 16, Ink, SKTextAlign.Right);

        // The pencil lies above the ruler from From to To: eraser at From, the point's tip exactly at To.
        var start = left + ((float)ruler.From * perCm);
        var end = left + ((float)ruler.To * perCm);
        const float y = 104, half = 16;
        var point = Math.Min(34, (end - start) * 0.4f);
        var eraser = Math.Min(22, (end - start) * 0.2f);
        using var rubber = FillPaint(Pink);
        using var paint = FillPaint(Yellow);
        using var wood = FillPaint(Wood);
        using var lead = FillPaint(Ink);
        using var outline = Stroke(Ink, 3);
        var shaft = new SKRect(start + eraser, y - half, end - point, y + half);
        canvas.DrawRect(new SKRect(start, y - half, start + eraser, y + half), rubber);
        canvas.DrawRect(shaft, paint);
        using var cone = new SKPath();
        Polygon(cone, [(end - point, y - half), (end, y), (end - point, y + half)]);
        canvas.DrawPath(cone, wood);
        using var tip = new SKPath();
        Polygon(tip, [(end - (point * 0.35f), y - (half * 0.35f)), (end, y), (end - (point * 0.35f), y + (half * 0.35f))]);
        canvas.DrawPath(tip, lead);
        using var whole = new SKPath();
        Polygon(whole, [(start, y - half), (end - point, y - half), (end, y), (end - point, y + half), (start, y + half)]);
        canvas.DrawPath(whole, outline);
        using var guide = Stroke(Grey, 2);
        guide.PathEffect = SKPathEffect.CreateDash([6, 6], 0);
        canvas.DrawLine(start, y + half, start, top, guide);
        canvas.DrawLine(end, y, end, top, guide);
    }

    private void DrawThermometer(SKCanvas canvas, int degrees)
    {
        // −30 at the bottom of the scale, 50 at its top; the column rises from the bulb to the reading.
        const float cx = 120, top = 60, bottom = 470, tube = 26, bulb = 46;
        float Y(int value) => bottom - ((value + 30) * (bottom - top) / 80f);
        using var glass = FillPaint(SKColors.White);
        using var outline = Stroke(Ink, 4);
        var body = new SKRect(cx - (tube / 2), top - 20, cx + (tube / 2), bottom + 30);
        canvas.DrawRoundRect(body, tube / 2, tube / 2, glass);
        canvas.DrawCircle(cx, bottom + 50, bulb, glass);
        using var liquid = FillPaint(Red);
        canvas.DrawRect(new SKRect(cx - (tube / 2) + 6, Y(degrees), cx + (tube / 2) - 6, bottom + 40), liquid);
        canvas.DrawCircle(cx, bottom + 50, bulb - 8, liquid);
        canvas.DrawRoundRect(body, tube / 2, tube / 2, outline);
        canvas.DrawCircle(cx, bottom + 50, bulb, outline);
        using var tick = Stroke(Ink, 2);
        for (var value = -30; value <= 50; value++)
        {
            var size = value % 10 == 0 ? 26 : value % 5 == 0 ? 18 : 10;
            canvas.DrawLine(cx + (tube / 2) + 6, Y(value), cx + (tube / 2) + 6 + size, Y(value), tick);
            if (value % 10 == 0)
            {
                Text(canvas, value.ToString(CultureInfo.InvariantCulture).Replace('-', '−'), cx + (tube / 2) + 40, Y(value), 22, Ink, SKTextAlign.Left);
            }
        }
        Text(canvas, "°C", cx, 22, 26, Ink);
    }

    private void DrawLever(SKCanvas canvas, LeverPicture lever)
    {
        // A beam on its fulcrum, a mark at every unit; the load hangs at the left end, the effort pulls down at the right.
        const float left = 70, right = 650, beam = 190;
        var units = lever.LoadArm + lever.EffortArm;
        var unit = (right - left) / units;
        var fulcrum = left + (lever.LoadArm * unit);
        using var plank = FillPaint(Wood);
        using var outline = Stroke(Ink, 4);
        var board = new SKRect(left - 14, beam - 12, right + 14, beam + 12);
        canvas.DrawRect(board, plank);
        canvas.DrawRect(board, outline);
        using var tick = Stroke(Ink, 2);
        for (var i = 0; i <= units; i++)
        {
            canvas.DrawLine(left + (i * unit), beam - 12, left + (i * unit), beam + 2, tick);
        }
        using var support = new SKPath();
        Polygon(support, [(fulcrum, beam + 12), (fulcrum + 34, beam + 70), (fulcrum - 34, beam + 70)]);
        using var stone = FillPaint(Grey);
        canvas.DrawPath(support, stone);
        canvas.DrawPath(support, outline);
        using var ground = Stroke(Ink, 5);
        canvas.DrawLine(fulcrum - 70, beam + 72, fulcrum + 70, beam + 72, ground);

        // The load: a box on the left end with its weight.
        var box = new SKRect(left - 40, beam - 92, left + 40, beam - 12);
        using var crate = FillPaint(Blue);
        canvas.DrawRoundRect(box, 8, 8, crate);
        canvas.DrawRoundRect(box, 8, 8, outline);
        Text(canvas, lever.Load, box.MidX, box.MidY, lever.Load.Length > 5 ? 20 : 26, SKColors.White);

        // The effort: an arrow down onto the right end.
        using var pull = Stroke(Orange, 8);
        canvas.DrawLine(right, beam - 110, right, beam - 22, pull);
        using var head = new SKPath();
        Polygon(head, [(right - 18, beam - 40), (right + 18, beam - 40), (right, beam - 14)]);
        using var orange = FillPaint(Orange);
        canvas.DrawPath(head, orange);
        Text(canvas, lever.Effort, right, beam - 138, 28, Orange);

        // The arms, measured from the fulcrum.
        Dimension(canvas, left, fulcrum, beam + 110, lever.LoadArm);
        Dimension(canvas, fulcrum, right, beam + 110, lever.EffortArm);
    }

    private void Dimension(SKCanvas canvas, float from, float to, float y, int units)
    {
        using var line = Stroke(Ink, 2);
        canvas.DrawLine(from, y, to, y, line);
        canvas.DrawLine(from, y - 10, from, y + 10, line);
        canvas.DrawLine(to, y - 10, to, y + 10, line);
        Text(canvas, units.ToString(CultureInfo.InvariantCulture) + " birim", (from + to) / 2, y + 26, 22, Ink);
    }
}
