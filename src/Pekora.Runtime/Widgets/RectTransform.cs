using System.Numerics;
using Pekora.Runtime.Core;

namespace Pekora.Runtime.Widgets;

/// <summary>
/// The rectangle of a widget inside its parent's rectangle: anchors (fractions of the parent, 0,0 = top-left),
/// a pivot (fraction of the own size), a position of the pivot relative to the anchors, and a size added to the
/// anchors' span. A layout group on the parent may place the rectangle instead.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 anchorMin = Vector2.Zero;
    private Vector2 anchorMax = Vector2.One;
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta;

    public Vector2 AnchorMin { get => anchorMin; set => Set(ref anchorMin, value); }

    public Vector2 AnchorMax { get => anchorMax; set => Set(ref anchorMax, value); }

    public Vector2 Pivot { get => pivot; set => Set(ref pivot, value); }

    public Vector2 AnchoredPosition { get => anchoredPosition; set => Set(ref anchoredPosition, value); }

    public Vector2 SizeDelta { get => sizeDelta; set => Set(ref sizeDelta, value); }

    /// <summary>The rectangle in canvas pixels as of the last layout pass.</summary>
    public RectF Rect { get; internal set; }

    /// <summary>Set during layout when a layout group of the parent placed this rectangle.</summary>
    public bool PlacedByParent { get; internal set; }

    /// <summary>Fills the parent, inset by the given margins.</summary>
    public RectTransform Fill(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = Vector2.Zero;
        AnchoredPosition = new Vector2(left, top);
        SizeDelta = new Vector2(-left - right, -top - bottom);
        return this;
    }

    /// <summary>A fixed-size rectangle anchored at a point of the parent (0,0 top-left … 1,1 bottom-right).</summary>
    public RectTransform Place(Vector2 anchor, Vector2 pivotPoint, Vector2 position, Vector2 size)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivotPoint;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Spans the parent's width at a fixed height, <paramref name="top"/> pixels from its top.</summary>
    public RectTransform TopStrip(float top, float height, float left = 0, float right = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = new Vector2(1, 0);
        Pivot = Vector2.Zero;
        AnchoredPosition = new Vector2(left, top);
        SizeDelta = new Vector2(-left - right, height);
        return this;
    }

    /// <summary>Spans the parent's width at a fixed height, <paramref name="bottom"/> pixels from its bottom.</summary>
    public RectTransform BottomStrip(float bottom, float height, float left = 0, float right = 0)
    {
        AnchorMin = new Vector2(0, 1);
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0, 1);
        AnchoredPosition = new Vector2(left, -bottom);
        SizeDelta = new Vector2(-left - right, height);
        return this;
    }

    /// <summary>
    /// Cell <paramref name="column"/> of <paramref name="columns"/> equal columns across the parent's width, inside
    /// <paramref name="side"/> margins with <paramref name="gap"/> between them, at a fixed top and height. The cell's
    /// edges are linear in the parent's width, so anchors carry them to any width.
    /// </summary>
    public RectTransform Column(int column, int columns, float top, float height, float side, float gap)
    {
        var left = side + (column * (gap - (2 * side)) / columns);
        var right = side + ((column + 1) * (gap - (2 * side)) / columns) - gap;
        AnchorMin = new Vector2((float)column / columns, 0);
        AnchorMax = new Vector2((float)(column + 1) / columns, 0);
        Pivot = Vector2.Zero;
        AnchoredPosition = new Vector2(left, top);
        SizeDelta = new Vector2(right - left, height);
        return this;
    }

    /// <summary>
    /// A column <paramref name="width"/> wide, centred across the parent and as high as it: a portrait screen kept
    /// at its own width on a wide canvas.
    /// </summary>
    public RectTransform CentredColumn(float width)
    {
        AnchorMin = new Vector2(0.5f, 0);
        AnchorMax = new Vector2(0.5f, 1);
        Pivot = new Vector2(0.5f, 0);
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(width, 0);
        return this;
    }

    /// <summary>The rectangle these settings give inside <paramref name="parent"/>.</summary>
    public RectF Resolve(RectF parent)
    {
        var width = (anchorMax.X - anchorMin.X) * parent.Width + sizeDelta.X;
        var height = (anchorMax.Y - anchorMin.Y) * parent.Height + sizeDelta.Y;
        var anchorX = parent.X + (anchorMin.X + ((anchorMax.X - anchorMin.X) * pivot.X)) * parent.Width;
        var anchorY = parent.Y + (anchorMin.Y + ((anchorMax.Y - anchorMin.Y) * pivot.Y)) * parent.Height;
        var x = anchorX + anchoredPosition.X - (pivot.X * width);
        var y = anchorY + anchoredPosition.Y - (pivot.Y * height);
        return new RectF(x, y, Math.Max(0, width), Math.Max(0, height));
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value)
        {
            return;
        }

        field = value;
        GameObject.Host.Invalidate();
    }
}
