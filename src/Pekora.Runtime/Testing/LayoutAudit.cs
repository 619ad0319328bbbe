using Pekora.Runtime.Core;
using Pekora.Runtime.Input;
using Pekora.Runtime.Services;
using Pekora.Runtime.Widgets;

namespace Pekora.Runtime.Testing;

/// <summary>
/// What a pupil would see wrong on the current screen, read from the laid-out tree: a target or a text outside the
/// canvas (a scroll view's content only across), two targets on top of each other (of a scroll view's content, the
/// part it shows), a text line wider than its box
/// or more lines than its box holds, a word broken across lines, and text drawn smaller than a number of window
/// pixels. Only the screen that takes input counts: the top modal overlay while one is open.
/// </summary>
public static class LayoutAudit
{
    /// <summary>The problems, one line each; empty when the screen is sound.</summary>
    public static IReadOnlyList<string> Problems(Host host, float minTextPixels = 0)
    {
        var problems = new List<string>();
        var router = InputRouter.For(host);
        var canvas = new RectF(0, 0, host.CanvasWidth, host.CanvasHeight);
        var scale = ViewScale(host);
        var texts = new List<Text>();
        var targets = new List<Selectable>();
        foreach (var root in host.Roots)
        {
            root.GetComponentsInChildren(texts, includeInactive: false);
            root.GetComponentsInChildren(targets, includeInactive: false);
        }

        texts.RemoveAll(t => !t.IsShown || t.Value.Length == 0 || !router.InsideActiveModal(t.GameObject) || t.Rect.Rect.Width <= 0);
        targets.RemoveAll(s => !s.IsActiveAndEnabled || !router.InsideActiveModal(s.GameObject) || s.Rect.Rect.Width <= 0 || s.Rect.Rect.Height <= 0);

        foreach (var target in targets)
        {
            Inside(problems, canvas, target, target.Rect.Rect);
        }

        for (var i = 0; i < targets.Count; i++)
        {
            for (var j = i + 1; j < targets.Count; j++)
            {
                var (a, b) = (targets[i], targets[j]);
                if (HitTester.IsSelfOrAncestor(a.GameObject, b.GameObject) || HitTester.IsSelfOrAncestor(b.GameObject, a.GameObject))
                {
                    continue;
                }

                var overlap = Visible(a).Intersect(Visible(b));
                if (overlap.Width * overlap.Height >= 1)
                {
                    problems.Add($"{Name(a)} {a.Rect.Rect} overlaps {Name(b)} {b.Rect.Rect}");
                }
            }
        }

        foreach (var text in texts)
        {
            CheckText(problems, canvas, scale, minTextPixels, text);
        }

        return problems;
    }

    /// <summary>Window pixels per canvas pixel: the window's fitted view, 1 without a screen.</summary>
    public static float ViewScale(Host host) =>
        host.Services.TryGet<IScreenInfo>() is { Width: > 0, Height: > 0 } screen
            ? Math.Min(screen.Width / host.CanvasWidth, screen.Height / host.CanvasHeight)
            : 1;

    private static void CheckText(List<string> problems, RectF canvas, float scale, float minTextPixels, Text text)
    {
        var rect = text.Rect.Rect;
        if (text.FontSize * scale < minTextPixels - 0.01f)
        {
            problems.Add($"{Name(text)} \"{Short(text.Value)}\" is drawn {text.FontSize * scale:0.#} px high, under {minTextPixels:0.#} px");
        }

        Inside(problems, canvas, text, rect);
        var box = text.ContentBox(rect);
        var block = text.LayoutAt(rect.Width);
        foreach (var line in block.Lines)
        {
            if (line.Width > box.Width + 0.5f)
            {
                problems.Add($"{Name(text)} \"{Short(text.Value)}\": a line {line.Width:0.#} wide does not fit its {box.Width:0.#}");
                break;
            }
        }

        // A line's height in excess of its box by more than the leading below the last line's letters is cut off.
        var leading = block.LineHeight - block.Size;
        if (block.Height - leading > box.Height + 0.5f)
        {
            problems.Add($"{Name(text)} \"{Short(text.Value)}\": {block.Lines.Count} lines need {block.Height - leading:0.#} of its {box.Height:0.#} high box");
        }

        if (block.Lines.Count > 1 && !text.RichText && BrokenWord(text.Value, block) is { } broken)
        {
            problems.Add($"{Name(text)} \"{Short(text.Value)}\": the word \"{broken}\" is broken across lines");
        }
    }

    /// <summary>A word the lines cut in two: one line ends and the next begins inside it.</summary>
    private static string? BrokenWord(string value, TextBlock block)
    {
        var at = 0;
        foreach (var line in block.Lines)
        {
            var shown = string.Concat(line.Spans.Select(s => s.Text)).TrimEnd();
            if (shown.Length == 0)
            {
                continue;
            }

            var found = value.IndexOf(shown, at, StringComparison.Ordinal);
            if (found < 0)
            {
                // An ellipsis or a rewritten line: nothing more to compare.
                return null;
            }

            var end = found + shown.Length;
            if (end < value.Length && char.IsLetterOrDigit(value[end]) && char.IsLetterOrDigit(value[end - 1]))
            {
                var start = end - 1;
                while (start > 0 && char.IsLetterOrDigit(value[start - 1]))
                {
                    start--;
                }

                var stop = end;
                while (stop < value.Length && char.IsLetterOrDigit(value[stop]))
                {
                    stop++;
                }

                return value[start..stop];
            }

            at = end;
        }

        return null;
    }

    private static void Inside(List<string> problems, RectF canvas, Component widget, RectF rect)
    {
        // Inside a scroll view only the width counts: the rest of its content is a scroll away.
        var bounds = ScrollViewOf(widget) is { } view ? view.Rect.Rect with { Y = float.MinValue / 4, Height = float.MaxValue / 2 } : canvas;
        if (rect.X < bounds.X - 0.5f || rect.Right > bounds.Right + 0.5f || rect.Y < bounds.Y - 0.5f || rect.Bottom > bounds.Bottom + 0.5f)
        {
            problems.Add($"{Name(widget)} {rect} lies outside {(bounds == canvas ? "the canvas" : "its scroll view")} {bounds}");
        }
    }

    /// <summary>The part of a target its scroll views show: a row scrolled out of the viewport is neither drawn nor tapped there.</summary>
    private static RectF Visible(Component widget)
    {
        var rect = widget.GameObject.GetComponent<RectTransform>()!.Rect;
        for (var obj = widget.GameObject.Parent; obj is not null; obj = obj.Parent)
        {
            if (obj.GetComponent<ScrollView>() is { } view)
            {
                rect = rect.Intersect(view.Rect.Rect);
            }
        }

        return rect;
    }

    private static ScrollView? ScrollViewOf(Component widget)
    {
        for (var obj = widget.GameObject.Parent; obj is not null; obj = obj.Parent)
        {
            if (obj.GetComponent<ScrollView>() is { } view)
            {
                return view;
            }
        }

        return null;
    }

    private static string Name(Component widget) => widget.GameObject.Name;

    private static string Short(string value) => value.Length <= 32 ? value : value[..31] + "…";
}
