namespace Pekora.Runtime.Widgets;

public enum TextAlign
{
    Start,
    Center,
    End,
}

public enum FontStyle
{
    Regular,
    Bold,
    Italic,
}

/// <summary>
/// A text widget. With <see cref="RichText"/> on, the tags &lt;b&gt;, &lt;i&gt;, &lt;a href="..."&gt; and line breaks are
/// interpreted when drawn; <see cref="Value"/> always holds the text as set.
/// </summary>
public sealed partial class Text : Widget
{
    private string value = string.Empty;
    private float fontSize = 16;
    private Color color = Palette.TextPrimary;
    private TextAlign horizontalAlign = TextAlign.Start;
    private TextAlign verticalAlign = TextAlign.Center;
    private FontStyle style = FontStyle.Regular;
    private bool wrap = true;
    private bool richText;
    private bool ellipsis;
    private EllipsisPosition ellipsisAt;
    private bool raycastTarget = true;
    private Padding margins;

    public string Value { get => value; set => Set(ref this.value, value ?? string.Empty); }

    public float FontSize { get => fontSize; set => Set(ref fontSize, value); }

    public Color Color { get => color; set => Set(ref color, value); }

    public TextAlign HorizontalAlign { get => horizontalAlign; set => Set(ref horizontalAlign, value); }

    public TextAlign VerticalAlign { get => verticalAlign; set => Set(ref verticalAlign, value); }

    public FontStyle Style { get => style; set => Set(ref style, value); }

    public bool Wrap { get => wrap; set => Set(ref wrap, value); }

    public bool RichText { get => richText; set => Set(ref richText, value); }

    /// <summary>One line, cut with an ellipsis when it does not fit.</summary>
    public bool Ellipsis { get => ellipsis; set => Set(ref ellipsis, value); }

    /// <summary>Where <see cref="Ellipsis"/> cuts: at the end, or in the middle (a breadcrumb keeps both ends).</summary>
    public EllipsisPosition EllipsisAt { get => ellipsisAt; set => Set(ref ellipsisAt, value); }

    /// <summary>Space between the rectangle's edges and the text, so a card can carry its own text.</summary>
    public Padding Margins { get => margins; set => Set(ref margins, value); }

    /// <summary>Whether the text catches the pointer (and so covers what lies beneath it).</summary>
    public bool RaycastTarget { get => raycastTarget; set => Set(ref raycastTarget, value); }

    public override string ToString() => value;
}
