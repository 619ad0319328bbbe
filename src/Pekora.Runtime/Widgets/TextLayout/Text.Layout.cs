namespace Pekora.Runtime.Widgets;

public sealed partial class Text
{
    // Two slots: the layout pass measures at one width (or unbounded for a preferred width) and draws at another.
    private CachedBlock? recent;
    private CachedBlock? older;
    private (string Value, bool Rich, FontStyle Style, IReadOnlyList<TextRun> Runs)? parsed;

    /// <summary>The text as shown: rich-text tags that take effect removed.</summary>
    public string DisplayText
    {
        get
        {
            var runs = Runs();
            return runs.Count == 1 ? runs[0].Text : string.Concat(runs.Select(r => r.Text));
        }
    }

    /// <summary>Runs of one style each; the tags are read only with <see cref="RichText"/> on.</summary>
    public IReadOnlyList<TextRun> Runs()
    {
        if (parsed is { } p && ReferenceEquals(p.Value, value) && p.Rich == richText && p.Style == style)
        {
            return p.Runs;
        }

        var baseStyle = style switch
        {
            FontStyle.Bold => TextStyleFlags.Bold,
            FontStyle.Italic => TextStyleFlags.Italic,
            _ => TextStyleFlags.None,
        };
        IReadOnlyList<TextRun> runs = richText ? RichTextParser.Parse(value, baseStyle) : [new TextRun(value, baseStyle, null)];
        parsed = (value, richText, style, runs);
        return runs;
    }

    /// <summary>
    /// The text laid out at <paramref name="width"/>, cached: an unchanged text at an unchanged width is not
    /// laid out again, however often it is drawn.
    /// </summary>
    public TextBlock LayoutAt(float width)
    {
        width = Math.Max(0, width - margins.Horizontal);
        var measurer = Pekora.Runtime.Core.Host.CurrentOrNull is { } host ? TextMetrics.MeasurerOf(host) : ApproximateTextMeasurer.Instance;
        var key = new LayoutKey(value, fontSize, style, wrap, richText, ellipsis, ellipsisAt, horizontalAlign, width, measurer, measurer.Generation);
        if (recent is { } r && r.Key == key)
        {
            return r.Block;
        }

        if (older is { } o && o.Key == key)
        {
            (recent, older) = (older, recent);
            return o.Block;
        }

        var block = TextLayouter.Layout(new TextLayoutRequest(Runs(), fontSize, width, wrap, ellipsis, ellipsisAt, horizontalAlign), measurer);
        older = recent;
        recent = new CachedBlock(key, block);
        LayoutCount++;
        return block;
    }

    /// <summary>How many times this text was laid out (not served from the cache).</summary>
    public int LayoutCount { get; private set; }

    public float PreferredWidth() => LayoutAt(float.PositiveInfinity).Width + margins.Horizontal;

    public float PreferredHeight(float width) => LayoutAt(width).Height + margins.Vertical;

    /// <summary>The part of a rectangle the text is laid out in: inside its margins.</summary>
    public RectF ContentBox(RectF rect) =>
        new(rect.X + margins.Left, rect.Y + margins.Top, Math.Max(0, rect.Width - margins.Horizontal), Math.Max(0, rect.Height - margins.Vertical));

    /// <summary>The link address under a canvas point, or null.</summary>
    public string? LinkAt(float x, float y)
    {
        if (!richText)
        {
            return null;
        }

        var rect = ContentBox(Rect.Rect);
        var block = LayoutAt(Rect.Rect.Width);
        return block.LinkAt(x - rect.X, y - rect.Y - block.OffsetY(rect.Height, verticalAlign));
    }

    private readonly record struct LayoutKey(
        string Value,
        float Size,
        FontStyle Style,
        bool Wrap,
        bool Rich,
        bool Ellipsis,
        EllipsisPosition EllipsisAt,
        TextAlign Align,
        float Width,
        ITextMeasurer Measurer,
        int Generation);

    private sealed record CachedBlock(LayoutKey Key, TextBlock Block);
}
