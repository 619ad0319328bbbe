namespace Pekora.Window.Drawing;

/// <summary>
/// The characters the fonts are rasterised with: Latin with every Turkish letter (ç ğ ı İ ö ş ü, their
/// capitals, â î û), the punctuation of typeset Turkish, the math signs of the question texts, Greek letters,
/// and the marks the screens draw. Anything else falls back to the font's "?" rather than a missing-glyph box.
/// </summary>
internal static class Codepoints
{
    public static readonly int[] All = Build();

    private static readonly HashSet<int> Known = [.. All];

    /// <summary>Whether the character is one the fonts are rasterised with (others fall back to "?").</summary>
    public static bool Contains(int codepoint) => Known.Contains(codepoint);

    /// <summary>The code points of a text, surrogate pairs joined.</summary>
    public static CodepointEnumerator Of(ReadOnlySpan<char> text) => new(text);

    private static int[] Build()
    {
        var set = new SortedSet<int>();
        void Range(int from, int to)
        {
            for (var c = from; c <= to; c++)
            {
                set.Add(c);
            }
        }

        Range(0x20, 0x7E);   // ASCII
        Range(0xA0, 0xFF);   // Latin-1: ç ö ü Ç Ö Ü â î û, × ÷ ° ² ³ « »
        Range(0x100, 0x17F); // Latin Extended-A: ğ Ğ ı İ ş Ş
        Range(0x391, 0x3A9); // Greek capitals
        Range(0x3B1, 0x3C9); // Greek small: α β π ...
        Range(0x2010, 0x2027); // dashes, quotes, bullet, ellipsis
        Range(0x2030, 0x2033); // per mille, primes
        Range(0x2070, 0x2079); // superscripts
        Range(0x2080, 0x2089); // subscripts
        Range(0x2190, 0x2193); // arrows
        foreach (var c in new[] { 0x20AC, 0x20BA, 0x2212, 0x2215, 0x221A, 0x221E, 0x2248, 0x2260, 0x2264, 0x2265, 0x25CF, 0x2713, 0x2715, 0x2717 })
        {
            set.Add(c);
        }

        return [.. set];
    }
}

/// <summary>Walks the code points of a text without allocating.</summary>
internal ref struct CodepointEnumerator(ReadOnlySpan<char> text)
{
    private readonly ReadOnlySpan<char> text = text;
    private int next;

    public int Current { get; private set; }

    public readonly CodepointEnumerator GetEnumerator() => this;

    public bool MoveNext()
    {
        if (next >= text.Length)
        {
            return false;
        }

        if (char.IsHighSurrogate(text[next]) && next + 1 < text.Length && char.IsLowSurrogate(text[next + 1]))
        {
            Current = char.ConvertToUtf32(text[next], text[next + 1]);
            next += 2;
        }
        else
        {
            Current = text[next];
            next++;
        }

        return true;
    }
}
