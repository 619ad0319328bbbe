using Pekora.Runtime.Input;
using Pekora.Runtime.Tests.Widgets;

namespace Pekora.Runtime.Tests.Input;

public class QuickClickTests
{
    [Theory]
    // A slow click: press in one frame, release in a later one.
    [InlineData(new[] { "pressed", "released" }, 1)]
    // A tap within one frame: the window library reports only the release.
    [InlineData(new[] { "released" }, 1)]
    // Both edges in the same frame.
    [InlineData(new[] { "both" }, 1)]
    // A double tap whose release and second press fell into one frame: two clicks.
    [InlineData(new[] { "pressed", "pressed", "released" }, 2)]
    public void Every_click_activates_its_button_however_its_edges_fall_into_frames(string[] frames, int expected)
    {
        var tree = new WidgetTree();
        var clicks = 0;
        WidgetTree.Button(tree.Root(), "button", 0, 0, 100, 50, () => clicks++);
        tree.Frame();
        var button = new PolledPointerButton();

        foreach (var frame in frames)
        {
            button.Update(tree.Headless.Input, 50, 25, pressed: frame is "pressed" or "both", released: frame is "released" or "both");
            tree.Frame();
        }

        Assert.Equal(expected, clicks);
        Assert.False(button.IsDown);
    }
}
