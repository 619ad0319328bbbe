/*
 * Paints toggles, input fields, dropdowns and the open dropdown list from the widgets' current
 * state, back to front, since later shapes cover earlier ones. Coordinates are logical pixels;
 * view.Scale is passed to the shape helpers so corners and borders suit the window. Text goes
 * through DrawLabel, and measurer supplies the widths that place the selection and caret. The
 * methods share the clip stack, where each PushClip is paired with a PopClip before the method
 * ends, and DrawInput also uses time and NextFrameAt to schedule the caret's blink.
 */
using System.Numerics;
using Pekora.Runtime.Input;
using Pekora.Runtime.Widgets;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Pekora.Window.Drawing;

internal sealed partial class WidgetRenderer
{
    private static readonly RlColor Surface = new(255, 255, 255, 255);
    /// <summary>
    /// Also fills a ticked but disabled toggle and the list's scroll bar, so a change here reaches
    /// beyond borders.
    /// </summary>
    private static readonly RlColor FieldBorder = new(0xC9, 0xD3, 0xE6, 255);
    private static readonly RlColor DisabledFill = new(0xEE, 0xF1, 0xF7, 255);
    private static readonly RlColor TextPrimary = new(0x1D, 0x24, 0x33, 255);
    private static readonly RlColor TextSecondary = new(0x5B, 0x64, 0x78, 255);
    private static readonly RlColor Hint = new(0x7E, 0x87, 0x9A, 255);
    /// <summary>
    /// Opaque, so it has to be painted before the text it highlights.
    /// </summary>
    private static readonly RlColor SelectionFill = new(0xCF, 0xE0, 0xFF, 255);
    private static readonly RlColor SelectedItem = new(0xE8, 0xF0, 0xFF, 255);

    /// <summary>
    /// Draws the built-in box only when the toggle has no Checkmark of its own. The box sits at the
    /// left edge, centred vertically: in a rect 40 high it starts 8 below the top.
    /// </summary>
    private void DrawToggle(Toggle toggle, RectF rect)
    {
        if (toggle.Checkmark is not null)
        {
            return;
        }

        const float Box = 24;
        var box = new RectF(rect.X, rect.Y + ((rect.Height - Box) / 2), Box, Box);
        var enabled = toggle.CanTakeInput;
        if (toggle.IsOn)
        {
            Shapes.RoundedFill(box, 6, enabled ? Accent : FieldBorder, view.Scale);
            Shapes.Check(box, 2.5f, Surface);
        }
        else
        {
            Shapes.Card(box, 6, enabled ? Surface : DisabledFill, enabled ? TextSecondary : FieldBorder, 2, view.Scale);
        }
    }

    private void DrawInput(InputField input, RectF rect)
    {
        var focused = input.IsFocused && input.CanTakeInput;
        Shapes.Card(rect, 10, input.CanTakeInput ? Surface : DisabledFill, focused ? Accent : FieldBorder, focused ? 2 : 1.5f, view.Scale);
        // Must run before ScrollX is read below, or the text, selection and caret would be placed
        // with the earlier scroll position.
        input.ScrollToCaret(measurer);
        var inner = new RectF(rect.X + InputField.TextInset, rect.Y, Math.Max(0, rect.Width - (2 * InputField.TextInset)), rect.Height);
        // Intersecting with the current clip keeps a partly hidden field from drawing outside its
        // container.
        PushClip(clips.Peek().Intersect(inner));
        var left = inner.X - input.ScrollX;
        var shown = input.DisplayText;
        if (shown.Length == 0)
        {
            // The placeholder starts at the unscrolled inner edge, unlike real text, which starts
            // at left.
            DrawLabel(input.Placeholder, TextStyleFlags.None, input.FontSize, inner.X, rect, Hint);
        }
        else
        {
            if (focused && input.HasSelection)
            {
                // Both edges are widths of the text from its first character, so they share the
                // origin left with the drawn text and scroll with it.
                var from = measurer.Width(shown.AsSpan(0, input.SelectionStart), TextStyleFlags.None, input.FontSize);
                var to = measurer.Width(shown.AsSpan(0, input.SelectionEnd), TextStyleFlags.None, input.FontSize);
                var height = TextMetrics.LineHeight(input.FontSize);
                Raylib.DrawRectangleRec(new Rectangle(left + from, rect.Y + ((rect.Height - height) / 2), to - from, height), SelectionFill);
            }

            DrawLabel(shown, TextStyleFlags.None, input.FontSize, left, rect, input.TextColor.ToRaylib());
        }

        // The caret blinks at 1 Hz, shown the first 60 % of each second.
        if (focused)
        {
            var second = Math.Floor(time);
            // Asks for a redraw at the next blink change, keeping any earlier request: at time
            // 12.3 that is 12.6, at 12.7 it is 13.
            NextFrameAt = Math.Min(NextFrameAt, time - second < 0.6 ? second + 0.6 : second + 1);
        }

        if (focused && (time % 1.0) < 0.6)
        {
            var x = view.SnapX(left + measurer.Width(shown.AsSpan(0, input.CaretIndex), TextStyleFlags.None, input.FontSize));
            var half = input.FontSize * 0.65f;
            var middle = rect.Y + (rect.Height / 2);
            Raylib.DrawLineEx(new Vector2(x, middle - half), new Vector2(x, middle + half), 2, Accent);
        }

        PopClip();
    }

    private void DrawDropdown(Dropdown dropdown, RectF rect)
    {
        var enabled = dropdown.CanTakeInput;
        var open = dropdown.IsExpanded;
        Shapes.Card(rect, 10, enabled ? Surface : DisabledFill, open ? Accent : FieldBorder, open ? 2 : 1.5f, view.Scale);
        if (dropdown.CaptionText is null)
        {
            // Leaves the rightmost 40 units to the chevron, so a long caption is cut off before
            // it.
            var captionBox = new RectF(rect.X, rect.Y, Math.Max(0, rect.Width - 40), rect.Height);
            PushClip(clips.Peek().Intersect(captionBox));
            DrawLabel(dropdown.Caption, TextStyleFlags.None, dropdown.FontSize, rect.X + 14, rect, enabled ? TextPrimary : Hint);
            PopClip();
        }

        Shapes.Chevron(new RectF(rect.Right - 40, rect.Y, 40, rect.Height), 2, enabled ? TextSecondary : Hint, up: open);
    }

    private void DrawOpenList(Dropdown dropdown, InputRouter? router)
    {
        var list = dropdown.ListRect();
        Shapes.Shadow(list, 10, 8, view.Scale);
        Shapes.Card(list, 10, Surface, FieldBorder, 1, view.Scale);
        // Pushed without intersecting the current clip, unlike the field and caption clips.
        PushClip(list);
        // Without a router, -1 matches no row, so nothing is highlighted as hovered.
        var hover = router is null ? -1 : dropdown.ItemAt(router.PointerPosition.X, router.PointerPosition.Y);
        // Stops at the last option: with 10 options, 6 visible at most and FirstVisible 7, three
        // rows are drawn.
        var visible = Math.Min(dropdown.MaxVisibleItems, dropdown.Options.Count - dropdown.FirstVisible);
        for (var row = 0; row < visible; row++)
        {
            var index = dropdown.FirstVisible + row;
            var item = new RectF(list.X, list.Y + (row * dropdown.ItemHeight), list.Width, dropdown.ItemHeight);
            // The selected row keeps its own fill even while hovered.
            if (index == dropdown.Value || index == hover)
            {
                Raylib.DrawRectangleRec(Shapes.Inset(item, 2).ToRaylib(), index == dropdown.Value ? SelectedItem : new RlColor(0xF4, 0xF6, 0xFB, 255));
            }

            var style = index == dropdown.Value ? TextStyleFlags.Bold : TextStyleFlags.None;
            DrawLabel(dropdown.Options[index], style, dropdown.FontSize, item.X + 14, item, index == dropdown.Value ? Accent : TextPrimary);
        }

        if (dropdown.Options.Count > dropdown.MaxVisibleItems)
        {
            // A thin bar tells how far the list is scrolled.
            var share = (float)dropdown.MaxVisibleItems / dropdown.Options.Count;
            var offset = (float)dropdown.FirstVisible / dropdown.Options.Count;
            // With 20 options, 5 visible, FirstVisible 10 and a list 200 high, the bar starts 102
            // down and is 46 long; the minimum of 12 keeps it visible in very long lists.
            var bar = new RectF(list.Right - 6, list.Y + (offset * list.Height) + 2, 3, Math.Max(12, (share * list.Height) - 4));
            Shapes.RoundedFill(bar, 1.5f, FieldBorder, view.Scale);
        }

        PopClip();
    }
}
