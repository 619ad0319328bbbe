using Pekora.Runtime.Core;
using Pekora.Runtime.Input;
using Pekora.Runtime.Widgets;

namespace Pekora.Runtime.Testing;

/// <summary>Finds the widgets a script names or whose text it quotes, as a person would see them.</summary>
public static class WidgetFinder
{
    /// <summary>Shown objects with a rectangle, named so or showing exactly that text, in drawing order.</summary>
    public static List<GameObject> Find(Host host, string target, bool byText)
    {
        var found = new List<GameObject>();
        foreach (var root in host.Roots)
        {
            Collect(root, target, byText, found);
        }

        return found;
    }

    /// <summary>What a shown object shows as text: a text widget's, an input's, a drop-down's caption.</summary>
    public static IEnumerable<string> ShownTexts(GameObject obj)
    {
        foreach (var component in obj.Components)
        {
            if (component is Widget { IsShown: false })
            {
                continue;
            }

            switch (component)
            {
                case Text text:
                    yield return text.DisplayText;
                    break;
                case InputField input:
                    yield return input.Value.Length > 0 ? input.DisplayText : input.Placeholder;
                    break;
                case Dropdown { CaptionText: null } dropdown:
                    yield return dropdown.Caption;
                    break;
            }
        }
    }

    /// <summary>Whether any shown widget shows text containing <paramref name="text"/>.</summary>
    public static bool AnyShows(Host host, string text)
    {
        foreach (var root in host.Roots)
        {
            if (Shows(root, text))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Why a tap at the object's centre would not reach it, or null when it would: covered by another widget,
    /// or its button does not take input.
    /// </summary>
    public static string? WhyNotTappable(Host host, GameObject target)
    {
        var rect = UiLayout.RectOf(target);
        if (rect.Width <= 0 || rect.Height <= 0)
        {
            return "it has no size on the screen";
        }

        var (x, y) = Centre(rect);
        var hit = HitTester.HitTest(host, x, y);
        if (hit is null || !(HitTester.IsSelfOrAncestor(target, hit) || HitTester.IsSelfOrAncestor(hit, target)))
        {
            return hit is null ? "nothing there takes a tap" : $"it is covered by '{hit}'";
        }

        return HitTester.InChain<Selectable>(hit) is { CanTakeInput: false } selectable ? $"'{selectable.GameObject}' does not take input (disabled)" : null;
    }

    public static (float X, float Y) Centre(RectF rect) => (rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2));

    private static bool Shows(GameObject obj, string text)
    {
        if (!obj.ActiveInHierarchy)
        {
            return false;
        }

        foreach (var shown in ShownTexts(obj))
        {
            if (shown.Contains(text, StringComparison.Ordinal))
            {
                return true;
            }
        }

        foreach (var child in obj.Children)
        {
            if (Shows(child, text))
            {
                return true;
            }
        }

        return false;
    }

    private static void Collect(GameObject obj, string target, bool byText, List<GameObject> into)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        var matches = byText
            ? ShownTexts(obj).Any(t => string.Equals(t.Trim(), target, StringComparison.Ordinal))
            : string.Equals(obj.Name, target, StringComparison.Ordinal);
        if (matches && obj.GetComponent<RectTransform>() is not null)
        {
            into.Add(obj);
        }

        foreach (var child in obj.Children)
        {
            Collect(child, target, byText, into);
        }
    }
}
