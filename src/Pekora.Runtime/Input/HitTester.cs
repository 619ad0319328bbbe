using Pekora.Runtime.Core;
using Pekora.Runtime.Widgets;

namespace Pekora.Runtime.Input;

/// <summary>
/// Finds the topmost shown widget under a point, in drawing order (later siblings and children lie on top),
/// skipping hidden objects and what a scroll view clips away.
/// </summary>
public static class HitTester
{
    /// <summary>The topmost object under the point that catches the pointer, or null.</summary>
    public static GameObject? HitTest(Host host, float x, float y, bool ignoreClipping = false)
    {
        GameObject? hit = null;
        var canvas = new RectF(0, 0, host.CanvasWidth, host.CanvasHeight);
        foreach (var root in host.Roots)
        {
            Visit(root, x, y, canvas, ignoreClipping, ref hit);
        }

        return hit;
    }

    /// <summary>Whether the object catches the pointer where it is shown.</summary>
    public static bool CatchesPointer(GameObject obj)
    {
        foreach (var component in obj.Components)
        {
            var catches = component switch
            {
                Image image => image.RaycastTarget,
                Panel panel => panel.RaycastTarget,
                Text text => text.RaycastTarget,
                Selectable => true,
                ScrollView => true,
                _ => false,
            };
            if (catches && component.IsActiveAndEnabled)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The first component of type T on the object or a parent.</summary>
    public static T? InChain<T>(GameObject? obj)
        where T : class
    {
        for (var current = obj; current is not null; current = current.Parent)
        {
            if (current.GetComponent<T>() is { } found && found is Component { IsActiveAndEnabled: true })
            {
                return found;
            }
        }

        return null;
    }

    public static bool IsSelfOrAncestor(GameObject candidate, GameObject? of)
    {
        for (var current = of; current is not null; current = current.Parent)
        {
            if (current == candidate)
            {
                return true;
            }
        }

        return false;
    }

    private static void Visit(GameObject obj, float x, float y, RectF clip, bool ignoreClipping, ref GameObject? hit)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        if (obj.GetComponent<RectTransform>() is { } rect)
        {
            var area = rect.Rect;
            if (area.Contains(x, y) && (ignoreClipping || clip.Contains(x, y)) && CatchesPointer(obj))
            {
                hit = obj;
            }

            if (obj.GetComponent<ScrollView>() is { IsActiveAndEnabled: true })
            {
                clip = clip.Intersect(area);
            }
        }

        foreach (var child in obj.Children)
        {
            Visit(child, x, y, clip, ignoreClipping, ref hit);
        }
    }
}
