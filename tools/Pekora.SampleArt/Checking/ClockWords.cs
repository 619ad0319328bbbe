using System.Globalization;
using System.Text.RegularExpressions;

namespace Pekora.SampleArt.Checking;

/// <summary>
/// Reads a time as the choices write it — "Saat 3", "Saat iki buçuk", "Sekizi çeyrek geçiyor", "On ikiye çeyrek var",
/// "3.30", "15:00" — as a position of the hands (hour 0 to 11, minute).
/// </summary>
public static partial class ClockWords
{
    private static readonly CultureInfo Turkish = CultureInfo.GetCultureInfo("tr-TR");

    // Nominative, accusative (… geçiyor) and dative (… var) of each hour, the two-word hours first.
    private static readonly (int Hour, string Plain, string Past, string To)[] Hours =
    [
        (11, "on bir", "on biri", "on bire"),
        (12, "on iki", "on ikiyi", "on ikiye"),
        (1, "bir", "biri", "bire"),
        (2, "iki", "ikiyi", "ikiye"),
        (3, "üç", "üçü", "üçe"),
        (4, "dört", "dördü", "dörde"),
        (5, "beş", "beşi", "beşe"),
        (6, "altı", "altıyı", "altıya"),
        (7, "yedi", "yediyi", "yediye"),
        (8, "sekiz", "sekizi", "sekize"),
        (9, "dokuz", "dokuzu", "dokuza"),
        (10, "on", "onu", "ona"),
    ];

    private static readonly Dictionary<string, int> Minutes = new(StringComparer.Ordinal)
    {
        ["beş"] = 5, ["on"] = 10, ["on beş"] = 15, ["çeyrek"] = 15, ["yirmi"] = 20, ["yirmi beş"] = 25,
    };

    public static bool TryRead(string text, out int hour, out int minute)
    {
        ArgumentNullException.ThrowIfNull(text);
        (hour, minute) = (0, 0);
        var phrase = Spaces().Replace(text.ToLower(Turkish).Replace("saat", " ", StringComparison.Ordinal).Replace("dakika", " ", StringComparison.Ordinal), " ").Trim(' ', '.', ',');
        if (Digital().Match(phrase) is { Success: true } digital)
        {
            hour = int.Parse(digital.Groups[1].Value, CultureInfo.InvariantCulture);
            minute = digital.Groups[2].Success ? int.Parse(digital.Groups[2].Value, CultureInfo.InvariantCulture) : 0;
            if (hour > 24 || minute > 59)
            {
                return false;
            }
            hour %= 12;
            return true;
        }
        foreach (var (h, plain, past, to) in Hours)
        {
            if (phrase == plain || phrase == plain + " buçuk")
            {
                (hour, minute) = (h % 12, phrase == plain ? 0 : 30);
                return true;
            }
            if (phrase.StartsWith(past + " ", StringComparison.Ordinal) && phrase.EndsWith(" geçiyor", StringComparison.Ordinal)
                && MinuteOf(phrase[(past.Length + 1)..^" geçiyor".Length]) is { } after)
            {
                (hour, minute) = (h % 12, after);
                return true;
            }
            if (phrase.StartsWith(to + " ", StringComparison.Ordinal) && phrase.EndsWith(" var", StringComparison.Ordinal)
                && MinuteOf(phrase[(to.Length + 1)..^" var".Length]) is { } before)
            {
                (hour, minute) = ((h + 11) % 12, 60 - before);
                return true;
            }
        }
        return false;
    }

    private static int? MinuteOf(string words)
    {
        words = words.Trim();
        if (Minutes.TryGetValue(words, out var known))
        {
            return known;
        }
        return int.TryParse(words, CultureInfo.InvariantCulture, out var number) && number is > 0 and < 60 ? number : null;
    }

    [GeneratedRegex(@"^(\d{1,2})(?:[:.](\d{2}))?$")]
    private static partial Regex Digital();

    [GeneratedRegex(@"\s+")]
    private static partial Regex Spaces();
}
