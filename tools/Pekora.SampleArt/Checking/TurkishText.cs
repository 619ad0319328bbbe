using System.Globalization;
using System.Text.RegularExpressions;

namespace Pekora.SampleArt.Checking;

/// <summary>The writing rules a question's Turkish is held to: no doubled word, the right ending, apostrophes on proper nouns.</summary>
public static partial class TurkishText
{
    private static readonly CultureInfo Turkish = CultureInfo.GetCultureInfo("tr-TR");

    /// <summary>Proper nouns that take an apostrophe before a case or possessive ending ("Türkiye'nin", "Ankara'ya").</summary>
    public static readonly IReadOnlySet<string> ProperNouns = new HashSet<string>(StringComparer.Ordinal)
    {
        "Türkiye", "Atatürk", "Ankara", "İstanbul", "İzmir", "Bursa", "Samsun", "Erzurum", "Sivas", "Sakarya", "Trabzon",
        "Konya", "Antalya", "Edirne", "Çanakkale", "Mustafa", "Kemal", "İnönü", "Lozan", "Mondros", "Sevr", "Anadolu",
        "Rumeli", "Trakya", "Ege", "Marmara", "Karadeniz", "Akdeniz", "Fırat", "Dicle", "Kızılırmak", "Ağrı", "Avrupa",
        "Asya", "Afrika", "Amerika", "Osmanlı", "TBMM", "Mars", "Jüpiter", "Satürn",
        "Merkür", "Venüs", "Neptün", "Uranüs", "Allah", "Kur'an", "Hz", "Muhammed", "Mekke", "Medine", "Ali", "Ayşe",
        "Mehmet", "Ahmet", "Zeynep", "Elif", "Ece", "Emre", "Selin", "Ömer", "Fatma", "Mert", "Kerem",
    };

    // Names of institutions take their endings joined ("Türk Patent ve Marka Kurumunun", "Millî Eğitim Bakanlığına").
    private static readonly HashSet<string> Institutions = new(StringComparer.Ordinal)
    {
        "Kurum", "Kurul", "Bakanlık", "Başkanlık", "Meclis", "Merkez", "Müdürlük", "Şirket", "Daire", "Vakıf", "Dernek", "Birlik",
        "Üniversite", "Okul", "Lise", "Enstitü", "Müze", "Kütüphane", "Belediye", "Kulüp", "Akademi", "Cemiyet",
    };

    // Reduplications Turkish writes on purpose: distributive numbers ("ikişer ikişer") and common pairs ("yavaş yavaş").
    private static readonly HashSet<string> Reduplicated = new(StringComparer.Ordinal)
    {
        "yavaş", "ağır", "tek", "bir", "ara", "sıra", "kat", "parça", "damla", "adım", "koşa", "güle", "usul", "sık", "bol",
        "iri", "ince", "uzun", "kısa", "derin", "renk", "çeşit", "türlü", "ayrı", "ufak", "yer", "gün", "yıl", "kapı", "ev",
        "köşe", "bucak", "düşe", "kalka", "gide", "yana", "ağlaya", "bağıra", "güzel", "çabuk", "hızlı", "sessiz", "ikişer",
        "üçer", "dörder", "beşer", "altışar", "yedişer", "sekizer", "dokuzar", "onar", "yirmişer", "ellişer", "yüzer", "biner",
        "very", "bye", "no", "ha", "knock", "tik", "pıt", "şır", "çıt", "hav", "miyav", "vız", "zır", "çat", "pat", "tıp",
    };

    /// <summary>The first word written twice in a row outside quotation marks, or null.</summary>
    public static string? DoubledWord(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        string? previous = null;
        foreach (Match word in Words().Matches(Quoted().Replace(text, " \" ")))
        {
            var lower = word.Value.ToLower(Turkish);
            if (lower == "\"")
            {
                previous = null;
                continue;
            }
            if (lower == previous && !Reduplicated.Contains(lower) && !char.IsAsciiDigit(lower[0]))
            {
                return lower;
            }
            previous = lower;
        }
        return null;
    }

    /// <summary>Whether a question ends as a question or a prompt does: "?", ":" or "…".</summary>
    public static bool EndsWell(string question)
    {
        ArgumentNullException.ThrowIfNull(question);
        var trimmed = question.TrimEnd();
        return trimmed.EndsWith('?') || trimmed.EndsWith(':') || trimmed.EndsWith('…') || trimmed.EndsWith("...", StringComparison.Ordinal);
    }

    /// <summary>
    /// Words where an ending stands on a proper noun without an apostrophe ("Ankaraya", "Atatürkün"). Derivational
    /// endings are written joined ("Ankaralı", "Türkçe") and are not counted; <paramref name="known"/> adds the
    /// proper nouns the catalogue itself writes with an apostrophe, counted only mid-sentence, where a capital
    /// letter cannot be the sentence's ("Deniz'in" is a name, "Denizde" opens a sentence about the sea).
    /// </summary>
    public static IEnumerable<string> MissingApostrophes(string text, IReadOnlySet<string> known)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(known);
        foreach (Match word in Capitalised().Matches(text))
        {
            var w = word.Value;
            if (ProperNouns.Contains(w) || known.Contains(w) || Institutions.Any(name => w.StartsWith(name, StringComparison.Ordinal)))
            {
                continue;
            }
            var before = text[..word.Index].TrimEnd();
            var midSentence = before.Length > 0 && !".!?:;…\"'“‘(—-".Contains(before[^1], StringComparison.Ordinal);
            for (var cut = w.Length - 1; cut >= 2; cut--)
            {
                var stem = w[..cut];
                // A Turkish ending follows the stem's last vowel ("Mart'ın"); "Martin" is a name of its own.
                if ((ProperNouns.Contains(stem) || (midSentence && known.Contains(stem))) && Ending().IsMatch(w[cut..]) && Harmonises(stem, w[cut..]))
                {
                    yield return w;
                    break;
                }
            }
        }
    }

    private static bool Harmonises(string stem, string ending)
    {
        const string Front = "eiöü", Vowels = "aıoueiöü";
        var last = stem.ToLower(Turkish).LastOrDefault(c => Vowels.Contains(c, StringComparison.Ordinal));
        var first = ending.FirstOrDefault(c => Vowels.Contains(c, StringComparison.Ordinal));
        return last == default || first == default || Front.Contains(last, StringComparison.Ordinal) == Front.Contains(first, StringComparison.Ordinal);
    }

    /// <summary>The proper nouns a text writes with an apostrophe after them ("Ece'nin" gives "Ece").</summary>
    public static IEnumerable<string> ApostrophedNames(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Apostrophed().Matches(text).Select(m => m.Groups[1].Value);
    }

    [GeneratedRegex(@"[\p{L}\p{N}]+|""")]
    private static partial Regex Words();

    [GeneratedRegex(@"""[^""]*""|“[^”]*”|‘[^’]*’|«[^»]*»")]
    private static partial Regex Quoted();

    [GeneratedRegex(@"(?<![\p{L}'’])\p{Lu}\p{Ll}+(?![\p{L}'’])")]
    private static partial Regex Capitalised();

    [GeneratedRegex(@"(?<![\p{L}'’])(\p{Lu}\p{Ll}+)['’]\p{Ll}")]
    private static partial Regex Apostrophed();

    // Case, possessive and copula endings, alone or chained ("-ya", "-nın", "-dan", "-daki", "-dır"), with the buffer letters.
    [GeneratedRegex(@"^(?:[nsy]?(?:a|e|ı|i|u|ü|da|de|ta|te|dan|den|tan|ten|ın|in|un|ün|la|le|dır|dir|dur|dür|tır|tir|tur|tür|ki|nda|nde|ndan|nden))+$")]
    private static partial Regex Ending();
}
