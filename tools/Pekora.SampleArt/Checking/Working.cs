using System.Globalization;
using System.Text.RegularExpressions;
using Pekora.SampleArt.Authoring;

namespace Pekora.SampleArt.Checking;

/// <summary>
/// Works a question out without its key: the arithmetic written in it, or what its picture shows (a clock's time, a
/// count, a shaded fraction, the mark on a number line, a ruler, coins, a thermometer, a lever in balance). Only what
/// reads without doubt is worked out; anything else (a word problem, a question about digits or estimates) is left
/// to the reader.
/// </summary>
public static partial class Working
{
    private static readonly CultureInfo Turkish = CultureInfo.GetCultureInfo("tr-TR");

    /// <summary>What the question asks, worked out: a value, or (for an equation) a test a value must pass.</summary>
    public sealed record Result(string Source, double Value, Func<double, bool>? Solves = null)
    {
        public bool Accepts(double value) => Solves?.Invoke(value) ?? Arithmetic.Same(Value, value);
    }

    /// <summary>The question's own arithmetic ("48 + 12 ÷ 4 − 3 kaç eder?", "3x + 5 = 20 ise x kaçtır?", "60'ın 2/3'ü kaçtır?").</summary>
    public static Result? FromText(string question)
    {
        ArgumentNullException.ThrowIfNull(question);
        var lower = question.ToLower(Turkish);
        if (Division().Match(question) is { Success: true } division
            && Arithmetic.TryNumber(division.Groups["a"].Value, out var dividend, out _) && Arithmetic.TryNumber(division.Groups["b"].Value, out var divisor, out _) && divisor != 0)
        {
            return new Result("işlem", division.Groups["what"].Value == "kalan" ? dividend % divisor : Math.Floor(dividend / divisor));
        }
        if (Units.Convert(lower) is { } converted)
        {
            return new Result("birim", converted);
        }
        if (Complement().Match(lower) is { Success: true } complement && !HasDigits(lower.Remove(complement.Index, complement.Length)))
        {
            var degrees = int.Parse(complement.Groups["n"].Value, CultureInfo.InvariantCulture);
            return new Result("açı", (complement.Groups["which"].Value == "tümleri" ? 90 : 180) - degrees);
        }
        if (NotWorkedOut().IsMatch(lower))
        {
            return Conversion(question, lower);
        }
        if (Share().Match(question) is { Success: true } share)
        {
            if (HasDigits(question.Remove(share.Index, share.Length))
                || !Arithmetic.TryNumber(share.Groups["a"].Value, out var whole, out _) || !Arithmetic.TryNumber(share.Groups["b"].Value, out var part, out _))
            {
                return null;
            }
            return new Result("işlem", whole * part);
        }
        var spans = Arithmetic.Find(question);
        if (Substitution().Match(question) is { Success: true } given && Arithmetic.TryNumber(given.Groups["n"].Value, out var at, out _)
            && spans.Where(s => s.Start >= given.Index + given.Length).ToList() is [{ Of: { } of } expression]
            && !HasDigits(question.Remove(expression.Start, expression.Length).Remove(given.Index, given.Length)))
        {
            return new Result("işlem", of(at));
        }
        var operations = spans.Where(span => span.Operation).ToList();
        if (operations.Count == 0)
        {
            return Conversion(question, lower);
        }
        if (operations is not [var span] || HasDigits(question.Remove(span.Start, span.Length)))
        {
            return null;
        }
        if (span.Solves is { } solves)
        {
            return new Result("denklem", double.NaN, solves);
        }
        return double.IsFinite(span.Value) ? new Result("işlem", span.Value) : null;
    }

    // "−3/5 rasyonel sayısının ondalık gösterimi", "Hangisi 1/2'ye denktir?", "2 tam 1/4 kesrinin bileşik kesir olarak yazılışı":
    // one number, asked in another form; the key has its value.
    private static Result? Conversion(string question, string lower)
    {
        if (!AsksForm().IsMatch(lower) || NotAForm().IsMatch(lower) || Arithmetic.Find(question) is not [{ Operation: false, Of: null, Solves: null } number]
            || HasDigits(question.Remove(number.Start, number.Length)) || !double.IsFinite(number.Value))
        {
            return null;
        }
        return new Result("gösterim", number.Value);
    }

    /// <summary>What the picture answers, where the question only asks to read it ("Saat kaçı gösteriyor?", "Resimde kaç elma vardır?").</summary>
    public static Result? FromPicture(string question, PictureSource picture)
    {
        ArgumentNullException.ThrowIfNull(question);
        ArgumentNullException.ThrowIfNull(picture);
        var lower = question.ToLower(Turkish);
        var digits = HasDigits(question);
        if (picture.Clock is { } clock && AsksTime().IsMatch(lower))
        {
            var (hour, minute) = PictureSource.ClockTime(clock);
            var offset = Offset().Match(lower);
            var shift = 0;
            if (offset.Success && !HasDigits(question.Remove(offset.Index, offset.Length)))
            {
                var amount = int.Parse(offset.Groups[1].Value, CultureInfo.InvariantCulture) * (offset.Groups[2].Value == "saat" ? 60 : 1);
                shift = offset.Groups[3].Value == "sonra" ? amount : -amount;
            }
            else if (digits)
            {
                return null;
            }
            var minutes = (((hour % 12 * 60) + minute + shift) % 720 + 720) % 720;
            return new Result("saat", minutes);
        }
        if (digits)
        {
            return null;
        }
        if (picture.Count is { } count && lower.Contains("kaç", StringComparison.Ordinal))
        {
            return new Result("resim", count.N);
        }
        if ((picture.Fraction ?? picture.FractionBar) is { } fraction && Shaded().Match(lower) is { Success: true } shaded)
        {
            var (filled, total) = PictureSource.Parts(fraction);
            return new Result("resim", (shaded.Groups["not"].Success ? total - filled : filled) / (double)total);
        }
        if (picture.NumberLine is { } line && Reading().IsMatch(lower))
        {
            return new Result("sayı doğrusu", line.Mark);
        }
        if (picture.Ruler is { } ruler && lower.Contains("kaç", StringComparison.Ordinal))
        {
            var length = (double)(ruler.To - ruler.From);
            return new Result("cetvel", lower.Contains("milimetre", StringComparison.Ordinal) || lower.Contains(" mm", StringComparison.Ordinal) ? length * 10 : length);
        }
        if (picture.Money is { } money && (lower.Contains("kaç lira", StringComparison.Ordinal) || lower.Contains("kaç kuruş", StringComparison.Ordinal) || lower.Contains("kaç tl", StringComparison.Ordinal)))
        {
            var kurus = money.Kurus.Sum();
            return new Result("para", lower.Contains("kaç kuruş", StringComparison.Ordinal) ? kurus : kurus / 100.0);
        }
        if (picture.Thermometer is { } degrees && (lower.Contains("kaç derece", StringComparison.Ordinal) || lower.Contains("sıcaklı", StringComparison.Ordinal)))
        {
            return new Result("termometre", degrees);
        }
        if (picture.Lever is { } lever && (lever.Load == "?") != (lever.Effort == "?"))
        {
            // In balance: load × its arm = effort × its arm.
            var known = lever.Load == "?" ? lever.Effort : lever.Load;
            if (Arithmetic.TryNumber(known, out var force, out _))
            {
                return new Result("kaldıraç", lever.Load == "?" ? force * lever.EffortArm / lever.LoadArm : force * lever.LoadArm / lever.EffortArm);
            }
        }
        if (picture.Angle is { Labelled: true } angle)
        {
            if (lower.Contains("tümler", StringComparison.Ordinal) && angle.Degrees < 90)
            {
                return new Result("açı", 90 - angle.Degrees);
            }
            if (lower.Contains("bütünler", StringComparison.Ordinal) && angle.Degrees < 180)
            {
                return new Result("açı", 180 - angle.Degrees);
            }
        }
        return null;
    }

    /// <summary>The name of an angle's kind that <paramref name="degrees"/> has: "dar", "dik", "geniş", "doğru", "tam" or "yansı".</summary>
    public static string AngleKind(int degrees) => degrees switch
    {
        < 90 => "dar",
        90 => "dik",
        < 180 => "geniş",
        180 => "doğru",
        360 => "tam",
        _ => "yansı",
    };

    /// <summary>The value of a key as a picture's result reads it: a time as minutes after 12:00, otherwise a number.</summary>
    public static bool TryKey(string choice, string source, out double value)
    {
        ArgumentNullException.ThrowIfNull(choice);
        if (source == "saat")
        {
            var read = ClockWords.TryRead(choice, out var hour, out var minute);
            value = hour * 60 + minute;
            return read;
        }
        if (source == "para" && Money().Match(choice.ToLower(Turkish)) is { Success: true } money)
        {
            value = int.Parse(money.Groups[1].Value, CultureInfo.InvariantCulture) + int.Parse(money.Groups[2].Value, CultureInfo.InvariantCulture) / 100.0;
            return true;
        }
        return Arithmetic.TryNumber(choice, out value, out _);
    }

    public static bool HasDigits(string text) => text.Any(char.IsAsciiDigit);

    /// <summary>A result as a pupil would write it: "5/7" reads "0,714…"; whole numbers plainly.</summary>
    public static string Show(double value) =>
        Math.Abs(value - Math.Round(value)) < 1e-9 ? Math.Round(value).ToString("0", Turkish) : value.ToString("0.####", Turkish);

    // Questions about digits, estimates, remainders or comparisons ask something else than the value of the arithmetic in them.
    [GeneratedRegex(@"kalan|bölüm|yaklaşık|tahmin|yuvarla|basamak|rakam|hangi işlem|işlem(ler)?den hangisi|katı|tersi|taban|üssü|kuvvet|okunuş|yazılış|çözümle|bilimsel|arasında|asal|çarpan|bölen|ebob|ekok|sadeleş|genişlet|kaç (tane|farklı)|büyük|küçük|\baz\b|fazla|eksik|yakın|değildir|olamaz|hariç|doğru mu|yanlış|özelli")]
    private static partial Regex NotWorkedOut();

    // "60'ın 2/3'ü", "80'in %25'i", "120 sayısının %10'u".
    [GeneratedRegex(@"(?<a>\d+(?:[ .]\d{3})*(?:,\d+)?)(?:['’]n?[ıiuü]n|\s+sayısının)\s+(?<b>%\s?\d+(?:,\d+)?|\d+/\d+)['’]s?[ıiuü]\b")]
    private static partial Regex Share();

    [GeneratedRegex(@"saat kaç|kaçı gösteri|gösterdiği (saat|zaman)")]
    private static partial Regex AsksTime();

    [GeneratedRegex(@"^(?<a>\d+(?: \d{3})*) ÷ (?<b>\d+(?: \d{3})*) işleminde (?<what>kalan|bölüm) kaçtır\?$")]
    private static partial Regex Division();

    [GeneratedRegex(@"(?<n>\d+)° ?(?:'lik |olan |ölçülü )(?:bir )?açının (?<which>tümleri|bütünleri)")]
    private static partial Regex Complement();

    [GeneratedRegex(@"\b[xyabnm] = (?<n>[−-]?\d+(?:,\d+)?) (?:için|ise)\b")]
    private static partial Regex Substitution();

    [GeneratedRegex(@"gösterim|olarak|denk|eşittir|yazılış")]
    private static partial Regex AsksForm();

    [GeneratedRegex(@"büyük|küçük|arasında|yakın|değil|olamaz|sağlamaz|hariç|okunuş|basamak|yuvarla|rakam|bilimsel|çözümle|\baz\b|fazla|eksik|kaç tane|kaç farklı|sadeleş|genişlet")]
    private static partial Regex NotAForm();

    [GeneratedRegex(@"(\d+) (dakika|saat) (sonra|önce)")]
    private static partial Regex Offset();

    [GeneratedRegex(@"(?<not>boyanmamış|boyanmayan|boyasız|taranmamış|taralı olmayan|beyaz)|boyalı|boyanmış|taralı|taranmış|renkli")]
    private static partial Regex Shaded();

    [GeneratedRegex(@"soru işaret|işaretli|gösterilen|gösterdiği|hangi sayı gelmeli|yerine hangi")]
    private static partial Regex Reading();

    [GeneratedRegex(@"^(\d+) (?:lira|tl) (\d+) kuruş$")]
    private static partial Regex Money();
}
