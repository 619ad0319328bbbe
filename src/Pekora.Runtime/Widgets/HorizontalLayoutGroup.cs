namespace Pekora.Runtime.Widgets;

/// <summary>Inner margins of a layout group, in layout units (logical pixels).</summary>
public record struct Padding(float Left, float Top, float Right, float Bottom)
{
    public static Padding All(float value) => new(value, value, value, value);
}

/// <summary>
/// Places the shown children of its object left to right: inner margins, spacing between children, and the
/// remaining width shared out equally among children.
/// </summary>
public sealed class HorizontalLayoutGroup : Widget, ILayoutController
{
    private Padding padding;
    private float spacing;
    private float unitScale = 1;

    public Padding Padding { get => padding; set => Set(ref padding, value); }

    public float Spacing { get => spacing; set => Set(ref spacing, value); }

    /// <summary>Logical pixels per layout unit of <see cref="Padding"/> and <see cref="Spacing"/>.</summary>
    public float UnitScale { get => unitScale; set => Set(ref unitScale, value); }

    public void LayoutChildren(RectTransform self)
    {
        var shown = new List<RectTransform>();
        foreach (var child in GameObject.Children)
        {
            if (child.ActiveSelf && child.GetComponent<RectTransform>() is { } rect)
            {
                shown.Add(rect);
            }
        }

        if (shown.Count == 0)
        {
            return;
        }

        var area = self.Rect;
        var gap = spacing * unitScale;
        var inner = area.Width - ((padding.Left + padding.Right) * unitScale) - (gap * (shown.Count - 1));
        var width = Math.Max(0, inner / shown.Count);
        var height = Math.Max(0, area.Height - ((padding.Top + padding.Bottom) * unitScale));
        var x = area.X + (padding.Left * unitScale);
        foreach (var rect in shown)
        {
            UiLayout.Place(rect, new RectF(x, area.Y + (padding.Top * unitScale), width, height));
            x += width + gap;
        }
    }
}

/// <summary>Places the shown children of its object top to bottom, each at its own height, with spacing.</summary>
public sealed class VerticalLayoutGroup : Widget, ILayoutController
{
    private Padding padding;
    private float spacing;

    public Padding Padding { get => padding; set => Set(ref padding, value); }

    public float Spacing { get => spacing; set => Set(ref spacing, value); }

    public void LayoutChildren(RectTransform self)
    {
        var area = self.Rect;
        var y = area.Y + padding.Top;
        var width = Math.Max(0, area.Width - padding.Left - padding.Right);
        foreach (var child in GameObject.Children)
        {
            if (!child.ActiveSelf || child.GetComponent<RectTransform>() is not { } rect)
            {
                continue;
            }

            var height = rect.SizeDelta.Y;
            UiLayout.Place(rect, new RectF(area.X + padding.Left, y, width, height));
            y += height + spacing;
        }
    }
}
