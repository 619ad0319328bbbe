using Pekora.Runtime.Core;

namespace Pekora.Runtime.Widgets;

/// <summary>
/// A component that places its object's children itself (a layout group). Called during layout after the
/// object's own rectangle is known; it assigns each shown child's rectangle with <see cref="UiLayout.Place"/>.
/// </summary>
public interface ILayoutController
{
    void LayoutChildren(RectTransform self);
}

/// <summary>The layout pass: resolves every shown rectangle, top-down, once per frame when something changed.</summary>
public static class UiLayout
{
    public static void Run(Host host)
    {
        var canvas = new RectF(0, 0, host.CanvasWidth, host.CanvasHeight);
        foreach (var root in host.Roots.ToArray())
        {
            Layout(root, canvas, placed: false);
        }
    }

    /// <summary>Sets a child's rectangle from a layout group; the child's own anchors are then ignored.</summary>
    public static void Place(RectTransform child, RectF rect)
    {
        child.Rect = rect;
        child.PlacedByParent = true;
    }

    /// <summary>
    /// A rectangle from its anchors inside <paramref name="parent"/>, then sized to its content on the axes a
    /// <see cref="ContentSizeFitter"/> on the same object asks for, keeping its pivot in place.
    /// </summary>
    public static RectF Resolve(RectTransform rect, RectF parent)
    {
        var resolved = rect.Resolve(parent);
        if (rect.GameObject.GetComponent<ContentSizeFitter>() is not { Enabled: true } fitter)
        {
            return resolved;
        }

        var obj = rect.GameObject;
        if (fitter.HorizontalFit == FitMode.PreferredSize && LayoutSizes.ContentWidth(obj) is { } width)
        {
            resolved = resolved with { X = resolved.X + (rect.Pivot.X * (resolved.Width - width)), Width = width };
        }

        if (fitter.VerticalFit == FitMode.PreferredSize && LayoutSizes.ContentHeight(obj, resolved.Width) is { } height)
        {
            resolved = resolved with { Y = resolved.Y + (rect.Pivot.Y * (resolved.Height - height)), Height = height };
        }

        return resolved;
    }

    /// <summary>The rectangle of an object: its own, or its nearest parent's, or the canvas.</summary>
    public static RectF RectOf(GameObject obj)
    {
        for (var current = obj; current is not null; current = current.Parent)
        {
            if (current.GetComponent<RectTransform>() is { } rect)
            {
                return rect.Rect;
            }
        }

        return new RectF(0, 0, obj.Host.CanvasWidth, obj.Host.CanvasHeight);
    }

    private static void Layout(GameObject obj, RectF parentRect, bool placed)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        var own = parentRect;
        if (obj.GetComponent<RectTransform>() is { } rect)
        {
            if (!placed)
            {
                rect.Rect = Resolve(rect, parentRect);
                rect.PlacedByParent = false;
            }

            own = rect.Rect;
            var controller = obj.GetComponent<ILayoutController>();
            if (controller is Component { IsActiveAndEnabled: true })
            {
                foreach (var child in obj.Children)
                {
                    if (child.GetComponent<RectTransform>() is { } childRect)
                    {
                        childRect.PlacedByParent = false;
                    }
                }

                controller.LayoutChildren(rect);
                foreach (var child in obj.Children)
                {
                    Layout(child, own, child.GetComponent<RectTransform>()?.PlacedByParent ?? false);
                }

                return;
            }
        }

        foreach (var child in obj.Children)
        {
            Layout(child, own, placed: false);
        }
    }
}
