using System.Globalization;

namespace Pekora.SampleArt.Authoring;

/// <summary>
/// A picture the generator draws for a question; exactly one kind is given. The file name follows from the
/// picture (the same clock is one file however many questions show it); charts and maps are named by the author.
/// </summary>
public sealed record PictureSpec
{
    /// <summary>A clock face showing "H:MM" (1 to 12).</summary>
    public string? Clock { get; init; }

    /// <summary>A circle cut into equal slices, some filled: "3/4".</summary>
    public string? Fraction { get; init; }

    /// <summary>A strip cut into equal parts, some filled: "2/5".</summary>
    public string? FractionBar { get; init; }

    /// <summary>A plane shape: ucgen, kare, daire, dikdortgen, besgen, altigen, yamuk, paralelkenar.</summary>
    public string? Shape { get; init; }

    public NumberLineSpec? NumberLine { get; init; }

    public CountSpec? Count { get; init; }

    public BarsSpec? Bars { get; init; }

    public MapSpec? Map { get; init; }

    /// <summary>The media file name, e.g. "saat-3-30.png".</summary>
    public string FileName
    {
        get
        {
            var stem = (Clock, Fraction, FractionBar, Shape, NumberLine, Count, Bars, Map) switch
            {
                ({ } clock, null, null, null, null, null, null, null) => ClockStem(clock),
                (null, { } fraction, null, null, null, null, null, null) => "kesir-" + Parts(fraction).Filled + "-" + Parts(fraction).Total,
                (null, null, { } bar, null, null, null, null, null) => "kesir-serit-" + Parts(bar).Filled + "-" + Parts(bar).Total,
                (null, null, null, { } shape, null, null, null, null) => shape,
                (null, null, null, null, { } line, null, null, null) => $"sayi-dogrusu-{Signed(line.From)}-{Signed(line.To)}-{Signed(line.Mark)}-{line.Step}",
                (null, null, null, null, null, { } count, null, null) => $"say-{count.Item}-{count.N}",
                (null, null, null, null, null, null, { } bars, null) => bars.Name,
                (null, null, null, null, null, null, null, { } map) => map.Name,
                _ => throw new FormatException("a picture names exactly one of clock, fraction, fractionBar, shape, numberLine, count, bars, map"),
            };
            return stem + ".png";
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

    private static string Signed(int value) => value < 0 ? "eksi" + (-value).ToString(CultureInfo.InvariantCulture) : value.ToString(CultureInfo.InvariantCulture);
}

/// <summary>A number line from From to To with ticks every Step; the tick at Mark carries a question mark.</summary>
public sealed record NumberLineSpec(int From, int To, int Mark, int Step = 1);

/// <summary>N copies of an item to count: elma, yildiz, balon.</summary>
public sealed record CountSpec(string Item, int N);

/// <summary>A bar chart: one bar per label.</summary>
public sealed record BarsSpec(string Name, string Title, IReadOnlyList<string> Labels, IReadOnlyList<int> Values);

/// <summary>A simple map: labelled places on a grid (x to the east, y to the south) with a north arrow.</summary>
public sealed record MapSpec(string Name, IReadOnlyList<MapPlace> Places);

public sealed record MapPlace(string Label, int X, int Y);
