using System.Text;

namespace Pekora.Runtime.Widgets;

/// <summary>Bold and italic, as the rich-text tags and a text's own style combine them.</summary>
[Flags]
public enum TextStyleFlags
{
    None = 0,
    Bold = 1,
    Italic = 2,
}

/// <summary>A piece of text in one style, with the address of the link it belongs to, if any.</summary>
public readonly record struct TextRun(string Text, TextStyleFlags Style, string? Link);

/// <summary>
/// Reads the small rich-text set: &lt;b&gt;, &lt;i&gt;, &lt;a href="..."&gt; (nested freely) and &lt;br&gt; besides
/// plain line breaks. A tag without its partner, an unknown tag or a stray &lt; is shown as written.
/// </summary>
public static class RichTextParser
{
    private enum Kind
    {
        Literal,
        Open,
        Close,
        Break,
    }

    public static IReadOnlyList<TextRun> Parse(string value, TextStyleFlags baseStyle = TextStyleFlags.None)
    {
        var tokens = Tokenize(value);
        Match(tokens);
        var runs = new List<TextRun>();
        var pending = new StringBuilder();
        int bold = 0, italic = 0;
        var links = new Stack<string>();
        TextStyleFlags style = baseStyle;
        string? link = null;

        void Flush()
        {
            if (pending.Length > 0)
            {
                runs.Add(new TextRun(pending.ToString(), style, link));
                pending.Clear();
            }
        }

        foreach (var token in tokens)
        {
            if (!token.Matched || token.Kind == Kind.Literal)
            {
                pending.Append(token.Raw);
                continue;
            }

            if (token.Kind == Kind.Break)
            {
                pending.Append('\n');
                continue;
            }

            Flush();
            var delta = token.Kind == Kind.Open ? 1 : -1;
            switch (token.Tag)
            {
                case 'b':
                    bold += delta;
                    break;
                case 'i':
                    italic += delta;
                    break;
                default:
                    if (delta > 0)
                    {
                        links.Push(token.Href!);
                    }
                    else
                    {
                        links.Pop();
                    }

                    break;
            }

            style = baseStyle | (bold > 0 ? TextStyleFlags.Bold : 0) | (italic > 0 ? TextStyleFlags.Italic : 0);
            link = links.Count > 0 ? links.Peek() : null;
        }

        Flush();
        return runs;
    }

    private static List<Token> Tokenize(string value)
    {
        var tokens = new List<Token>();
        var literal = new StringBuilder();
        var i = 0;
        while (i < value.Length)
        {
            if (value[i] == '<' && TryTag(value, i, out var tag, out var length))
            {
                if (literal.Length > 0)
                {
                    tokens.Add(new Token(Kind.Literal, literal.ToString()) { Matched = true });
                    literal.Clear();
                }

                tokens.Add(tag);
                i += length;
                continue;
            }

            literal.Append(value[i]);
            i++;
        }

        if (literal.Length > 0)
        {
            tokens.Add(new Token(Kind.Literal, literal.ToString()) { Matched = true });
        }

        return tokens;
    }

    private static bool TryTag(string value, int start, out Token tag, out int length)
    {
        tag = default!;
        length = 0;
        var end = value.IndexOf('>', start);
        if (end < 0)
        {
            return false;
        }

        var raw = value[start..(end + 1)];
        var inner = raw[1..^1].Trim();
        length = raw.Length;
        if (inner.Equals("b", StringComparison.OrdinalIgnoreCase) || inner.Equals("i", StringComparison.OrdinalIgnoreCase))
        {
            tag = new Token(Kind.Open, raw) { Tag = char.ToLowerInvariant(inner[0]) };
            return true;
        }

        if (inner.Equals("/b", StringComparison.OrdinalIgnoreCase) || inner.Equals("/i", StringComparison.OrdinalIgnoreCase) || inner.Equals("/a", StringComparison.OrdinalIgnoreCase))
        {
            tag = new Token(Kind.Close, raw) { Tag = char.ToLowerInvariant(inner[1]) };
            return true;
        }

        if (inner.Equals("br", StringComparison.OrdinalIgnoreCase) || inner.Equals("br/", StringComparison.OrdinalIgnoreCase) || inner.Equals("br /", StringComparison.OrdinalIgnoreCase))
        {
            tag = new Token(Kind.Break, raw) { Matched = true };
            return true;
        }

        if (TryHref(inner) is { } href)
        {
            tag = new Token(Kind.Open, raw) { Tag = 'a', Href = href };
            return true;
        }

        return false;
    }

    /// <summary>The address of an opening link tag: a href="..." or href='...'.</summary>
    private static string? TryHref(string inner)
    {
        if (inner.Length < 2 || (inner[0] != 'a' && inner[0] != 'A') || !char.IsWhiteSpace(inner[1]))
        {
            return null;
        }

        var rest = inner[2..].TrimStart();
        if (!rest.StartsWith("href", StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }

        rest = rest[4..].TrimStart();
        if (rest.Length < 3 || rest[0] != '=')
        {
            return null;
        }

        rest = rest[1..].TrimStart();
        var quote = rest.Length > 0 ? rest[0] : '\0';
        if ((quote != '"' && quote != '\'') || rest.Length < 2 || rest[^1] != quote)
        {
            return null;
        }

        var address = rest[1..^1];
        return address.Contains(quote, StringComparison.Ordinal) ? null : address;
    }

    /// <summary>Pairs each closing tag with the nearest open tag of its kind; whatever stays unpaired is text.</summary>
    private static void Match(List<Token> tokens)
    {
        var open = new List<Token>();
        foreach (var token in tokens)
        {
            if (token.Kind == Kind.Open)
            {
                open.Add(token);
            }
            else if (token.Kind == Kind.Close)
            {
                var at = open.FindLastIndex(t => t.Tag == token.Tag);
                if (at < 0)
                {
                    continue;
                }

                // Tags opened inside and still open cross this one: they stay text.
                open[at].Matched = true;
                token.Matched = true;
                open.RemoveRange(at, open.Count - at);
            }
        }
    }

    private sealed class Token(Kind kind, string raw)
    {
        public Kind Kind { get; } = kind;

        public string Raw { get; } = raw;

        public char Tag { get; init; }

        public string? Href { get; init; }

        public bool Matched { get; set; }
    }
}
