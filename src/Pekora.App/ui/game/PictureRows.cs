using Pekora.Runtime.Core;
using Pekora.Runtime.Widgets;

namespace Orvanta.Scripts.UI.Game;

/// <summary>
/// Lays out the picture rows of a question in its picture area: rows share the height, one under another;
/// when every row holds a single picture and there are three or more, they go two a line (four pictures in a
/// 2 × 2 grid), so each picture stays large enough to read.
/// </summary>
public sealed class PictureRows : Component, ILayoutController
{
    public float Spacing { get; set; } = 8;

    public void LayoutChildren(RectTransform self)
    {
        var rows = new List<RectTransform>();
        var singles = true;
        foreach (var child in GameObject.Children)
        {
            if (!child.ActiveSelf || child.GetComponent<RectTransform>() is not { } rect)
            {
                continue;
            }

            rows.Add(rect);
            var holder = child.Children.Count > 0 ? child.Children[0] : child;
            singles &= holder.Children.Count(c => c.ActiveSelf) == 1;
        }

        if (rows.Count == 0)
        {
            return;
        }

        var columns = singles && rows.Count >= 3 ? 2 : 1;
        var lines = (rows.Count + columns - 1) / columns;
        var area = self.Rect;
        var width = (area.Width - (Spacing * (columns - 1))) / columns;
        var height = (area.Height - (Spacing * (lines - 1))) / lines;
        for (var i = 0; i < rows.Count; i++)
        {
            var line = i / columns;
            var column = i % columns;
            // A last picture alone on its line is centred under the others.
            var left = columns == 2 && i == rows.Count - 1 && rows.Count % 2 == 1 ? (area.Width - width) / 2 : column * (width + Spacing);
            UiLayout.Place(rows[i], new RectF(area.X + left, area.Y + (line * (height + Spacing)), width, height));
        }
    }
}
