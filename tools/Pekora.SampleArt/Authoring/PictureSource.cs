using System.Globalization;

namespace Pekora.SampleArt.Authoring;

/// <summary>
/// A picture the generator draws for a question; exactly one kind is given. The file name follows from the
/// picture (the same clock is one file however many questions show it); charts and maps are named by the author.
/// </summary>
public sealed record PictureSource
{
    /// <summary>A clock face showing "H:MM" (1 to 12).</summary>
    public string? Clock { get; init; }

    /// <summary>A circle cut into equal slices, some filled: "3/4".</summary>
    public string? Fraction { get; init; }

    /// <summary>A strip cut into equal parts, some filled: "2/5".</summary>
    public string? FractionBar { get; init; }

    /// <summary>A plane shape: ucgen, kare, daire, dikdortgen, besgen, altigen, yamuk, paralelkenar.</summary>
    public string? Shape { get; init; }

    public NumberLinePicture? NumberLine { get; init; }

    public CountPicture? Count { get; init; }

    public BarChart? Bars { get; init; }

    public MapPicture? Map { get; init; }

    public AnglePicture? Angle { get; init; }

    public RulerPicture? Ruler { get; init; }

    public MoneyPicture? Money { get; init; }

    public CircuitPicture? Circuit { get; init; }

    public LeverPicture? Lever { get; init; }

    /// <summary>A thermometer reading in whole degrees Celsius, −30 to 50.</summary>
    public int? Thermometer { get; init; }

    public TablePicture? Table { get; init; }

    /// <summary>The media file name, e.g. "saat-3-30.png".</summary>
    public string FileName
    {
        get
        {
            string?[] stems =
            [
                Clock is { } clock ? ClockStem(clock) : null,
                Fraction is { } fraction ? "kesir-" + Parts(fraction).Filled + "-" + Parts(fraction).Total : null,
                FractionBar is { } bar ? "kesir-serit-" + Parts(bar).Filled + "-" + Parts(bar).Total : null,
                Shape,
                NumberLine is { } line ? $"sayi-dogrusu-{Signed(line.From)}-{Signed(line.To)}-{Signed(line.Mark)}-{line.Step}" : null,
                Count is { } count ? $"say-{count.Item}-{count.N}" : null,
                Bars?.Name,
                Map?.Name,
                Angle is { } angle ? $"aci-{angle.Degrees}" + (angle.Labelled ? "-etiketli" : "") : null,
                Ruler is { } ruler ? $"cetvel-{Tenths(ruler.From)}-{Tenths(ruler.To)}" : null,
                Money?.Name,
                Circuit is { } circuit ? $"devre-{circuit.Cells}-{circuit.Bulbs}-{circuit.Switch}" : null,
                Lever?.Name,
                Thermometer is { } degrees ? "termometre-" + Signed(degrees) : null,
                Table?.Name,
            ];
            var given = stems.Where(stem => stem is not null).ToList();
            if (given.Count != 1)
            {
                throw new FormatException("a picture names exactly one of clock, fraction, fractionBar, shape, numberLine, count, bars, map, angle, ruler, money, circuit, lever, thermometer, table");
            }
            return given[0] + ".png";
        }
    }

    public static (int Hour, int Minute) ClockTime(string text)
    {
        var parts = text.Split(':');
        if (parts.Length == 2 && int.TryParse(parts[0], CultureInfo.InvariantCulture, out var hour) && int.TryParse(parts[1], CultureInfo.InvariantCulture, out var minute)
            && hour is >= 1 and <= 12 && minute is >= 0 and < 60)
        {
            return (hour, minute);
        }
        throw new FormatException($"clock '{text}' is not H:MM with an hour from 1 to 12");
    }

    public static (int Filled, int Total) Parts(string text)
    {
        var parts = text.Split('/');
        if (parts.Length == 2 && int.TryParse(parts[0], CultureInfo.InvariantCulture, out var filled) && int.TryParse(parts[1], CultureInfo.InvariantCulture, out var total)
            && total is >= 1 and <= 12 && filled >= 0 && filled <= total)
        {
            return (filled, total);
        }
        throw new FormatException($"fraction '{text}' is not A/B with B from 1 to 12 and A at most B");
    }

    private static string ClockStem(string clock)
    {
        var (hour, minute) = ClockTime(clock);
        return minute == 0 ? $"saat-{hour}" : $"saat-{hour}-{minute:D2}";
    }

    // 7.5 cm → "7-5"; whole lengths keep no tail, so "cetvel-0-7-5" reads as 0 to 7.5.
    private static string Tenths(decimal value) =>
        value.ToString("0.#", CultureInfo.InvariantCulture).Replace('.', '-');

    private static string Signed(int value) => value < 0 ? "eksi" + (-value).ToString(CultureInfo.InvariantCulture) : value.ToString(CultureInfo.InvariantCulture);
}

/// <summary>A number line from From to To with ticks every Step; the tick at Mark carries a question mark.</summary>
public sealed record NumberLinePicture(int From, int To, int Mark, int Step = 1);

/// <summary>N copies of an item to count: elma, yildiz, balon.</summary>
public sealed record CountPicture(string Item, int N);

/// <summary>A bar chart: one bar per label.</summary>
public sealed record BarChart(string Name, string Title, IReadOnlyList<string> Labels, IReadOnlyList<int> Values);

/// <summary>A simple map: labelled places on a grid (x to the east, y to the south) with a north arrow lettered North ("K"; "N" on English maps).</summary>
public sealed record MapPicture(string Name, IReadOnlyList<MapPlace> Places, string North = "K");

public sealed record MapPlace(string Label, int X, int Y);

/// <summary>An angle of Degrees (1 to 359) between two rays; Labelled writes its measure beside the arc.</summary>
public sealed record AnglePicture(int Degrees, bool Labelled = false);

/// <summary>A pencil laid over a centimetre ruler (0 to 15) from From to To, in steps of 0.5.</summary>
public sealed record RulerPicture(decimal From, decimal To);

/// <summary>Coins and notes laid out together, each a value in kuruş (1, 5, 10, 25, 50, 100 as coins; 500 … 20000 as notes).</summary>
public sealed record MoneyPicture(string Name, IReadOnlyList<int> Kurus);

/// <summary>A series circuit of Cells cells (1 to 3) and Bulbs bulbs (0 to 3); Switch is "yok", "acik" or "kapali".</summary>
public sealed record CircuitPicture(int Cells, int Bulbs, string Switch = "yok");

/// <summary>A lever on its fulcrum: the load's and the effort's distances from it (in units drawn as marks) and their labels ("20 N", "?").</summary>
public sealed record LeverPicture(string Name, int LoadArm, int EffortArm, string Load, string Effort);

/// <summary>A table of data: a title, one header row and the rows under it (at most 6 columns and 8 rows).</summary>
public sealed record TablePicture(string Name, string Title, IReadOnlyList<string> Header, IReadOnlyList<IReadOnlyList<string>> Rows);
