using SkiaSharp;
using static Pekora.SampleArt.Art.Painter;

/// <summary>
/// The pictures of the server's built-in house advertisements: friendly, text-free figures (the title is drawn by
/// the application in its own font), square icons for banners and wide pictures for the full-window formats.
/// </summary>
internal static class AdArt
{
    private static readonly SKColor Ink = new(0x1D, 0x24, 0x33);
    private static readonly SKColor Accent = new(0x2F, 0x66, 0xE0);
    private static readonly SKColor Green = new(0x1F, 0xA3, 0x6A);
    private static readonly SKColor Orange = new(0xE8, 0x6A, 0x33);
    private static readonly SKColor Yellow = new(0xE0, 0xA5, 0x26);
    private static readonly SKColor Sky = new(0xE8, 0xF0, 0xFF);
    private static readonly SKColor Mint = new(0xE3, 0xF6, 0xEC);
    private static readonly SKColor Peach = new(0xFD, 0xEC, 0xE3);

    public static void DrawAll(string output)
    {
        Draw(output, "ad-gunluk-test.png", 128, 128, Sky, canvas => Calendar(canvas, 64, 64, 44));
        Draw(output, "ad-inceleme.png", 128, 128, Mint, canvas => Magnifier(canvas, 56, 56, 30));
        Draw(output, "ad-puan.png", 128, 128, Peach, canvas => Star(canvas, 64, 66, 46, Yellow));
        Draw(output, "ad-kesirler.png", 480, 320, Peach, Fractions);
        Draw(output, "ad-okuma.png", 480, 320, Mint, Book);
        Draw(output, "ad-hos-geldin.png", 480, 320, Sky, Welcome);
    }

    private static void Draw(string output, string name, int width, int height, SKColor background, Action<SKCanvas> paint)
    {
        var png = Render(width, height, background, paint);
        File.WriteAllBytes(Path.Combine(output, name), png);
        Console.WriteLine($"{name}: {png.Length} bytes");
    }

    private static void Calendar(SKCanvas canvas, float cx, float cy, float r)
    {
        using var white = FillPaint(SKColors.White);
        using var accent = FillPaint(Accent);
        using var ink = Stroke(Ink, r / 9);
        var box = new SKRect(cx - r, cy - (r * 0.85f), cx + r, cy + r);
        canvas.DrawRoundRect(box, r / 5, r / 5, white);
        canvas.DrawRect(new SKRect(box.Left, box.Top + (r / 5), box.Right, box.Top + (r * 0.55f)), accent);
        canvas.DrawRoundRect(new SKRect(box.Left, box.Top, box.Right, box.Top + (r * 0.55f)), r / 5, r / 5, accent);
        canvas.DrawRoundRect(box, r / 5, r / 5, ink);
        using var check = Stroke(Green, r / 5);
        using var path = new SKPath();
        path.MoveTo(cx - (r * 0.45f), cy + (r * 0.3f));
        path.LineTo(cx - (r * 0.1f), cy + (r * 0.62f));
        path.LineTo(cx + (r * 0.5f), cy - (r * 0.05f));
        canvas.DrawPath(path, check);
    }

    private static void Magnifier(SKCanvas canvas, float cx, float cy, float r)
    {
        using var glass = FillPaint(SKColors.White);
        using var rim = Stroke(Ink, r / 4);
        using var handle = Stroke(Orange, r / 2.5f);
        canvas.DrawLine(cx + (r * 0.75f), cy + (r * 0.75f), cx + (r * 1.55f), cy + (r * 1.55f), handle);
        canvas.DrawCircle(cx, cy, r, glass);
        canvas.DrawCircle(cx, cy, r, rim);
        using var tick = Stroke(Green, r / 4.5f);
        using var path = new SKPath();
        path.MoveTo(cx - (r * 0.45f), cy);
        path.LineTo(cx - (r * 0.1f), cy + (r * 0.35f));
        path.LineTo(cx + (r * 0.45f), cy - (r * 0.3f));
        canvas.DrawPath(path, tick);
    }

    private static void Star(SKCanvas canvas, float cx, float cy, float r, SKColor color)
    {
        using var path = StarPath(cx, cy, r);
        using var fill = FillPaint(color);
        using var outline = Stroke(Ink, Math.Max(2, r / 12));
        canvas.DrawPath(path, fill);
        canvas.DrawPath(path, outline);
    }

    /// <summary>A pie with one slice lifted out: three quarters and one quarter.</summary>
    private static void Fractions(SKCanvas canvas)
    {
        using var pie = FillPaint(Orange);
        using var slice = FillPaint(Yellow);
        using var outline = Stroke(Ink, 6);
        var box = new SKRect(90, 50, 310, 270);
        using var rest = new SKPath();
        rest.MoveTo(box.MidX, box.MidY);
        rest.ArcTo(box, 0, 270, false);
        rest.Close();
        canvas.DrawPath(rest, pie);
        canvas.DrawPath(rest, outline);
        var moved = box;
        moved.Offset(40, -30);
        using var quarter = new SKPath();
        quarter.MoveTo(moved.MidX, moved.MidY);
        quarter.ArcTo(moved, 270, 90, false);
        quarter.Close();
        canvas.DrawPath(quarter, slice);
        canvas.DrawPath(quarter, outline);
        Star(canvas, 410, 90, 26, Accent);
        Star(canvas, 380, 230, 16, Green);
    }

    /// <summary>An open book with lines of text and a bookmark.</summary>
    private static void Book(SKCanvas canvas)
    {
        using var page = FillPaint(SKColors.White);
        using var outline = Stroke(Ink, 6);
        using var lines = Stroke(new SKColor(0x8F, 0x99, 0xAD), 5);
        using var left = new SKPath();
        left.MoveTo(240, 90);
        left.QuadTo(170, 60, 90, 80);
        left.LineTo(90, 250);
        left.QuadTo(170, 230, 240, 260);
        left.Close();
        using var right = new SKPath();
        right.MoveTo(240, 90);
        right.QuadTo(310, 60, 390, 80);
        right.LineTo(390, 250);
        right.QuadTo(310, 230, 240, 260);
        right.Close();
        canvas.DrawPath(left, page);
        canvas.DrawPath(right, page);
        for (var y = 115; y <= 215; y += 25)
        {
            canvas.DrawLine(115, y, 215, y + 5, lines);
            canvas.DrawLine(265, y + 5, 365, y, lines);
        }

        canvas.DrawPath(left, outline);
        canvas.DrawPath(right, outline);
        using var mark = FillPaint(Green);
        using var ribbon = new SKPath();
        ribbon.MoveTo(330, 72);
        ribbon.LineTo(352, 72);
        ribbon.LineTo(352, 130);
        ribbon.LineTo(341, 118);
        ribbon.LineTo(330, 130);
        ribbon.Close();
        canvas.DrawPath(ribbon, mark);
    }

    /// <summary>A rising sun over a hill, with a star: coming back to study.</summary>
    private static void Welcome(SKCanvas canvas)
    {
        using var sun = FillPaint(Yellow);
        using var rays = Stroke(Yellow, 8);
        for (var i = 0; i < 9; i++)
        {
            var angle = Math.PI + (i * Math.PI / 8);
            var (sin, cos) = Math.SinCos(angle);
            canvas.DrawLine(240 + (float)(cos * 95), 220 + (float)(sin * 95), 240 + (float)(cos * 130), 220 + (float)(sin * 130), rays);
        }

        canvas.DrawCircle(240, 220, 75, sun);
        using var hill = FillPaint(Green);
        using var ground = new SKPath();
        ground.MoveTo(0, 250);
        ground.QuadTo(240, 180, 480, 250);
        ground.LineTo(480, 320);
        ground.LineTo(0, 320);
        ground.Close();
        canvas.DrawPath(ground, hill);
        Star(canvas, 400, 70, 22, Accent);
        Star(canvas, 80, 90, 14, Orange);
    }
}
