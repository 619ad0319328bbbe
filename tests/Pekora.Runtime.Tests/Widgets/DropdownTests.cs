using Pekora.Runtime.Input;
using Pekora.Runtime.Widgets;

namespace Pekora.Runtime.Tests.Widgets;

public class DropdownTests
{
    private static (WidgetTree Tree, Dropdown Years, Text Caption, List<int> Changes) Years()
    {
        var tree = new WidgetTree();
        var root = tree.Root();
        var dropdown = WidgetTree.Child(root, "yearInput", 20, 100, 200, 48).AddComponent<Dropdown>();
        var caption = WidgetTree.Fill(dropdown.GameObject.CreateChild("caption")).AddComponent<Text>();
        dropdown.CaptionText = caption;
        dropdown.AddOptions(["Doğum yılın", .. Enumerable.Range(0, 20).Select(i => (2021 - i).ToString(System.Globalization.CultureInfo.InvariantCulture))]);
        var changes = new List<int>();
        dropdown.OnValueChanged.AddListener(changes.Add);
        tree.Frame();
        return (tree, dropdown, caption, changes);
    }

    [Fact]
    public void Picking_an_entry_of_the_open_list_changes_the_value_and_the_caption_once()
    {
        var (tree, years, caption, changes) = Years();
        Assert.Equal("Doğum yılın", caption.Value);

        tree.Click(100, 124);
        Assert.True(years.IsExpanded);
        // The list opens below: entry rows of 44 px from y = 148; the third row is entry 2.
        tree.Click(100, 148 + (2 * 44) + 10);

        Assert.False(years.IsExpanded);
        Assert.Equal([2], changes);
        Assert.Equal("2020", caption.Value);
        Assert.Equal("2020", years.Caption);
    }

    [Fact]
    public void A_click_outside_the_open_list_closes_it_without_a_change_or_a_click_beneath()
    {
        var (tree, years, _, changes) = Years();
        var behind = 0;
        WidgetTree.Button(tree.Root("other"), "behind", 300, 600, 100, 100, () => behind++);
        tree.Frame();

        tree.Click(100, 124);
        tree.Click(350, 650);

        Assert.False(years.IsExpanded);
        Assert.Empty(changes);
        Assert.Equal(0, behind);
    }

    [Fact]
    public void Arrow_keys_move_the_pick_of_an_open_list_and_setting_without_notify_stays_silent()
    {
        var (tree, years, caption, changes) = Years();
        var input = tree.Headless.Input;
        input.KeyDown(Key.Tab);
        input.KeyDown(Key.Enter);
        input.KeyDown(Key.Down);
        input.KeyDown(Key.Down);
        input.KeyDown(Key.Up);
        input.KeyDown(Key.Enter);
        tree.Frame();
        Assert.Equal([1, 2, 1], changes);
        Assert.False(years.IsExpanded);

        years.SetValueWithoutNotify(5);
        years.Value = 5;
        Assert.Equal([1, 2, 1], changes);
        Assert.Equal("2017", caption.Value);
    }

    [Fact]
    public void A_copied_drop_down_has_its_own_entries_and_listeners()
    {
        var (tree, years, _, changes) = Years();
        var copy = tree.Host.Copy(years.GameObject, years.GameObject.Parent).GetComponent<Dropdown>()!;
        copy.ClearOptions();
        copy.AddOptions(["tek"]);
        copy.OnValueChanged.RemoveAllListeners();
        years.Value = 3;

        Assert.Equal(21, years.Options.Count);
        Assert.Equal([3], changes);
    }
}
