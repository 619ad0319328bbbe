/*
 * Turns pointer moves, presses, releases and wheel turns into hover, scrolling, focus and clicks.
 * A press records what lies under it (a list, a link or a widget, and the scroll view around it);
 * the release compares that with what is under the pointer by then, and clicks only on a match.
 * Travel past the threshold inside a scroll view drops the press and scrolls instead. Text inputs
 * are the exception: they take the focus and the click on the press. ReleasePress clears the
 * recorded widget or link, also when an overlay opens over it.
 */
using System.Numerics;
using Pekora.Runtime.Widgets;

namespace Pekora.Runtime.Input;

public sealed partial class InputRouter
{
    private void OnMove(float x, float y)
    {
        var delta = new Vector2(x, y) - lastPointer;
        lastPointer = new Vector2(x, y);
        if (dragScroll is not null && pointerDown)
        {
            if (!dragging && Vector2.Distance(pressStart, lastPointer) > DragThreshold)
            {
                // The press becomes a drag: the button under it is not clicked after all.
                dragging = true;
                ReleasePress();
                // Takes the whole travel since the press, so the part below the threshold is not
                // lost: pressed at y 100, moved to 105 and then 110, the distance 10 exceeds 8 and
                // the view scrolls by -10, not -5.
                delta = lastPointer - pressStart;
            }

            if (dragging)
            {
                dragScroll.ScrollBy(-delta.X, -delta.Y);
            }
        }

        // While a list is open nothing beneath it is hovered, and the previously hovered widget
        // loses its hover.
        var under = OpenDropdown is null ? HitTester.InChain<Selectable>(HitInsideModal(x, y)) : null;
        if (under != hovered)
        {
            if (hovered is not null)
            {
                hovered.IsHovered = false;
            }

            hovered = under;
            if (under is not null)
            {
                under.IsHovered = true;
            }

            host.Invalidate();
        }
    }

    private void OnDown(float x, float y)
    {
        lastPointer = pressStart = new Vector2(x, y);
        dragging = false;
        pointerDown = true;
        keyboardUsed = false;
        if (OpenDropdown is { } open)
        {
            if (open.ItemAt(x, y) >= 0)
            {
                pressedDropdownList = open;
                return;
            }

            // A press outside an open list only closes it; the press on its own caption closes it too.
            open.Hide();
            OpenDropdown = null;
            return;
        }

        var hit = HitTester.HitTest(host, x, y);
        if (!InsideActiveModal(hit))
        {
            // A press beside an open overlay (on what lies behind it) does nothing.
            dragScroll = null;
            return;
        }

        dragScroll = HitTester.InChain<ScrollView>(hit);
        // A link is tested before the widget around it and ends the handling here, so the focus
        // stays where it was.
        if (hit?.GetComponent<Text>() is { IsActiveAndEnabled: true } text && text.LinkAt(x, y) is { } link)
        {
            pressedLink = link;
            pressedLinkText = text;
            return;
        }

        pressed = HitTester.InChain<Selectable>(hit);
        if (pressed is not null)
        {
            pressed.IsPressed = pressed.CanTakeInput;
            host.Invalidate();
        }

        if (pressed is InputField input && input.CanTakeInput)
        {
            Focus(input);
            input.PointerClick(x, y);
        }
        else if (Focused is InputField)
        {
            // Ends the text edit on the press, before the other widget's click runs on release.
            Focus(null);
        }
        else if (pressed is null)
        {
            Focus(null);
        }
    }

    private void OnUp(float x, float y)
    {
        lastPointer = new Vector2(x, y);
        pointerDown = false;
        if (pressedDropdownList is { } list)
        {
            pressedDropdownList = null;
            var index = list.ItemAt(x, y);
            // A release off the items picks nothing and leaves the list open.
            if (index >= 0)
            {
                list.Pick(index);
                OpenDropdown = null;
            }

            return;
        }

        if (dragging)
        {
            dragging = false;
            dragScroll = null;
            return;
        }

        var hit = HitInsideModal(x, y);
        if (pressedLink is { } link)
        {
            if (pressedLinkText is not null && HitTester.IsSelfOrAncestor(pressedLinkText.GameObject, hit) && pressedLinkText.LinkAt(x, y) == link)
            {
                OpenLink(link);
            }
        }
        else if (pressed is { } target && HitTester.InChain<Selectable>(hit) == target && target.CanTakeInput && target is not InputField)
        {
            // Focus follows the pointer, without a ring: the ring is for keyboard users.
            Focus(target);
            target.PointerClick(x, y);
            if (target is Dropdown { IsExpanded: true } dropdown)
            {
                OpenDropdown = dropdown;
            }
        }

        ReleasePress();
        dragScroll = null;
    }

    private void OnWheel(float x, float y, float notches)
    {
        if (OpenDropdown is { } open && open.ListRect().Contains(x, y))
        {
            // One step per event, however many notches it carries.
            open.ScrollList(notches > 0 ? -1 : 1);
            return;
        }

        if (HitTester.InChain<ScrollView>(HitInsideModal(x, y)) is { } scroll)
        {
            // Positive notches scroll up, hence the minus: 2 notches with a step of 40 scroll by
            // -80.
            scroll.ScrollBy(0, -notches * scroll.WheelStep);
        }
    }

    /// <summary>The hit under the point, or null when it lies outside the open overlay.</summary>
    private Core.GameObject? HitInsideModal(float x, float y)
    {
        var hit = HitTester.HitTest(host, x, y);
        return InsideActiveModal(hit) ? hit : null;
    }

    /// <summary>
    /// Leaves dragScroll alone, because OnMove calls this at the start of a drag and then goes on
    /// scrolling that view.
    /// </summary>
    private void ReleasePress()
    {
        if (pressed is not null)
        {
            pressed.IsPressed = false;
            host.Invalidate();
        }

        pressed = null;
        pressedLink = null;
        pressedLinkText = null;
    }
}
