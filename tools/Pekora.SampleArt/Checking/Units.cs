using System.Text.RegularExpressions;

namespace Pekora.SampleArt.Checking;

/// <summary>Conversions between units of one kind as the questions ask them: "3 hektar kaç metrekaredir?", "80 mm kaç santimetredir?".</summary>
public static partial class Units
{
    // Each unit by its names, with its size in the kind's base unit (metre, gram, second, square metre, litre).
    private static readonly (string Kind, double Size, string[] Names)[] Table =
    [
        ("uzunluk", 0.001, ["mm", "milimetre"]),
        ("uzunluk", 0.01, ["cm", "santimetre"]),
        ("uzunluk", 0.1, ["dm", "desimetre"]),
        ("uzunluk", 1, ["m", "metre"]),
        ("uzunluk", 1000, ["km", "kilometre"]),
        ("kütle", 0.001, ["mg", "miligram"]),
        ("kütle", 1, ["g", "gram"]),
        ("kütle", 1000, ["kg", "kilogram"]),
        ("kütle", 1_000_000, ["ton"]),
        ("zaman", 1, ["sn", "saniye"]),
        ("zaman", 60, ["dk", "dakika"]),
        ("zaman", 3600, ["sa", "saat"]),
        ("zaman", 86_400, ["gün"]),
        ("zaman", 604_800, ["hafta"]),
        ("alan", 0.000001, ["mm²", "milimetrekare"]),
        ("alan", 0.0001, ["cm²", "santimetrekare"]),
        ("alan", 0.01, ["dm²", "desimetrekare"]),
        ("alan", 1, ["m²", "metrekare"]),
        ("alan", 100, ["ar"]),
        ("alan", 1000, ["dekar", "dönüm"]),
        ("alan", 10_000, ["hektar"]),
        ("alan", 1_000_000, ["km²", "kilometrekare"]),
        ("hacim", 0.001, ["ml", "mililitre", "cm³", "santimetreküp"]),
        ("hacim", 0.01, ["cl", "santilitre"]),
        ("hacim", 0.1, ["dl", "desilitre"]),
        ("hacim", 1, ["l", "litre", "dm³", "desimetreküp"]),
        ("hacim", 1000, ["kl", "kilolitre", "m³", "metreküp"]),
    ];

    /// <summary>The converted amount, or null when the question is not one plain conversion.</summary>
    public static double? Convert(string lowerQuestion)
    {
        ArgumentNullException.ThrowIfNull(lowerQuestion);
        if (Question().Match(lowerQuestion) is not { Success: true } match
            || !Arithmetic.TryNumber(match.Groups["n"].Value, out var amount, out var unit) || unit.Length > 0
            || Find(match.Groups["from"].Value, allowEnding: false) is not { } from
            || Find(match.Groups["to"].Value, allowEnding: true) is not { } to
            || from.Kind != to.Kind)
        {
            return null;
        }
        return amount * from.Size / to.Size;
    }

    // A unit by its name; the asked-for one may carry the copula ("santimetredir", "gramdır").
    private static (string Kind, double Size)? Find(string word, bool allowEnding)
    {
        foreach (var (kind, size, names) in Table)
        {
            foreach (var name in names)
            {
                if (word == name || (allowEnding && word.StartsWith(name, StringComparison.Ordinal) && Copula().IsMatch(word[name.Length..])))
                {
                    return (kind, size);
                }
            }
        }
        return null;
    }

    [GeneratedRegex(@"^(?<n>\d+(?: \d{3})*(?:,\d+)?) (?<from>[\p{L}²³]+) kaç (?<to>[\p{L}²³]+)(?: eder)?\?$")]
    private static partial Regex Question();

    [GeneratedRegex(@"^'?(?:d|t)[ıiuü]r$")]
    private static partial Regex Copula();
}
