using System.Numerics;

namespace Pekora.Runtime.Widgets;

/// <summary>
/// A viewport that shows part of a larger <see cref="Content"/> (a child) and clips the rest. The mouse wheel and
/// dragging scroll it; <see cref="NormalizedPosition"/> places it directly, so a tween can drive it
/// (x: 0 left … 1 right; y: 0 bottom … 1 top; values outside 0 … 1 overshoot, for a springy tween).
/// </summary>
public sealed class ScrollView : Widget, ILayoutController
{
    private Vector2 normalizedPosition = new(0, 1);
    private bool vertical = true;
    private bool horizontal;

    // The shift of the content at the last layout, so a new position can move the laid-out content instead.
    private Vector2 appliedShift;
    private bool laidOut;
    private RectTransform? content;

    /// <summary>The scrolled child; usually anchored at the top with a <see cref="ContentSizeFitter"/>.</summary>
    public RectTransform? Content
    {
        get => content;
        set
        {
            // Another content is laid out before a scroll can move it.
            laidOut = false;
            Set(ref content, value);
        }
    }

    public bool Vertical { get => vertical; set => Set(ref vertical, value); }

    public bool Horizontal { get => horizontal; set => Set(ref horizontal, value); }

    /// <summary>Logical pixels scrolled per wheel notch.</summary>
    public float WheelStep { get; set; } = 48;

    public Vector2 NormalizedPosition
    {
        get => normalizedPosition;
        set
        {
            if (normalizedPosition == value)
            {
                return;
            }

            normalizedPosition = value;
            // Scrolling moves the content and changes no size: no layout of the tree, only of the content's place
            // (a wheel turn or a tween's step each frame would otherwise lay everything out again).
            if (laidOut && State != Core.ComponentState.Destroyed && Core.Host.CurrentOrNull is { } host)
            {
                host.ScrollMoved(this);
                Moved();
            }
            else
            {
                Changed();
            }

            OnValueChanged.Invoke(value);
        }
    }

    public float VerticalNormalizedPosition
    {
        get => normalizedPosition.Y;
        set => NormalizedPosition = normalizedPosition with { Y = value };
    }

    public float HorizontalNormalizedPosition
    {
        get => normalizedPosition.X;
        set => NormalizedPosition = normalizedPosition with { X = value };
    }

    public WidgetEvent<Vector2> OnValueChanged { get; private set; } = new();

    /// <summary>How far the content reaches past the viewport, per axis, as of the last layout (0 when it fits).</summary>
    public Vector2 Overflow { get; private set; }

    /// <summary>Scrolls by logical pixels (positive y moves the content up, showing what lies below).</summary>
    public void ScrollBy(float dx, float dy)
    {
        var x = horizontal && Overflow.X > 0 ? Math.Clamp(normalizedPosition.X + (dx / Overflow.X), 0, 1) : normalizedPosition.X;
        var y = vertical && Overflow.Y > 0 ? Math.Clamp(normalizedPosition.Y - (dy / Overflow.Y), 0, 1) : normalizedPosition.Y;
        NormalizedPosition = new Vector2(x, y);
    }

    /// <summary>Scrolls the least needed to show a canvas rectangle inside the viewport (a widget reached with Tab).</summary>
    public void ScrollIntoView(RectF target)
    {
        var view = Rect.Rect;
        var dy = target.Y < view.Y ? target.Y - view.Y : target.Bottom > view.Bottom ? target.Bottom - view.Bottom : 0;
        var dx = target.X < view.X ? target.X - view.X : target.Right > view.Right ? target.Right - view.Right : 0;
        if (dx != 0 || dy != 0)
        {
            ScrollBy(dx, dy);
        }
    }

    public void LayoutChildren(RectTransform self)
    {
        if (Content is null || Content.GameObject.Parent != GameObject)
        {
            return;
        }

        var view = self.Rect;
        var unscrolled = UiLayout.Resolve(Content, view);
        var overflow = new Vector2(Math.Max(0, unscrolled.Width - view.Width), Math.Max(0, unscrolled.Height - view.Height));
        Overflow = overflow;
        var shift = Shift();
        UiLayout.Place(Content, unscrolled with { X = unscrolled.X - shift.X, Y = unscrolled.Y - shift.Y });
        appliedShift = shift;
        laidOut = true;
    }

    /// <summary>
    /// Moves the laid-out content to the current position: every rectangle below it by the change of shift, as a
    /// layout of the tree would place them. Run by the frame's layout step when nothing else changed.
    /// </summary>
    internal void ApplyScroll()
    {
        if (Content is null || Content.GameObject.Parent != GameObject || !laidOut)
        {
            return;
        }

        var shift = Shift();
        var delta = shift - appliedShift;
        appliedShift = shift;
        if (delta != Vector2.Zero)
        {
            Translate(Content.GameObject, -delta);
        }
    }

    protected internal override void OnDisabled() => laidOut = false;

    private static void Translate(Core.GameObject obj, Vector2 by)
    {
        if (obj.GetComponent<RectTransform>() is { } rect)
        {
            rect.Rect = rect.Rect with { X = rect.Rect.X + by.X, Y = rect.Rect.Y + by.Y };
        }

        foreach (var child in obj.Children)
        {
            Translate(child, by);
        }
    }

    // 1 shows the top (no shift); 0 shows the bottom (shifted up by the whole overflow).
    private Vector2 Shift() => new(horizontal ? normalizedPosition.X * Overflow.X : 0, vertical ? (1 - normalizedPosition.Y) * Overflow.Y : 0);

    protected internal override void OnCopied() => OnValueChanged = OnValueChanged.Copy();
}
