using Pekora.Runtime.Input;
using Pekora.Runtime.Tests.Widgets;
using Pekora.Runtime.Widgets;

namespace Pekora.Runtime.Tests.Input;

public class KeyboardTests
{
    [Fact]
    public void Tab_reaches_every_enabled_uncovered_button_in_tree_order_and_Enter_clicks_it()
    {
        var tree = new WidgetTree();
        var root = tree.Root();
        var clicks = new List<string>();
        var a = WidgetTree.Button(root, "a", 0, 0, 100, 50, () => clicks.Add("a"));
        var off = WidgetTree.Button(root, "off", 0, 60, 100, 50);
        off.Interactable = false;
        var b = WidgetTree.Button(root, "b", 0, 120, 100, 50, () => clicks.Add("b"));
        tree.Frame();
        var input = tree.Headless.Input;

        input.KeyDown(Key.Tab);
        tree.Frame();
        Assert.Same(a, input.Focused);
        Assert.True(input.FocusVisible);
        input.KeyDown(Key.Tab);
        input.KeyDown(Key.Enter);
        tree.Frame();
        Assert.Same(b, input.Focused);
        input.KeyDown(Key.Tab);
        input.KeyDown(Key.Space);
        input.KeyDown(Key.Tab, KeyModifiers.Shift);
        tree.Frame();

        Assert.Equal(["b", "a"], clicks);
        Assert.Same(b, input.Focused);
    }

    [Fact]
    public void A_shortcut_clicks_its_button_unless_a_text_input_has_the_focus_or_the_button_is_disabled()
    {
        var tree = new WidgetTree();
        var root = tree.Root();
        var picks = 0;
        var answer = WidgetTree.Button(root, "answer", 0, 0, 100, 50, () => picks++);
        root.AddComponent<KeyShortcut>(s =>
        {
            s.Key = Key.D1;
            s.Target = answer;
        });
        var field = WidgetTree.Child(root, "field", 0, 100, 200, 48).AddComponent<InputField>();
        tree.Frame();
        var input = tree.Headless.Input;

        input.KeyDown(Key.D1);
        tree.Frame();
        Assert.Equal(1, picks);

        tree.Click(100, 124);
        input.KeyDown(Key.D1);
        input.TextInput("1");
        tree.Frame();
        Assert.Equal((1, "1"), (picks, field.Value));

        input.KeyDown(Key.Escape);
        answer.Interactable = false;
        input.KeyDown(Key.D1);
        tree.Frame();
        Assert.Equal(1, picks);
    }

    [Fact]
    public void Escape_in_a_text_input_leaves_it_and_runs_the_escape_shortcut_in_the_same_press()
    {
        var tree = new WidgetTree();
        var root = tree.Root();
        var backs = 0;
        root.AddComponent<KeyShortcut>(s =>
        {
            s.Key = Key.Escape;
            s.OnPressed.AddListener(() => backs++);
        });
        var field = WidgetTree.Child(root, "field", 0, 100, 200, 48).AddComponent<InputField>();
        tree.Frame();
        var input = tree.Headless.Input;

        tree.Click(100, 124);
        input.TextInput("Ayşe");
        input.KeyDown(Key.Escape);
        tree.Frame();

        Assert.Null(input.Focused);
        Assert.Equal(("Ayşe", 1), (field.Value, backs));
        input.KeyDown(Key.Escape);
        tree.Frame();
        Assert.Equal(2, backs);
    }
}
