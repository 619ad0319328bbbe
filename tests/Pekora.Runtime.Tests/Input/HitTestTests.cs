/*
 * Checks which widget a pointer position hits and which one gets the click. The tests build small
 * widget trees at fixed coordinates, with y growing downwards, run a frame and then send clicks or
 * drags. What was added later lies on top, and the hit object need not be the one that handles the
 * click.
 */
using Pekora.Runtime.Input;
using Pekora.Runtime.Tests.Widgets;
using Pekora.Runtime.Widgets;

namespace Pekora.Runtime.Tests.Input;

public class HitTestTests
{
    [Fact]
    public void The_later_of_two_overlapping_widgets_takes_the_click_and_a_hidden_one_takes_none()
    {
        var tree = new WidgetTree();
        var root = tree.Root();
        var clicks = new List<string>();
        WidgetTree.Button(root, "under", 0, 0, 200, 200, () => clicks.Add("under"));
        var over = WidgetTree.Button(root, "over", 100, 100, 200, 200, () => clicks.Add("over"));
        tree.Frame();

        // Both buttons cover (150, 150), where the later one wins; (50, 50) lies only in the
        // first. Once the upper one is hidden, the same point goes to the lower one.
        tree.Click(150, 150);
        tree.Click(50, 50);
        over.GameObject.SetActive(false);
        tree.Click(150, 150);

        Assert.Equal(["over", "under", "under"], clicks);
    }

    [Fact]
    public void An_overlay_panel_covers_the_buttons_behind_it_and_a_label_passes_the_click_to_its_button()
    {
        var tree = new WidgetTree();
        var root = tree.Root();
        var clicks = 0;
        var button = WidgetTree.Button(root, "button", 0, 0, 200, 100, () => clicks++);
        var label = WidgetTree.Fill(button.GameObject.CreateChild("label")).AddComponent<Text>();
        label.Value = "Devam";
        var overlay = WidgetTree.Fill(root.CreateChild("overlay"));
        // The panel is half transparent, yet it stops the click like a solid one.
        overlay.AddComponent<Panel>().Color = Color.FromHex("#1D243380");
        tree.Frame();

        tree.Click(100, 50);
        Assert.Equal(0, clicks);
        Assert.Equal(overlay, HitTester.HitTest(tree.Host, 100, 50));

        overlay.SetActive(false);
        tree.Click(100, 50);
        Assert.Equal(1, clicks);
        // The hit is the label, which fills the button, but the click counts for the button above
        // it in the tree.
        Assert.Equal(label.GameObject, HitTester.HitTest(tree.Host, 100, 50));
    }

    [Fact]
    public void A_disabled_button_swallows_the_click_instead_of_passing_it_to_what_lies_beneath()
    {
        var tree = new WidgetTree();
        var root = tree.Root();
        var below = 0;
        WidgetTree.Button(root, "below", 0, 0, 300, 300, () => below++);
        var disabled = WidgetTree.Button(root, "disabled", 0, 0, 100, 100);
        // A disabled button is still hit, so neither its own listener nor the button beneath may
        // run.
        disabled.Interactable = false;
        var clicked = 0;
        disabled.OnClick.AddListener(() => clicked++);
        tree.Frame();

        tree.Click(50, 50);

        Assert.Equal((0, 0), (clicked, below));
    }

    [Fact]
    public void A_press_that_drags_a_scroll_view_scrolls_it_and_clicks_nothing()
    {
        var tree = new WidgetTree();
        var viewport = WidgetTree.Child(tree.Root(), "viewport", 0, 0, 300, 200);
        var scroll = viewport.AddComponent<ScrollView>();
        var content = WidgetTree.Child(viewport, "content", 0, 0, 300, 600);
        scroll.Content = content.GetComponent<RectTransform>();
        var clicks = 0;
        WidgetTree.Button(content, "item", 0, 0, 300, 100, () => clicks++);
        tree.Frame();

        tree.Headless.Input.PointerDown(150, 150);
        tree.Frame();
        // Moves 40 units up while pressed, which the scroll view takes as a drag.
        tree.Headless.Input.PointerMove(150, 110);
        tree.Headless.Input.PointerUp(150, 110);
        tree.Frame();

        Assert.Equal(0, clicks);
        // Content of 600 in a viewport of 200 leaves 400 to scroll, so 40 is a tenth and the
        // position drops from 1 to 0.9. The item now spans -40 to 60, and only its part from 0
        // down is visible.
        Assert.Equal(1 - (40f / 400), scroll.VerticalNormalizedPosition, 4);
        // Clipped away: the part of the item scrolled above the viewport takes no click.
        Assert.Null(HitTester.HitTest(tree.Host, 150, -10));
    }
}
