using System.Numerics;
using Pekora.Runtime.Widgets;

namespace Pekora.Runtime.Tests.Widgets;

public class LayoutGroupTests
{
    [Fact]
    public void A_column_stacks_children_inside_its_margins_with_spacing_at_their_preferred_heights()
    {
        var tree = new WidgetTree();
        var column = WidgetTree.Child(tree.Root(), "column", 10, 20, 300, 500);
        var group = column.AddComponent<VerticalLayoutGroup>();
        group.Padding = new Padding(8, 12, 16, 4);
        group.Spacing = 6;
        var first = WidgetTree.Row(column, "first", 40);
        var second = column.CreateChild("second");
        second.AddComponent<RectTransform>();
        second.AddComponent<LayoutElement>().PreferredHeight = 70;
        var hidden = WidgetTree.Row(column, "hidden", 100);
        hidden.SetActive(false);
        var third = WidgetTree.Row(column, "third", 30);
        tree.Frame();

        Assert.Equal(new RectF(18, 32, 276, 40), first.GetComponent<RectTransform>()!.Rect);
        Assert.Equal(new RectF(18, 78, 276, 70), second.GetComponent<RectTransform>()!.Rect);
        // A hidden child takes no room.
        Assert.Equal(new RectF(18, 154, 276, 30), third.GetComponent<RectTransform>()!.Rect);
        Assert.Equal(12 + 40 + 6 + 70 + 6 + 30 + 4, group.PreferredHeight(300));
    }

    [Fact]
    public void A_row_shares_its_width_equally_and_scales_margins_and_spacing_by_its_unit()
    {
        var tree = new WidgetTree();
        var row = WidgetTree.Child(tree.Root(), "row", 0, 0, 500, 100);
        var group = row.AddComponent<HorizontalLayoutGroup>();
        group.UnitScale = 0.5f;
        group.Padding = new Padding(50, 0, 50, 0);
        group.Spacing = 100;
        var cells = Enumerable.Range(0, 4).Select(i => WidgetTree.Fill(row.CreateChild($"cell{i}"))).ToArray();
        tree.Frame();

        // (500 - 25 - 25 - 3 × 50) / 4 = 75 each, filling the height.
        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(new RectF(25 + (i * 125), 0, 75, 100), cells[i].GetComponent<RectTransform>()!.Rect);
        }
    }

    [Fact]
    public void Flexible_children_take_the_space_left_and_children_shrink_when_space_is_short()
    {
        var tree = new WidgetTree();
        var column = WidgetTree.Child(tree.Root(), "column", 0, 0, 100, 200);
        column.AddComponent<VerticalLayoutGroup>();
        var fixedRow = WidgetTree.Row(column, "fixed", 50);
        var flexible = WidgetTree.Row(column, "flexible", 10);
        flexible.AddComponent<LayoutElement>().FlexibleHeight = 1;
        tree.Frame();
        Assert.Equal(50, fixedRow.GetComponent<RectTransform>()!.Rect.Height);
        Assert.Equal(150, flexible.GetComponent<RectTransform>()!.Rect.Height);

        // 100 + 300 preferred in 200: both move halfway from their preferred size to their minimum of 0.
        var tight = WidgetTree.Child(tree.Root(), "tight", 0, 0, 100, 200);
        tight.AddComponent<VerticalLayoutGroup>();
        var a = WidgetTree.Row(tight, "a", 100);
        var b = WidgetTree.Row(tight, "b", 300);
        tree.Frame();
        Assert.Equal(50, a.GetComponent<RectTransform>()!.Rect.Height, 3);
        Assert.Equal(150, b.GetComponent<RectTransform>()!.Rect.Height, 3);
    }

    [Fact]
    public void A_card_fitting_its_content_grows_with_a_wrapping_label_and_keeps_its_minimum()
    {
        var tree = new WidgetTree();
        var column = WidgetTree.Child(tree.Root(), "column", 0, 0, 200, 900);
        column.AddComponent<VerticalLayoutGroup>().Spacing = 10;
        var card = column.CreateChild("card");
        card.AddComponent<RectTransform>();
        var element = card.AddComponent<LayoutElement>();
        element.FitContent = true;
        element.MinHeight = 56;
        var label = card.CreateChild("label").AddComponent<Text>();
        label.Rect.Fill(10, 8, 10, 8);
        label.FontSize = 20;
        label.Value = "kısa";
        var next = WidgetTree.Row(column, "next", 20);
        tree.Frame();
        Assert.Equal(56, card.GetComponent<RectTransform>()!.Rect.Height);

        // 180 px of text width at 10 px a character: 18 a line; four words of 10 wrap one to a line.
        label.Value = "aaaaaaaaa bbbbbbbbb ccccccccc ddddddddd";
        tree.Frame();
        var expected = (4 * TextMetrics.LineHeight(20)) + 16;
        Assert.Equal(expected, card.GetComponent<RectTransform>()!.Rect.Height, 3);
        Assert.Equal(expected + 10, next.GetComponent<RectTransform>()!.Rect.Y, 3);
    }

    [Fact]
    public void A_scroll_view_moves_its_content_by_the_normalised_position_and_clamps_the_wheel()
    {
        var tree = new WidgetTree();
        var (scroll, contentRect, _) = ScrollList(tree);
        tree.Frame();
        Assert.Equal(new RectF(0, 100, 300, 600), contentRect.Rect);
        Assert.Equal(400, scroll.Overflow.Y);

        scroll.VerticalNormalizedPosition = 0;
        tree.Frame();
        Assert.Equal(-300, contentRect.Rect.Y);

        // Overshoot is allowed when set (a springy tween); the wheel stays inside the ends.
        scroll.VerticalNormalizedPosition = 1.5f;
        tree.Frame();
        Assert.Equal(300, contentRect.Rect.Y);
        tree.Headless.Input.Wheel(150, 200, 3);
        tree.Frame();
        Assert.Equal(1, scroll.VerticalNormalizedPosition);
        tree.Headless.Input.Wheel(150, 200, -2);
        tree.Frame();
        Assert.Equal(1 - (96f / 400), scroll.VerticalNormalizedPosition, 4);
    }

    [Fact]
    public void Scrolling_moves_the_laid_out_content_without_a_layout_of_the_tree_to_where_a_layout_would_put_it()
    {
        var tree = new WidgetTree();
        var (scroll, contentRect, rows) = ScrollList(tree);
        var nested = WidgetTree.Child(rows[4], "nested", 10, 5, 50, 20).GetComponent<RectTransform>()!;
        var layouts = 0;
        var pass = tree.Host.LayoutPass!;
        tree.Host.LayoutPass = h =>
        {
            layouts++;
            pass(h);
        };
        tree.Frame();
        Assert.Equal(1, layouts);

        scroll.VerticalNormalizedPosition = 0.25f;
        Assert.True(tree.Host.FrameNeeded);
        tree.Frame();
        Assert.Equal(1, layouts);
        // 0.75 of the 400 overflow: everything below the content moved up by 300, a grandchild too.
        Assert.Equal(-200, contentRect.Rect.Y, 3);
        Assert.Equal(100 + 240 + 5 - 300, nested.Rect.Y, 3);
        var moved = rows.Select(r => r.GetComponent<RectTransform>()!.Rect).Append(nested.Rect).ToArray();

        tree.Host.Invalidate();
        tree.Frame();
        Assert.Equal(2, layouts);
        Assert.Equal(moved, rows.Select(r => r.GetComponent<RectTransform>()!.Rect).Append(nested.Rect).ToArray());

        // A position set with another change in the same frame is part of that frame's layout.
        scroll.VerticalNormalizedPosition = 1;
        rows[0].GetComponent<RectTransform>()!.SizeDelta = new Vector2(0, 100);
        tree.Frame();
        Assert.Equal(3, layouts);
        Assert.Equal(new RectF(0, 100, 300, 640), contentRect.Rect);
        Assert.Equal(200, rows[1].GetComponent<RectTransform>()!.Rect.Y);
    }

    [Fact]
    public void An_unchanged_text_is_laid_out_once_however_many_frames_it_is_measured()
    {
        var tree = new WidgetTree();
        var column = WidgetTree.Child(tree.Root(), "column", 0, 0, 200, 400);
        column.AddComponent<VerticalLayoutGroup>();
        var text = WidgetTree.Fill(column.CreateChild("text")).AddComponent<Text>();
        text.Value = "Türkiye'nin başkenti hangi şehirdir?";
        tree.Frame();
        var after = text.LayoutCount;
        for (var i = 0; i < 30; i++)
        {
            tree.Host.Invalidate();
            tree.Frame();
            _ = text.LayoutAt(text.Rect.Rect.Width);
        }

        Assert.Equal(after, text.LayoutCount);
        text.Color = Color.Black;
        tree.Frame();
        Assert.Equal(after, text.LayoutCount);
        text.Value = "Başka bir soru";
        tree.Frame();
        Assert.True(text.LayoutCount > after);
    }

    /// <summary>A 300 × 200 viewport at y 100 scrolling a fitted column of ten 60-high rows.</summary>
    private static (ScrollView Scroll, RectTransform Content, Pekora.Runtime.Core.GameObject[] Rows) ScrollList(WidgetTree tree)
    {
        var viewport = WidgetTree.Child(tree.Root(), "viewport", 0, 100, 300, 200);
        var scroll = viewport.AddComponent<ScrollView>();
        var content = viewport.CreateChild("content");
        var contentRect = content.AddComponent<RectTransform>();
        contentRect.TopStrip(0, 0);
        content.AddComponent<VerticalLayoutGroup>();
        content.AddComponent<ContentSizeFitter>();
        var rows = Enumerable.Range(0, 10).Select(i => WidgetTree.Row(content, $"item{i}", 60)).ToArray();
        scroll.Content = contentRect;
        return (scroll, contentRect, rows);
    }
}
