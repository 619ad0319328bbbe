namespace Pekora.Runtime.Widgets;

/// <summary>A piece of one line in one style, at an offset from the line's left edge.</summary>
public readonly record struct TextSpan(string Text, float X, float Width, TextStyleFlags Style, string? Link);

/// <summary>One laid-out line: its top, its left offset after alignment, its width and its spans.</summary>
public sealed record TextLine(float Y, float X, float Width, IReadOnlyList<TextSpan> Spans);

/// <summary>
/// The laid-out form of a text at one width: lines top to bottom, each aligned horizontally. Coordinates are
/// relative to the top-left of the text block; vertical alignment is applied by <see cref="OffsetY"/>.
/// </summary>
public sealed class TextBlock
{
    public TextBlock(IReadOnlyList<TextLine> lines, float width, float lineHeight, float size)
    {
        Lines = lines;
        Width = width;
        LineHeight = lineHeight;
        Size = size;
    }

    public IReadOnlyList<TextLine> Lines { get; }

    /// <summary>The widest line.</summary>
    public float Width { get; }

    public float Height => Lines.Count * LineHeight;

    public float LineHeight { get; }

    public float Size { get; }

    public float OffsetY(float boxHeight, TextAlign align) => align switch
    {
        TextAlign.Center => (boxHeight - Height) / 2,
        TextAlign.End => boxHeight - Height,
        _ => 0,
    };

    /// <summary>The link under a point relative to the block's top-left, or null.</summary>
    public string? LinkAt(float x, float y)
    {
        foreach (var line in Lines)
        {
            if (y < line.Y || y >= line.Y + LineHeight)
            {
                continue;
            }

            foreach (var span in line.Spans)
            {
                if (span.Link is not null && x >= line.X + span.X && x < line.X + span.X + span.Width)
                {
                    return span.Link;
                }
            }
        }

        return null;
    }
}
