using Pekora.Runtime.Core;

namespace Pekora.Runtime.Widgets;

/// <summary>The sizes an object asks of a layout group: minimum, preferred and flexible, per axis.</summary>
public static class LayoutSizes
{
    /// <summary>The layout element of an object when it counts (enabled).</summary>
    public static LayoutElement? ElementOf(GameObject obj) =>
        obj.GetComponent<LayoutElement>() is { Enabled: true } element ? element : null;

    /// <summary>Whether a layout group of the parent places this object.</summary>
    public static bool TakesPart(GameObject obj) =>
        obj.ActiveSelf && obj.GetComponent<RectTransform>() is not null && ElementOf(obj) is not { IgnoreLayout: true };

    public static float MinWidth(GameObject obj) => Math.Max(0, ElementOf(obj)?.MinWidth ?? 0);

    public static float MinHeight(GameObject obj) => Math.Max(0, ElementOf(obj)?.MinHeight ?? 0);

    public static float FlexibleWidth(GameObject obj) => Math.Max(0, ElementOf(obj)?.FlexibleWidth ?? 0);

    public static float FlexibleHeight(GameObject obj) => Math.Max(0, ElementOf(obj)?.FlexibleHeight ?? 0);

    /// <summary>
    /// Preferred width: the layout element's, else a nested group's or the text's unwrapped width, else the
    /// rectangle's own width. A positive own size is also the floor under a group's or text's content size,
    /// so a row given a height keeps it even when its children ask for less.
    /// </summary>
    public static float PreferredWidth(GameObject obj)
    {
        var element = ElementOf(obj);
        float preferred;
        if (element is { PreferredWidth: >= 0 })
        {
            preferred = element.PreferredWidth;
        }
        else if (GroupOf(obj) is { } group)
        {
            preferred = Math.Max(group.PreferredWidth(), OwnWidth(obj));
        }
        else if (TextOf(obj) is { } text)
        {
            preferred = Math.Max(text.PreferredWidth(), OwnWidth(obj));
        }
        else
        {
            preferred = OwnWidth(obj);
        }

        return Math.Max(preferred, MinWidth(obj));
    }

    /// <summary>Preferred height at a given width (wrapping text grows taller when narrower).</summary>
    public static float PreferredHeight(GameObject obj, float width)
    {
        var element = ElementOf(obj);
        float preferred;
        if (element is { PreferredHeight: >= 0 })
        {
            preferred = element.PreferredHeight;
        }
        else if (element is { FitContent: true })
        {
            preferred = FitHeight(obj, width);
        }
        else if (GroupOf(obj) is { } group)
        {
            preferred = Math.Max(group.PreferredHeight(width), OwnHeight(obj));
        }
        else if (TextOf(obj) is { } text)
        {
            preferred = Math.Max(text.PreferredHeight(width), OwnHeight(obj));
        }
        else
        {
            preferred = OwnHeight(obj);
        }

        return Math.Max(preferred, MinHeight(obj));
    }

    /// <summary>The content height of an object itself: its group's or text's preferred height, else null.</summary>
    public static float? ContentHeight(GameObject obj, float width) =>
        GroupOf(obj) is { } group ? group.PreferredHeight(width)
        : TextOf(obj) is { } text ? text.PreferredHeight(width)
        : null;

    public static float? ContentWidth(GameObject obj) =>
        GroupOf(obj) is { } group ? group.PreferredWidth()
        : TextOf(obj) is { } text ? text.PreferredWidth()
        : null;

    private static float OwnWidth(GameObject obj) => Math.Max(0, obj.GetComponent<RectTransform>()?.SizeDelta.X ?? 0);

    private static float OwnHeight(GameObject obj) => Math.Max(0, obj.GetComponent<RectTransform>()?.SizeDelta.Y ?? 0);

    internal static LayoutGroup? GroupOf(GameObject obj) => obj.GetComponent<LayoutGroup>() is { Enabled: true } group ? group : null;

    private static Text? TextOf(GameObject obj) => obj.GetComponent<Text>() is { Enabled: true } text ? text : null;

    private static float FitHeight(GameObject obj, float width)
    {
        var needed = 0f;
        foreach (var child in obj.Children)
        {
            if (!child.ActiveSelf || child.GetComponent<RectTransform>() is not { } rect)
            {
                continue;
            }

            var childWidth = (width * (rect.AnchorMax.X - rect.AnchorMin.X)) + rect.SizeDelta.X;
            var top = rect.AnchoredPosition.Y - (rect.Pivot.Y * rect.SizeDelta.Y);
            var bottom = -(rect.AnchoredPosition.Y + ((1 - rect.Pivot.Y) * rect.SizeDelta.Y));
            if (rect.AnchorMin.Y == rect.AnchorMax.Y)
            {
                // A fixed-height child (a badge, a mark) needs its height and its gap to the edge it hangs from.
                var gap = rect.AnchorMin.Y switch { 0 => top, 1 => bottom, _ => 0 };
                needed = Math.Max(needed, Math.Max(0, gap) + rect.SizeDelta.Y);
                continue;
            }

            if (ContentHeight(child, Math.Max(0, childWidth)) is { } content)
            {
                needed = Math.Max(needed, content + Math.Max(0, top) + Math.Max(0, bottom));
            }
        }

        return needed;
    }
}
