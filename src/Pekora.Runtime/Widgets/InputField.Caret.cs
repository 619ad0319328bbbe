namespace Pekora.Runtime.Widgets;

public sealed partial class InputField
{
    /// <summary>Space between the input's edge and its text, in logical pixels.</summary>
    public const float TextInset = 12;

    /// <summary>The caret position nearest to a canvas x coordinate, for a click in the text.</summary>
    public int CaretIndexAt(float canvasX)
    {
        var measurer = Pekora.Runtime.Core.Host.CurrentOrNull is { } host ? TextMetrics.MeasurerOf(host) : ApproximateTextMeasurer.Instance;
        var local = canvasX - Rect.Rect.X - TextInset + ScrollX;
        var shown = DisplayText;
        var best = 0;
        var bestDistance = Math.Abs(local);
        for (var i = 1; i <= shown.Length; i++)
        {
            if (i < shown.Length && char.IsLowSurrogate(shown[i]))
            {
                continue;
            }

            var distance = Math.Abs(local - measurer.Width(shown.AsSpan(0, i), TextStyleFlags.None, fontSize));
            if (distance < bestDistance)
            {
                best = i;
                bestDistance = distance;
            }
        }

        return best;
    }

    /// <summary>Keeps the caret inside the visible part of the text; called by the backend before drawing.</summary>
    public void ScrollToCaret(ITextMeasurer measurer)
    {
        var visible = Math.Max(0, Rect.Rect.Width - (2 * TextInset));
        var caretX = measurer.Width(DisplayText.AsSpan(0, CaretIndex), TextStyleFlags.None, fontSize);
        var total = measurer.Width(DisplayText, TextStyleFlags.None, fontSize);
        var scroll = ScrollX;
        if (caretX - scroll > visible)
        {
            scroll = caretX - visible;
        }
        else if (caretX - scroll < 0)
        {
            scroll = caretX;
        }

        // Never leave empty room at the right while text is hidden at the left.
        ScrollX = Math.Max(0, Math.Min(scroll, Math.Max(0, total - visible)));
    }

    internal override void PointerClick(float x, float y) => SetCaret(CaretIndexAt(x));
}
