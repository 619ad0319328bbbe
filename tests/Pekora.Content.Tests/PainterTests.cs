using Pekora.SampleArt.Art;
using Pekora.SampleArt.Authoring;
using Pekora.SampleArt.Catalogue;
using SkiaSharp;

namespace Pekora.Content.Tests;

/// <summary>The generator's drawings: each kind draws the same bytes every time and shows what its numbers say.</summary>
public sealed class PainterTests : IDisposable
{
    private static readonly SKColor Ink = new(0x1D, 0x24, 0x33);

    private readonly Painter painter = new(Path.Combine(Repository.Root, Generator.FontFile));

    public void Dispose() => painter.Dispose();

    public static TheoryData<string, int, int> Kinds() => new()
    {
        { "angle", 560, 420 },
        { "ruler", 720, 260 },
        { "money", 720, 280 },
        { "circuit", 640, 420 },
        { "lever", 720, 380 },
        { "thermometer", 280, 600 },
        { "table", 720, 286 },
        { "bars", 640, 480 },
        { "map", 640, 520 },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EachKindDrawsAPictureOfItsSizeAndTheSameBytesEveryTime(string kind, int width, int height)
    {
        var first = painter.Draw(Sample(kind));
        using var picture = SKBitmap.Decode(first);

        Assert.Equal((width, height), (picture.Width, picture.Height));
        Assert.Equal(first, painter.Draw(Sample(kind)));
    }

    [Fact]
    public void EveryBarCarriesItsValueAboveIt()
    {
        // The fruit chart: values 6, 4, 8, 3 on a scale to 8, from y 92 (8) to 400 (0), bars in slots of 132.5 from x 80.
        using var chart = SKBitmap.Decode(painter.Draw(Sample("bars")));
        int[] values = [6, 4, 8, 3];
        for (var i = 0; i < values.Length; i++)
        {
            var left = (int)(80 + (i * 132.5) + 26.5);
            var top = (int)(400 - (308.0 * values[i] / 8));
            Assert.True(Count(chart, left, top - 28, 79, 22, Ink) > 10, $"no value over bar {i + 1}");
        }
    }

    [Fact]
    public void ALongCellOrLabelStaysInsideItsPlace()
    {
        using var table = SKBitmap.Decode(painter.Draw(new PictureSource
        {
            Table = new TablePicture("t", "Dört Öğrencinin Davranışı", ["Öğrenci", "Davranış"],
                [["Arda", "Kazandığı ödülü takım arkadaşlarıyla paylaştı ve hiç övünmedi, herkese teşekkür etti."]]),
        }));
        using var chart = SKBitmap.Decode(painter.Draw(new PictureSource
        {
            Bars = new BarChart("b", "Ses düzeyi", ["Ders", "Teneffüs", "Sınav", "Kitap okuma saati"], [50, 85, 30, 35]),
        }));

        // Right of the table's frame (x 696) and between the third and fourth bars' label slots (x 345 and 477) only paper.
        Assert.Equal(0, Count(table, 702, 70, 18, 96, Ink));
        Assert.Equal(0, Count(chart, 474, 410, 6, 60, Ink));
    }

    [Fact]
    public void TheMapsNorthIsLetteredAsTheMapSays()
    {
        using var turkish = SKBitmap.Decode(painter.Draw(new PictureSource { Map = new MapPicture("m", Places) }));
        using var english = SKBitmap.Decode(painter.Draw(new PictureSource { Map = new MapPicture("m", Places, "N") }));

        var differing = 0;
        for (var y = 30; y < 72; y++)
        {
            for (var x = 540; x < 600; x++)
            {
                differing += turkish.GetPixel(x, y) != english.GetPixel(x, y) ? 1 : 0;
            }
        }
        Assert.True(differing > 50, "the north letter is the same");
    }

    [Theory]
    [InlineData(-5)]
    [InlineData(22)]
    public void TheThermometersColumnEndsAtItsReading(int degrees)
    {
        using var picture = SKBitmap.Decode(painter.Draw(new PictureSource { Thermometer = degrees }));
        // −30 at y 470, 50 at y 60.
        var y = (int)(470 - ((degrees + 30) * 410 / 80.0));

        Assert.True(IsRed(picture.GetPixel(120, y + 4)), "no column just under the reading");
        Assert.False(IsRed(picture.GetPixel(120, y - 4)), "the column goes past the reading");
    }

    [Fact]
    public void ThePencilsPointEndsAtItsLengthOnTheRuler()
    {
        // 0 cm at x 40, 15 cm at x 680: 7.5 cm at x 360.
        using var picture = SKBitmap.Decode(painter.Draw(new PictureSource { Ruler = new RulerPicture(0, 7.5m) }));

        Assert.True(Count(picture, 350, 100, 8, 8, Ink) > 10, "no lead at the pencil's point");
        Assert.Equal(0, Count(picture, 366, 96, 10, 16, Ink));
    }

    [Fact]
    public void AClosedSwitchBridgesItsGapAndAnOpenOneLeavesIt()
    {
        using var closed = SKBitmap.Decode(painter.Draw(new PictureSource { Circuit = new CircuitPicture(2, 1, "kapali") }));
        using var open = SKBitmap.Decode(painter.Draw(new PictureSource { Circuit = new CircuitPicture(2, 1, "acik") }));

        // The gap between the switch's terminals on the left side, around y 210.
        Assert.True(Count(closed, 86, 190, 8, 40, new SKColor(0xE8, 0x6A, 0x33)) > 100);
        Assert.Equal(0, Count(open, 86, 190, 8, 40, new SKColor(0xE8, 0x6A, 0x33)));
    }

    public static TheoryData<string> BadPictures() =>
    [
        "angle-0", "angle-360", "ruler-past-15", "ruler-quarter", "money-3-kurus", "circuit-no-cells", "circuit-switch", "lever-long",
        "lever-unlabelled", "thermometer-hot", "table-ragged", "table-wide", "map-north", "count-many",
    ];

    [Theory]
    [MemberData(nameof(BadPictures))]
    public void APictureThatCannotBeDrawnIsFoundWhenTheContentIsRead(string bad)
    {
        PictureSource picture = bad switch
        {
            "angle-0" => new() { Angle = new AnglePicture(0) },
            "angle-360" => new() { Angle = new AnglePicture(360) },
            "ruler-past-15" => new() { Ruler = new RulerPicture(2, 15.5m) },
            "ruler-quarter" => new() { Ruler = new RulerPicture(0, 7.25m) },
            "money-3-kurus" => new() { Money = new MoneyPicture("p", [100, 3]) },
            "circuit-no-cells" => new() { Circuit = new CircuitPicture(0, 1) },
            "circuit-switch" => new() { Circuit = new CircuitPicture(1, 1, "open") },
            "lever-long" => new() { Lever = new LeverPicture("l", 8, 8, "10 N", "?") },
            "lever-unlabelled" => new() { Lever = new LeverPicture("l", 2, 2, "", "?") },
            "thermometer-hot" => new() { Thermometer = 60 },
            "table-ragged" => new() { Table = new TablePicture("t", "Başlık", ["A", "B"], [["1"]]) },
            "table-wide" => new() { Table = new TablePicture("t", "Başlık", ["1", "2", "3", "4", "5", "6", "7"], [["1", "2", "3", "4", "5", "6", "7"]]) },
            "map-north" => new() { Map = new MapPicture("m", Places, "Kuzey") },
            "count-many" => new() { Count = new CountPicture("elma", 21) },
            _ => throw new ArgumentException(bad),
        };
        var builder = new CatalogueBuilder();
        var questions = Enumerable.Range(0, 12).Select(i => new QuestionSource
        {
            Question = $"Soru {i}?",
            Choices = ["a", "b", "c", "d"],
            Answer = 0,
            Picture = i == 0 ? picture : null,
        }).ToList();

        Assert.Throws<FormatException>(() => PictureRules.Check(picture));
        builder.Add("content/sinif-5/3-fen-bilimleri.json", new LessonSource
        {
            Class = 5,
            Lesson = "Fen Bilimleri",
            Order = 3,
            Units = [new UnitSource { Name = "Ünite", Topics = [new TopicSource { Name = "Konu", Questions = questions }] }],
        });
        Assert.Contains(builder.Problems, p => p.StartsWith("content/sinif-5/3-fen-bilimleri.json: units[0].topics[0].questions[0]: ", StringComparison.Ordinal));
    }

    private static readonly MapPlace[] Places = [new("Okul", 0, 0), new("Park", 2, 1)];

    private static PictureSource Sample(string kind) => kind switch
    {
        "angle" => new() { Angle = new AnglePicture(120, Labelled: true) },
        "ruler" => new() { Ruler = new RulerPicture(0, 7.5m) },
        "money" => new() { Money = new MoneyPicture("para-1", [20000, 500, 100, 100, 50, 25, 5, 1]) },
        "circuit" => new() { Circuit = new CircuitPicture(2, 1, "kapali") },
        "lever" => new() { Lever = new LeverPicture("kaldirac-1", 2, 4, "20 N", "?") },
        "thermometer" => new() { Thermometer = -5 },
        "table" => new() { Table = new TablePicture("tablo-1", "Satılan Simitler", ["Gün", "Satış"], [["Pazartesi", "12"], ["Salı", "15"], ["Çarşamba", "9"]]) },
        "bars" => new() { Bars = new BarChart("grafik-meyve", "Sınıfın Sevdiği Meyveler", ["Elma", "Muz", "Çilek", "Armut"], [6, 4, 8, 3]) },
        "map" => new() { Map = new MapPicture("harita-1", Places, "N") },
        _ => throw new ArgumentException(kind),
    };

    private static bool IsRed(SKColor c) => c.Red > 180 && c.Green < 90 && c.Blue < 90;

    private static int Count(SKBitmap picture, int x, int y, int width, int height, SKColor color)
    {
        var count = 0;
        for (var row = y; row < y + height; row++)
        {
            for (var column = x; column < x + width; column++)
            {
                var c = picture.GetPixel(column, row);
                count += Math.Abs(c.Red - color.Red) + Math.Abs(c.Green - color.Green) + Math.Abs(c.Blue - color.Blue) < 60 ? 1 : 0;
            }
        }

        return count;
    }
}
