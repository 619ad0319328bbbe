using SkiaSharp;

// Draws the sample content's pictures: simple, original figures for the built-in questions.
// Usage: dotnet run --project tools/Pekora.SampleArt -- OUTPUT_FOLDER
//        dotnet run --project tools/Pekora.SampleArt -- ads OUTPUT_FOLDER   (the house advertisements' pictures)
if (args is ["ads", var adOutput])
{
    Directory.CreateDirectory(adOutput);
    AdArt.DrawAll(adOutput);
    return;
}

var output = args.Length > 0 ? args[0] : ".";
Directory.CreateDirectory(output);
const int Size = 512;
var ink = new SKColor(0x1D, 0x24, 0x33);
var blue = new SKColor(0x3D, 0x7B, 0xFF);
var green = new SKColor(0x1F, 0xA3, 0x6A);
var orange = new SKColor(0xE8, 0x6A, 0x33);

Draw("ucgen.png", canvas =>
{
    using var path = new SKPath();
    path.MoveTo(256, 70);
    path.LineTo(450, 420);
    path.LineTo(62, 420);
    path.Close();
    Fill(canvas, path, orange);
});

Draw("kare.png", canvas => Fill(canvas, RoundRect(96, 96, 320, 320), blue));

Draw("daire.png", canvas =>
{
    using var path = new SKPath();
    path.AddCircle(256, 256, 170);
    Fill(canvas, path, green);
});

Draw("kesir-3-4.png", canvas =>
{
    var box = new SKRect(86, 86, 426, 426);
    using var filled = new SKPath();
    filled.MoveTo(256, 256);
    filled.ArcTo(box, -90, 270, false);
    filled.Close();
    Fill(canvas, filled, blue);
    using var outline = new SKPaint { Color = ink, IsStroke = true, StrokeWidth = 8, IsAntialias = true };
    canvas.DrawOval(box, outline);
    canvas.DrawLine(256, 86, 256, 426, outline);
    canvas.DrawLine(86, 256, 426, 256, outline);
});

Draw("saat-3.png", canvas =>
{
    using var face = new SKPaint { Color = SKColors.White, IsAntialias = true };
    using var rim = new SKPaint { Color = ink, IsStroke = true, StrokeWidth = 14, IsAntialias = true };
    canvas.DrawCircle(256, 256, 200, face);
    canvas.DrawCircle(256, 256, 200, rim);
    using var tick = new SKPaint { Color = ink, StrokeWidth = 10, IsAntialias = true, StrokeCap = SKStrokeCap.Round };
    for (var hour = 0; hour < 12; hour++)
    {
        var angle = hour * Math.PI / 6;
        var (sin, cos) = Math.SinCos(angle);
        canvas.DrawLine(256 + (float)(sin * 160), 256 - (float)(cos * 160), 256 + (float)(sin * 185), 256 - (float)(cos * 185), tick);
    }

    using var hand = new SKPaint { Color = orange, StrokeWidth = 16, IsAntialias = true, StrokeCap = SKStrokeCap.Round };
    canvas.DrawLine(256, 256, 256, 100, hand);
    canvas.DrawLine(256, 256, 370, 256, hand);
    canvas.DrawCircle(256, 256, 14, tick);
});

void Draw(string name, Action<SKCanvas> paint)
{
    using var surface = SKSurface.Create(new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Premul));
    surface.Canvas.Clear(new SKColor(0xF4, 0xF6, 0xFB));
    paint(surface.Canvas);
    using var image = surface.Snapshot();
    using var data = image.Encode(SKEncodedImageFormat.Png, 100);
    File.WriteAllBytes(Path.Combine(output, name), data.ToArray());
    Console.WriteLine($"{name}: {data.Size} bytes");
}

static SKPath RoundRect(float x, float y, float w, float h)
{
    var path = new SKPath();
    path.AddRoundRect(new SKRoundRect(new SKRect(x, y, x + w, y + h), 24));
    return path;
}

static void Fill(SKCanvas canvas, SKPath path, SKColor color)
{
    using var paint = new SKPaint { Color = color, IsAntialias = true };
    canvas.DrawPath(path, paint);
}
