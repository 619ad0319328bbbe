using Pekora.Runtime.Services;
using Pekora.Runtime.Widgets;

namespace Pekora.Runtime.Input;

public sealed partial class InputRouter
{
    private void OnKey(Key key, KeyModifiers modifiers)
    {
        if (key == Key.Tab)
        {
            MoveFocus((modifiers & KeyModifiers.Shift) != 0 ? -1 : 1);
            return;
        }

        // An open list swallows the remaining keys, handled or not, so a digit pressed over it
        // cannot fire a shortcut.
        if (OpenDropdown is { } open)
        {
            switch (key)
            {
                case Key.Up:
                    open.Move(-1);
                    break;
                case Key.Down:
                    open.Move(1);
                    break;
                case Key.Enter or Key.Escape or Key.Space:
                    open.Hide();
                    OpenDropdown = null;
                    break;
            }

            return;
        }

        if (Focused is InputField input && key != Key.Escape)
        {
            // A focused text input takes every key, so typing a digit never answers a question.
            EditKey(input, key, modifiers);
            return;
        }

        if (Focused is { } focused && key is Key.Enter or Key.Space && modifiers == KeyModifiers.None)
        {
            focused.Activate();
            // Activating a drop-down may have expanded it; recording it here routes the next keys
            // to its list.
            if (focused is Dropdown { IsExpanded: true } dropdown)
            {
                OpenDropdown = dropdown;
            }

            return;
        }

        // With an overlay open, EscapeModal returns true even if that overlay does not cancel on
        // Escape, so the key goes no further.
        if (key == Key.Escape && EscapeModal())
        {
            return;
        }

        if (key == Key.Escape && Focused is not null)
        {
            // Escape leaves the field and also means "back": one press, not two.
            Focus(null);
        }

        RunShortcut(key, modifiers);
    }

    private void OnText(string text)
    {
        if (Focused is InputField input)
        {
            input.Insert(text);
        }
    }

    private void EditKey(InputField input, Key key, KeyModifiers modifiers)
    {
        var shift = (modifiers & KeyModifiers.Shift) != 0;
        var control = (modifiers & KeyModifiers.Control) != 0;
        // Null when no clipboard is registered; the guards below then make copy, cut and paste do
        // nothing.
        var clipboard = host.Services.TryGet<IClipboard>();
        switch (key)
        {
            case Key.Left:
                input.MoveCaret(-1, shift);
                break;
            case Key.Right:
                input.MoveCaret(1, shift);
                break;
            case Key.Home or Key.Up:
                input.MoveToStart(shift);
                break;
            case Key.End or Key.Down:
                input.MoveToEnd(shift);
                break;
            case Key.Backspace:
                input.Backspace();
                break;
            case Key.Delete:
                input.Delete();
                break;
            case Key.Enter:
                input.Submit();
                break;
            case Key.A when control:
                input.SelectAll();
                break;
            case Key.C when control && clipboard is not null:
                input.Copy(clipboard);
                break;
            case Key.X when control && clipboard is not null:
                input.Cut(clipboard);
                break;
            case Key.V when control && clipboard is not null:
                input.Paste(clipboard);
                break;
        }
    }

    /// <summary>Moves the focus as Tab (1) or Shift+Tab (-1) would, for lists whose arrow keys step through items.</summary>
    public void MoveFocusBy(int direction) => MoveFocus(Math.Sign(direction));

    /// <summary>
    /// Moves the focus to the nearest widget on the side the arrow points to (<paramref name="dx"/>, <paramref name="dy"/>
    /// one of ±1, 0), as a grid of cards is read: Down goes to the card below, not the next in reading order. With
    /// nothing on that side, or nothing focused, it steps in reading order as Tab or Shift+Tab would.
    /// </summary>
    public void MoveFocusToward(int dx, int dy)
    {
        var forward = dx > 0 || dy > 0 ? 1 : -1;
        if (Focused is not { } from)
        {
            MoveFocus(forward);
            return;
        }

        var origin = from.Rect.Rect;
        var (ox, oy) = (origin.X + (origin.Width / 2), origin.Y + (origin.Height / 2));
        Selectable? best = null;
        var bestScore = float.MaxValue;
        foreach (var candidate in Navigable())
        {
            var rect = candidate.Rect.Rect;
            var along = ((rect.X + (rect.Width / 2) - ox) * dx) + ((rect.Y + (rect.Height / 2) - oy) * dy);
            var across = Math.Abs(dx != 0 ? rect.Y + (rect.Height / 2) - oy : rect.X + (rect.Width / 2) - ox);
            if (candidate == from || along < 1)
            {
                continue;
            }

            // The next row or column first, then the one most in line with where the focus was.
            var score = along + (2 * across);
            if (score < bestScore)
            {
                bestScore = score;
                best = candidate;
            }
        }

        if (best is null)
        {
            MoveFocus(forward);
            return;
        }

        Focus(best, visible: true);
    }

    /// <summary>The shown, enabled, uncovered widgets the keyboard can reach, in tree order.</summary>
    private List<Selectable> Navigable()
    {
        var candidates = new List<Selectable>();
        foreach (var root in host.Roots)
        {
            root.GetComponentsInChildren(candidates, includeInactive: false);
        }

        candidates.RemoveAll(s => !s.CanTakeInput || !s.Navigable || !InsideActiveModal(s.GameObject) || !Reachable(s));
        return candidates;
    }

    /// <summary>Tab order: the shown, enabled, uncovered widgets in tree order, wrapping around.</summary>
    private void MoveFocus(int direction)
    {
        var candidates = Navigable();
        if (candidates.Count == 0)
        {
            return;
        }

        var at = Focused is null ? -1 : candidates.IndexOf(Focused);
        var next = at < 0 ? (direction > 0 ? 0 : candidates.Count - 1) : ((at + direction) % candidates.Count + candidates.Count) % candidates.Count;
        Focus(candidates[next], visible: true);
    }

    /// <summary>Not covered by something on top (an overlay); widgets scrolled out of view still count.</summary>
    private bool Reachable(Selectable selectable)
    {
        var rect = selectable.Rect.Rect;
        if (rect.Width <= 0 || rect.Height <= 0)
        {
            return false;
        }

        // Tests the centre point. Climbing from the hit lets a label inside a button count as the
        // button. Clipping is ignored so that Tab can reach a scrolled-out widget, which Focus
        // then scrolls into view.
        var hit = HitTester.HitTest(host, rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2), ignoreClipping: true);
        return hit is not null && HitTester.InChain<Selectable>(hit) == selectable;
    }

    private void RunShortcut(Key key, KeyModifiers modifiers)
    {
        var shortcuts = new List<KeyShortcut>();
        foreach (var root in host.Roots)
        {
            root.GetComponentsInChildren(shortcuts, includeInactive: false);
        }

        // The one declared last (the topmost screen) wins.
        for (var i = shortcuts.Count - 1; i >= 0; i--)
        {
            var shortcut = shortcuts[i];
            // Trigger comes last because it has side effects. When it returns false, the search
            // goes on to shortcuts declared earlier for the same key.
            if (shortcut.IsActiveAndEnabled && InsideActiveModal(shortcut.GameObject) && shortcut.Key == key && shortcut.Modifiers == modifiers && shortcut.Trigger())
            {
                return;
            }
        }
    }
}
