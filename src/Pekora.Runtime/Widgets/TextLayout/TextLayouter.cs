using System.Text;

namespace Pekora.Runtime.Widgets;

/// <summary>Where a one-line label is cut when it does not fit.</summary>
public enum EllipsisPosition
{
    End,
    Middle,

    /// <summary>At the end, after the last whole word that fits (a name is never cut mid-word); one long word is cut where it must.</summary>
    WordEnd,
}

/// <summary>What a text is laid out with.</summary>
public readonly record struct TextLayoutRequest(
    IReadOnlyList<TextRun> Runs,
    float Size,
    float MaxWidth,
    bool Wrap,
    bool Ellipsis,
    EllipsisPosition EllipsisAt,
    TextAlign Align);

/// <summary>
/// Breaks runs into lines: greedily at spaces, never inside a word unless the word alone is wider than the
/// line; hard line breaks always; a one-line label with an ellipsis is cut at its end or in its middle.
/// </summary>
public static class TextLayouter
{
    private const string EllipsisMark = "…";

    public static TextBlock Layout(TextLayoutRequest request, ITextMeasurer measurer)
    {
        var lineHeight = TextMetrics.LineHeight(request.Size);
        if (request.Ellipsis)
        {
            return Align(request, [OneLine(request, measurer)], lineHeight);
        }

        var builder = new LineBuilder(measurer, request.Size, request.Wrap ? request.MaxWidth : float.PositiveInfinity);
        foreach (var run in request.Runs)
        {
            builder.Add(run);
        }

        return Align(request, builder.Finish(), lineHeight);
    }

    private static TextBlock Align(TextLayoutRequest request, List<List<TextSpan>> lines, float lineHeight)
    {
        var result = new List<TextLine>(lines.Count);
        var widest = 0f;
        for (var i = 0; i < lines.Count; i++)
        {
            var spans = lines[i];
            var width = spans.Count == 0 ? 0 : spans[^1].X + spans[^1].Width;
            widest = Math.Max(widest, width);
            var room = float.IsInfinity(request.MaxWidth) ? width : request.MaxWidth;
            var x = request.Align switch
            {
                TextAlign.Center => (room - width) / 2,
                TextAlign.End => room - width,
                _ => 0,
            };
            result.Add(new TextLine(i * lineHeight, x, width, spans));
        }

        return new TextBlock(result, widest, lineHeight, request.Size);
    }

    private static List<TextSpan> OneLine(TextLayoutRequest request, ITextMeasurer measurer)
    {
        var text = new StringBuilder();
        foreach (var run in request.Runs)
        {
            text.Append(run.Text);
        }

        var style = request.Runs.Count > 0 ? request.Runs[0].Style : TextStyleFlags.None;
        var full = text.ToString().Replace('\n', ' ');
        var width = measurer.Width(full, style, request.Size);
        if (width <= request.MaxWidth || full.Length == 0)
        {
            return [new TextSpan(full, 0, width, style, null)];
        }

        var cut = request.EllipsisAt == EllipsisPosition.Middle ? CutMiddle(full, request, measurer, style) : CutEnd(full, request, measurer, style);
        return [new TextSpan(cut, 0, measurer.Width(cut, style, request.Size), style, null)];
    }

    private static string CutEnd(string full, TextLayoutRequest request, ITextMeasurer measurer, TextStyleFlags style)
    {
        // Binary search for the longest head that fits with the mark.
        int low = 0, high = full.Length;
        while (low < high)
        {
            var mid = (low + high + 1) / 2;
            var candidate = string.Concat(full.AsSpan(0, SafeCut(full, mid)).TrimEnd(), EllipsisMark);
            if (measurer.Width(candidate, style, request.Size) <= request.MaxWidth)
            {
                low = mid;
            }
            else
            {
                high = mid - 1;
            }
        }

        var keep = SafeCut(full, low);
        if (request.EllipsisAt == EllipsisPosition.WordEnd && keep < full.Length && !char.IsWhiteSpace(full[keep]))
        {
            var space = full.LastIndexOf(' ', Math.Max(0, keep - 1));
            if (space > 0)
            {
                keep = space;
            }
        }

        return string.Concat(full.AsSpan(0, keep).TrimEnd(), EllipsisMark);
    }

    private static string CutMiddle(string full, TextLayoutRequest request, ITextMeasurer measurer, TextStyleFlags style)
    {
        int low = 0, high = full.Length / 2;
        string Build(int keep)
        {
            var head = full.AsSpan(0, SafeCut(full, keep)).TrimEnd();
            var tail = full.AsSpan(SafeCut(full, full.Length - keep)).TrimStart();
            return string.Concat(head, EllipsisMark, tail);
        }

        while (low < high)
        {
            var mid = (low + high + 1) / 2;
            if (measurer.Width(Build(mid), style, request.Size) <= request.MaxWidth)
            {
                low = mid;
            }
            else
            {
                high = mid - 1;
            }
        }

        return Build(low);
    }

    /// <summary>Moves a cut off the middle of a surrogate pair.</summary>
    private static int SafeCut(string text, int index) =>
        index > 0 && index < text.Length && char.IsLowSurrogate(text[index]) ? index - 1 : index;

    /// <summary>Collects words into lines; a word may span runs of different styles ("<b>Doğ</b>ru").</summary>
    private sealed class LineBuilder(ITextMeasurer measurer, float size, float maxWidth)
    {
        private readonly List<List<TextSpan>> lines = [];
        private readonly List<(string Text, TextStyleFlags Style, string? Link)> word = [];
        private List<TextSpan> line = [];
        private float x;
        private (string Text, TextStyleFlags Style, string? Link)? space;

        public void Add(TextRun run)
        {
            var start = 0;
            var text = run.Text;
            for (var i = 0; i <= text.Length; i++)
            {
                var end = i == text.Length;
                var ch = end ? '\0' : text[i];
                if (!end && ch != '\n' && ch != ' ' && ch != '\t')
                {
                    continue;
                }

                if (i > start)
                {
                    word.Add((text[start..i], run.Style, run.Link));
                }

                if (!end)
                {
                    if (ch == '\n')
                    {
                        FlushWord();
                        BreakLine();
                    }
                    else
                    {
                        FlushWord();
                        // Consecutive spaces collapse into one gap, as in a text of a printed page.
                        space ??= (" ", run.Style, run.Link);
                    }
                }

                start = i + 1;
            }
        }

        public List<List<TextSpan>> Finish()
        {
            FlushWord();
            lines.Add(line);
            return lines;
        }

        private void BreakLine()
        {
            lines.Add(line);
            line = [];
            x = 0;
            space = null;
        }

        private void FlushWord()
        {
            if (word.Count == 0)
            {
                return;
            }

            var width = 0f;
            foreach (var part in word)
            {
                width += measurer.Width(part.Text, part.Style, size);
            }

            var gap = space is { } s && line.Count > 0 ? measurer.Width(s.Text, s.Style, size) : 0;
            if (line.Count > 0 && x + gap + width > maxWidth)
            {
                BreakLine();
                gap = 0;
            }

            if (gap > 0 && space is { } sp)
            {
                Append(sp.Text, sp.Style, sp.Link, gap);
            }

            space = null;
            if (width > maxWidth && line.Count == 0)
            {
                BreakLongWord();
            }
            else
            {
                foreach (var part in word)
                {
                    Append(part.Text, part.Style, part.Link, measurer.Width(part.Text, part.Style, size));
                }
            }

            word.Clear();
        }

        /// <summary>A word wider than the whole line is cut where the line is full, the only cut inside a word.</summary>
        private void BreakLongWord()
        {
            foreach (var part in word)
            {
                var rest = part.Text;
                while (rest.Length > 0)
                {
                    var fit = 0;
                    while (fit < rest.Length)
                    {
                        var next = fit + (char.IsHighSurrogate(rest[fit]) && fit + 1 < rest.Length ? 2 : 1);
                        if (x + measurer.Width(rest.AsSpan(0, next), part.Style, size) > maxWidth && (fit > 0 || line.Count > 0))
                        {
                            break;
                        }

                        fit = next;
                    }

                    if (fit == 0)
                    {
                        BreakLine();
                        continue;
                    }

                    var piece = rest[..fit];
                    Append(piece, part.Style, part.Link, measurer.Width(piece, part.Style, size));
                    rest = rest[fit..];
                    if (rest.Length > 0)
                    {
                        BreakLine();
                    }
                }
            }
        }

        private void Append(string text, TextStyleFlags style, string? link, float width)
        {
            if (line.Count > 0 && line[^1] is var last && last.Style == style && last.Link == link)
            {
                line[^1] = last with { Text = last.Text + text, Width = last.Width + width };
            }
            else
            {
                line.Add(new TextSpan(text, x, width, style, link));
            }

            x += width;
        }
    }
}
