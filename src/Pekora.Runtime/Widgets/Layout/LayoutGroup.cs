using Pekora.Runtime.Core;

namespace Pekora.Runtime.Widgets;

/// <summary>
/// Places the shown children of its object in a row or a column: inner margins, spacing, child alignment.
/// Along the main axis each child gets its preferred size (shrunk towards its minimum when space is short);
/// space left over goes to children with a flexible share, or to every child when the main axis is
/// force-expanded. Across, a controlled child fills the inner size (force-expand) or takes its preferred size.
/// </summary>
public abstract class LayoutGroup : Widget, ILayoutController
{
    private Padding padding;
    private float spacing;
    private float unitScale = 1;
    private ChildAlignment childAlignment = ChildAlignment.UpperLeft;
    private bool childControlWidth = true;
    private bool childControlHeight = true;
    private bool childForceExpandWidth = true;
    private bool childForceExpandHeight;
    private int columns = 1;

    protected LayoutGroup(bool vertical)
    {
        Vertical = vertical;
        childForceExpandHeight = !vertical;
    }

    public Padding Padding { get => padding; set => Set(ref padding, value); }

    public float Spacing { get => spacing; set => Set(ref spacing, value); }

    /// <summary>Logical pixels per layout unit of <see cref="Padding"/> and <see cref="Spacing"/>.</summary>
    public float UnitScale { get => unitScale; set => Set(ref unitScale, value); }

    public ChildAlignment ChildAlignment { get => childAlignment; set => Set(ref childAlignment, value); }

    /// <summary>The group sets the children's widths (on), or they keep their own (off).</summary>
    public bool ChildControlWidth { get => childControlWidth; set => Set(ref childControlWidth, value); }

    public bool ChildControlHeight { get => childControlHeight; set => Set(ref childControlHeight, value); }

    public bool ChildForceExpandWidth { get => childForceExpandWidth; set => Set(ref childForceExpandWidth, value); }

    public bool ChildForceExpandHeight { get => childForceExpandHeight; set => Set(ref childForceExpandHeight, value); }

    /// <summary>
    /// A column group with more than one column places its children row by row (reading order), each in an equal
    /// share of the width; a row is as high as its highest child. Ignored by a row group.
    /// </summary>
    public int Columns { get => columns; set => Set(ref columns, Math.Max(1, value)); }

    /// <summary>True for a column (top to bottom), false for a row (left to right).</summary>
    public bool Vertical { get; }

    private float Gap => spacing * unitScale;

    private float PadLeft => padding.Left * unitScale;

    private float PadTop => padding.Top * unitScale;

    private float PadHorizontal => padding.Horizontal * unitScale;

    private float PadVertical => padding.Vertical * unitScale;

    public void LayoutChildren(RectTransform self)
    {
        var children = Members();
        if (children.Count == 0)
        {
            return;
        }

        var area = self.Rect;
        if (Vertical && columns > 1)
        {
            LayoutGrid(children, area);
            return;
        }

        var (xs, widths) = SolveWidths(children, area.Width);
        var heights = new float[children.Count];
        for (var i = 0; i < children.Count; i++)
        {
            heights[i] = LayoutSizes.PreferredHeight(children[i].GameObject, widths[i]);
        }

        var ys = Vertical
            ? SolveMain(children, area.Height - PadVertical, heights, LayoutSizes.MinHeight, LayoutSizes.FlexibleHeight, childControlHeight, childForceExpandHeight, VerticalFraction, c => c.SizeDelta.Y)
            : SolveCross(children, area.Height - PadVertical, heights, childControlHeight, childForceExpandHeight, VerticalFraction, c => c.SizeDelta.Y);
        for (var i = 0; i < children.Count; i++)
        {
            UiLayout.Place(children[i], new RectF(area.X + PadLeft + xs[i], area.Y + PadTop + ys.Offsets[i], widths[i], ys.Sizes[i]));
        }
    }

    /// <summary>The width the group needs for its children's preferred widths.</summary>
    public float PreferredWidth()
    {
        var children = Members();
        var total = 0f;
        foreach (var child in children)
        {
            var width = childControlWidth ? LayoutSizes.PreferredWidth(child.GameObject) : Math.Max(0, child.SizeDelta.X);
            total = Vertical ? Math.Max(total, width) : total + width;
        }

        if (!Vertical && children.Count > 1)
        {
            total += Gap * (children.Count - 1);
        }

        return total + PadHorizontal;
    }

    /// <summary>The height the group needs at <paramref name="width"/> for its children's preferred heights.</summary>
    public float PreferredHeight(float width)
    {
        var children = Members();
        if (Vertical && columns > 1)
        {
            return GridHeight(children, width);
        }

        var (_, widths) = SolveWidths(children, width);
        var total = 0f;
        for (var i = 0; i < children.Count; i++)
        {
            var height = childControlHeight ? LayoutSizes.PreferredHeight(children[i].GameObject, widths[i]) : Math.Max(0, children[i].SizeDelta.Y);
            total = Vertical ? total + height : Math.Max(total, height);
        }

        if (Vertical && children.Count > 1)
        {
            total += Gap * (children.Count - 1);
        }

        return total + PadVertical;
    }

    private float CellWidth(float width) => Math.Max(0, (width - PadHorizontal - (Gap * (columns - 1))) / columns);

    private float CellHeight(RectTransform child, float width) =>
        childControlHeight ? LayoutSizes.PreferredHeight(child.GameObject, width) : Math.Max(0, child.SizeDelta.Y);

    private float RowHeight(List<RectTransform> children, int first, float cell)
    {
        var height = 0f;
        for (var i = first; i < Math.Min(first + columns, children.Count); i++)
        {
            height = Math.Max(height, CellHeight(children[i], cell));
        }

        return height;
    }

    private float GridHeight(List<RectTransform> children, float width)
    {
        if (children.Count == 0)
        {
            return PadVertical;
        }

        var cell = CellWidth(width);
        var total = 0f;
        for (var first = 0; first < children.Count; first += columns)
        {
            total += RowHeight(children, first, cell) + (first > 0 ? Gap : 0);
        }

        return total + PadVertical;
    }

    private void LayoutGrid(List<RectTransform> children, RectF area)
    {
        var cell = CellWidth(area.Width);
        var y = area.Y + PadTop;
        for (var first = 0; first < children.Count; first += columns)
        {
            var row = RowHeight(children, first, cell);
            for (var i = first; i < Math.Min(first + columns, children.Count); i++)
            {
                var child = children[i];
                var width = childControlWidth
                    ? childForceExpandWidth ? cell : Math.Min(LayoutSizes.PreferredWidth(child.GameObject), cell)
                    : Math.Max(0, child.SizeDelta.X);
                var height = childControlHeight && childForceExpandHeight ? row : CellHeight(child, width);
                var x = area.X + PadLeft + ((i - first) * (cell + Gap));
                UiLayout.Place(child, new RectF(x, y, width, height));
            }

            y += row + Gap;
        }
    }

    private float HorizontalFraction => (int)childAlignment % 3 * 0.5f;

    private float VerticalFraction => (int)childAlignment / 3 * 0.5f;

    private List<RectTransform> Members()
    {
        var members = new List<RectTransform>();
        foreach (var child in GameObject.Children)
        {
            if (LayoutSizes.TakesPart(child))
            {
                members.Add(child.GetComponent<RectTransform>()!);
            }
        }

        return members;
    }

    private (float[] Offsets, float[] Sizes) SolveWidths(List<RectTransform> children, float width)
    {
        var preferred = new float[children.Count];
        for (var i = 0; i < children.Count; i++)
        {
            preferred[i] = LayoutSizes.PreferredWidth(children[i].GameObject);
        }

        var inner = width - PadHorizontal;
        return Vertical
            ? SolveCross(children, inner, preferred, childControlWidth, childForceExpandWidth, HorizontalFraction, c => c.SizeDelta.X)
            : SolveMain(children, inner, preferred, LayoutSizes.MinWidth, LayoutSizes.FlexibleWidth, childControlWidth, childForceExpandWidth, HorizontalFraction, c => c.SizeDelta.X);
    }

    private (float[] Offsets, float[] Sizes) SolveMain(
        List<RectTransform> children,
        float inner,
        float[] preferred,
        Func<GameObject, float> min,
        Func<GameObject, float> flexible,
        bool control,
        bool forceExpand,
        float alignFraction,
        Func<RectTransform, float> ownSize)
    {
        var n = children.Count;
        var sizes = new float[n];
        var slots = new float[n];
        var available = Math.Max(0, inner - (Gap * (n - 1)));
        var mins = new float[n];
        var flex = new float[n];
        float sumPreferred = 0, sumMin = 0, sumFlex = 0;
        for (var i = 0; i < n; i++)
        {
            var obj = children[i].GameObject;
            mins[i] = control ? Math.Min(min(obj), preferred[i]) : Math.Max(0, ownSize(children[i]));
            var basis = control ? preferred[i] : mins[i];
            preferred[i] = basis;
            flex[i] = forceExpand ? Math.Max(flexible(obj), 1) : flexible(obj);
            sumPreferred += basis;
            sumMin += mins[i];
            sumFlex += flex[i];
        }

        if (available < sumPreferred)
        {
            // Short of space: every child moves from its preferred size towards its minimum by the same fraction.
            var t = sumPreferred > sumMin ? Math.Clamp((available - sumMin) / (sumPreferred - sumMin), 0, 1) : 1;
            for (var i = 0; i < n; i++)
            {
                slots[i] = mins[i] + ((preferred[i] - mins[i]) * t);
            }
        }
        else
        {
            var extra = available - sumPreferred;
            for (var i = 0; i < n; i++)
            {
                slots[i] = preferred[i] + (sumFlex > 0 ? extra * flex[i] / sumFlex : 0);
            }
        }

        var used = slots.Sum() + (Gap * (n - 1));
        var position = Math.Max(0, inner - used) * alignFraction;
        var offsets = new float[n];
        for (var i = 0; i < n; i++)
        {
            // A child that sizes itself sits in its slot by the group's alignment.
            sizes[i] = control ? slots[i] : Math.Min(mins[i], slots[i]);
            offsets[i] = position + ((slots[i] - sizes[i]) * alignFraction);
            position += slots[i] + Gap;
        }

        return (offsets, sizes);
    }

    private static (float[] Offsets, float[] Sizes) SolveCross(
        List<RectTransform> children,
        float inner,
        float[] preferred,
        bool control,
        bool forceExpand,
        float alignFraction,
        Func<RectTransform, float> ownSize)
    {
        var n = children.Count;
        var sizes = new float[n];
        var offsets = new float[n];
        inner = Math.Max(0, inner);
        for (var i = 0; i < n; i++)
        {
            sizes[i] = !control ? Math.Max(0, ownSize(children[i])) : forceExpand ? inner : Math.Min(preferred[i], inner);
            offsets[i] = (inner - sizes[i]) * alignFraction;
        }

        return (offsets, sizes);
    }
}

/// <summary>A row: children left to right. By default they share the width equally and fill the height.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    public HorizontalLayoutGroup()
        : base(vertical: false)
    {
    }
}

/// <summary>A column: children top to bottom at their preferred heights, each filling the width.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    public VerticalLayoutGroup()
        : base(vertical: true)
    {
    }
}
