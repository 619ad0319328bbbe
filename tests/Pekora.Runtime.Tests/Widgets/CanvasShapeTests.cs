using System.Numerics;
using Pekora.Runtime.Input;
using Pekora.Runtime.Testing;
using Pekora.Runtime.Widgets;

namespace Pekora.Runtime.Tests.Widgets;

/// <summary>The canvas a window gets, screens arranging themselves for it, columns, and the layout audit.</summary>
public class CanvasShapeTests
{
    [Theory]
    [InlineData(540, 960, 540, 960)]
    [InlineData(400, 700, 540, 960)]
    // Wider than tall, but not clearly: still the letterboxed portrait canvas.
    [InlineData(1000, 900, 540, 960)]
    [InlineData(1280, 720, 1280, 720)]
    [InlineData(1152, 960, 1152, 960)]
    // Taller landscape windows keep the portrait canvas's height and scale up; lower ones keep the least height.
    [InlineData(2560, 1440, 1707, 960)]
    [InlineData(1200, 500, 1632, 680)]
    [InlineData(0, 0, 540, 960)]
    public void A_window_clearly_wider_than_tall_gets_a_wide_canvas_as_high_as_it_within_bounds(int width, int height, float canvasWidth, float canvasHeight) =>
        Assert.Equal((canvasWidth, canvasHeight), CanvasShape.For(width, height));

    [Fact]
    public void An_arrangement_runs_when_shown_and_when_the_shape_changes_and_a_hidden_one_catches_up_when_shown()
    {
        var tree = new WidgetTree();
        var calls = new List<bool>();
        var screen = tree.Root("screen");
        screen.AddComponent<Arrangement>().Arrange = calls.Add;
        tree.Frame();
        Assert.Equal([false], calls);

        var raised = 0;
        tree.Host.CanvasChanged += () => raised++;
        tree.Host.SetCanvasSize(1280, 720);
        tree.Host.SetCanvasSize(1280, 720);
        // A wider canvas of the same shape needs no new arrangement: the anchors carry it.
        tree.Host.SetCanvasSize(1600, 720);
        Assert.Equal([false, true], calls);
        Assert.Equal(2, raised);

        screen.SetActive(false);
        tree.Host.SetCanvasSize(540, 960);
        Assert.Equal([false, true], calls);
        screen.SetActive(true);
        Assert.Equal([false, true, false], calls);
    }

    [Fact]
    public void Column_cells_keep_their_margins_and_gaps_at_any_width_and_a_column_group_fills_rows_in_reading_order()
    {
        var tree = new WidgetTree();
        var root = tree.Root();
        var cells = Enumerable.Range(0, 3).Select(i =>
        {
            var cell = root.CreateChild($"cell{i}");
            cell.AddComponent<RectTransform>().Column(i, 3, 10, 50, 24, 12);
            return cell.GetComponent<RectTransform>()!;
        }).ToArray();
        foreach (var width in new[] { 540f, 1280f })
        {
            tree.Host.SetCanvasSize(width, 960);
            tree.Frame();
            var cell = (width - 48 - 24) / 3;
            for (var i = 0; i < 3; i++)
            {
                Assert.Equal(24 + (i * (cell + 12)), cells[i].Rect.X, 3);
                Assert.Equal(cell, cells[i].Rect.Width, 3);
                Assert.Equal(new Vector2(10, 50), new Vector2(cells[i].Rect.Y, cells[i].Rect.Height));
            }
        }

        var list = WidgetTree.Child(root, "list", 0, 0, 220, 900);
        var group = list.AddComponent<VerticalLayoutGroup>();
        group.Padding = new Padding(10, 5, 10, 5);
        group.Spacing = 10;
        group.ChildControlHeight = false;
        group.Columns = 2;
        var rows = new[] { 40f, 70f, 30f }.Select((h, i) => WidgetTree.Row(list, $"item{i}", h).GetComponent<RectTransform>()!).ToArray();
        tree.Frame();
        // Two 95-wide cells a row; the first row is as high as its higher item.
        Assert.Equal(new RectF(10, 5, 95, 40), rows[0].Rect);
        Assert.Equal(new RectF(115, 5, 95, 70), rows[1].Rect);
        Assert.Equal(new RectF(10, 85, 95, 30), rows[2].Rect);
        Assert.Equal(5 + 70 + 10 + 30 + 5, group.PreferredHeight(220));
    }

    [Fact]
    public void The_layout_audit_finds_what_a_pupil_would_see_wrong_and_nothing_on_a_sound_screen()
    {
        var tree = new WidgetTree();
        var root = tree.Root();
        WidgetTree.Button(root, "fine", 20, 20, 200, 48);
        Label(root, "caption", "Sınıfını seç", 14, 20, 80, 200, 24);
        Label(root, "wrapped", "Uzun bir açıklama satırı", 16, 20, 120, 120, 60);
        tree.Frame();
        Assert.Empty(LayoutAudit.Problems(tree.Host, minTextPixels: 14));

        WidgetTree.Button(root, "outside", 500, 20, 100, 48);
        WidgetTree.Button(root, "over", 200, 40, 60, 48);
        var cut = Label(root, "cut", "Karşılaştırma", 16, 20, 200, 60, 24);
        cut.Wrap = false;
        Label(root, "broken", "Karşılaştırmalar", 16, 20, 240, 60, 120);
        Label(root, "tall", "bir iki üç dört beş altı", 16, 20, 400, 60, 24);
        tree.Frame();
        var problems = LayoutAudit.Problems(tree.Host, minTextPixels: 15);
        Assert.Contains(problems, p => p.StartsWith("outside ", StringComparison.Ordinal) && p.Contains("lies outside the canvas", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("fine ", StringComparison.Ordinal) && p.Contains("overlaps over", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("cut \"Karşılaştırma\": a line", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("broken ", StringComparison.Ordinal) && p.Contains("is broken across lines", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("tall ", StringComparison.Ordinal) && p.Contains("lines need", StringComparison.Ordinal));
        Assert.Contains("caption \"Sınıfını seç\" is drawn 14 px high, under 15 px", problems);

        // An open modal overlay is the screen: what lies beneath it no longer counts.
        var overlay = WidgetTree.Fill(root.CreateChild("overlay"));
        overlay.AddComponent<ModalOverlay>();
        WidgetTree.Button(overlay, "ok", 100, 300, 200, 48);
        tree.Frame();
        Assert.Empty(LayoutAudit.Problems(tree.Host));
    }

    [Fact]
    public void Of_a_list_only_the_rows_its_viewport_shows_can_overlap_what_lies_below_it()
    {
        var tree = new WidgetTree();
        var root = tree.Root();
        var viewport = WidgetTree.Child(root, "viewport", 0, 0, 300, 200);
        var scroll = viewport.AddComponent<ScrollView>();
        var content = WidgetTree.Child(viewport, "content", 0, 0, 300, 600);
        scroll.Content = content.GetComponent<RectTransform>();
        WidgetTree.Button(content, "shownRow", 0, 0, 300, 100);
        WidgetTree.Button(content, "hiddenRow", 0, 250, 300, 100);
        // Below the viewport, where the list's further rows lie unscrolled.
        WidgetTree.Button(root, "banner", 0, 200, 300, 200);
        tree.Frame();
        Assert.Empty(LayoutAudit.Problems(tree.Host));

        // A row the viewport shows still counts where it meets a target.
        WidgetTree.Button(root, "badge", 250, 50, 40, 40);
        tree.Frame();
        Assert.Equal(["shownRow RectF { X = 0, Y = 0, Width = 300, Height = 100, Right = 300, Bottom = 100 } overlaps badge RectF { X = 250, Y = 50, Width = 40, Height = 40, Right = 290, Bottom = 90 }"], LayoutAudit.Problems(tree.Host));
    }

    private static Text Label(Pekora.Runtime.Core.GameObject parent, string name, string value, float size, float x, float y, float width, float height)
    {
        var text = WidgetTree.Child(parent, name, x, y, width, height).AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        return text;
    }
}
