using System.Text;

namespace Pekora.SampleArt.Catalogue;

/// <summary>Readable ASCII ids from Turkish names: "Doğal Sayılar" → "dogal-sayilar".</summary>
public static class Slug
{
    private const int MaxLength = 40;

    public static string From(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var text = new StringBuilder(name.Length);
        foreach (var c in name)
        {
            var ascii = c switch
            {
                'ç' or 'Ç' => 'c',
                'ğ' or 'Ğ' => 'g',
                'ı' or 'I' or 'İ' or 'î' or 'Î' => 'i',
                'ö' or 'Ö' => 'o',
                'ş' or 'Ş' => 's',
                'ü' or 'Ü' or 'û' or 'Û' => 'u',
                'â' or 'Â' => 'a',
                >= 'a' and <= 'z' or >= '0' and <= '9' => c,
                >= 'A' and <= 'Z' => (char)(c + ('a' - 'A')),
                _ => '-',
            };
            if (ascii != '-' || (text.Length > 0 && text[^1] != '-'))
            {
                text.Append(ascii);
            }
        }
        var slug = text.ToString().Trim('-');
        if (slug.Length > MaxLength)
        {
            // Cut at a word boundary so the id stays readable.
            var cut = slug.LastIndexOf('-', MaxLength);
            slug = slug[..(cut > 0 ? cut : MaxLength)];
        }
        return slug;
    }
}
