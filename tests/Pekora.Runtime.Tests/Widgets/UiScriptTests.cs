using Pekora.Runtime.Testing;
using Pekora.Runtime.Widgets;

namespace Pekora.Runtime.Tests.Widgets;

public class UiScriptTests
{
    private static (WidgetTree Tree, Button Next, Text Counter, InputField Name) Screen()
    {
        var tree = new WidgetTree();
        var root = tree.Root();
        var counter = WidgetTree.Child(root, "quizCounter", 0, 0, 300, 40).AddComponent<Text>();
        counter.Value = "Soru : 1/5";
        var page = 1;
        var next = WidgetTree.Button(root, "nextButton", 0, 100, 150, 56, () => counter.Value = $"Soru : {++page}/5");
        WidgetTree.Fill(next.GameObject.CreateChild("label")).AddComponent<Text>().Value = "Sonraki";
        var name = WidgetTree.Child(root, "nameInput", 0, 200, 300, 48).AddComponent<InputField>();
        tree.Frame();
        return (tree, next, counter, name);
    }

    [Fact]
    public void A_script_taps_by_name_and_by_text_types_and_expects_what_is_shown()
    {
        var (tree, _, _, name) = Screen();
        var driver = tree.Headless.Driver;

        driver.Run("""
            # a comment
            tap nextButton
            tap "Sonraki"
            expect "Soru : 3/5"
            tap nameInput
            type Ayşe Yılmaz
            key Backspace
            wait 1.5
            """);

        Assert.Equal("Ayşe Yılma", name.Value);
        Assert.Contains("script: line 3: tap \"Sonraki\"", driver.Output);
        Assert.Equal("script: all steps passed", driver.Output[^1]);
    }

    [Fact]
    public void A_key_on_the_first_line_reaches_a_screen_that_was_never_laid_out_before_the_script()
    {
        var tree = new WidgetTree();
        var clicks = 0;
        WidgetTree.Button(tree.Root(), "start", 0, 0, 200, 56, () => clicks++);

        tree.Headless.Driver.Run("""
            key Tab
            key Enter
            """);

        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData("expect \"Soru : 9/5\"", "Script failed at line 1 (expect \"Soru : 9/5\"): no shown widget showed \"Soru : 9/5\" within 5 s")]
    [InlineData("tap finishButton", "Script failed at line 1 (tap finishButton): no shown widget named 'finishButton' within 5 s")]
    [InlineData("type merhaba", "Script failed at line 1 (type merhaba): no text input has the focus; tap one first")]
    [InlineData("screenshot ekran.png", "Script failed at line 1 (screenshot ekran.png): screenshots need the window; this host draws nothing")]
    public void The_first_failing_step_stops_the_script_with_its_line_and_reason(string script, string message)
    {
        var (tree, _, _, _) = Screen();
        var error = Assert.Throws<UiScriptException>(() => tree.Headless.Driver.Run(script + "\nquit"));
        Assert.Equal(message, error.Message);
        Assert.False(tree.Host.QuitRequested);
    }

    [Fact]
    public void A_tap_on_a_disabled_or_covered_button_fails_after_waiting_for_it()
    {
        var (tree, next, _, _) = Screen();
        next.Interactable = false;
        var disabled = Assert.Throws<UiScriptException>(() => tree.Headless.Driver.Tap("nextButton"));
        Assert.Equal("Script failed at line 1 (tap nextButton): the widget named 'nextButton' cannot be tapped: 'root/nextButton' does not take input (disabled) within 5 s", disabled.Message);

        next.Interactable = true;
        WidgetTree.Fill(tree.Host.CreateObject("overlay")).AddComponent<Panel>();
        // Taps aim at what was laid out (and drawn) by the last frame.
        tree.Frame();
        var covered = Assert.Throws<UiScriptException>(() => tree.Headless.Driver.TapText("Sonraki"));
        Assert.Contains("cannot be tapped: it is covered by 'overlay'", covered.Message, StringComparison.Ordinal);
        Assert.True(tree.Headless.Clock.Time >= 10);
    }

    [Theory]
    [InlineData("dance", "Script line 1 (dance): unknown step 'dance'; the steps are tap, type, key, wait, expect, screenshot, resize, layout, quit")]
    [InlineData("resize 1280*720", "Script line 1 (resize 1280*720): '1280*720' is not a window size (write 1280x720)")]
    [InlineData("resize 20x720", "Script line 1 (resize 20x720): '20x720' is not a window size (write 1280x720)")]
    [InlineData("layout büyük", "Script line 1 (layout büyük): 'büyük' is not the least text height in pixels (write 14)")]
    [InlineData("wait 1,5", "Script line 1 (wait 1,5): '1,5' is not a number of seconds (write 1.5, with a dot)")]
    [InlineData("key Hyper+Q", "Script line 1 (key Hyper+Q): 'Hyper+Q' is not a key (try Enter, Tab, Escape, Left, Right, Up, Down, Backspace, 1, A, Ctrl+V)")]
    [InlineData("tap", "Script line 1 (tap): tap needs a widget name or a \"text\"")]
    public void A_script_with_a_bad_line_is_refused_before_anything_runs(string line, string message)
    {
        var error = Assert.Throws<UiScriptException>(() => UiScript.Parse(line));
        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void Resize_and_layout_steps_read_their_size_and_least_text_height_and_resizing_needs_a_window()
    {
        var steps = UiScript.Parse("resize 1280x720\nlayout\nlayout 14");
        Assert.Equal(new ResizeStep(1, "resize 1280x720", 1280, 720), steps[0]);
        Assert.Equal(new LayoutStep(2, "layout", 0), steps[1]);
        Assert.Equal(new LayoutStep(3, "layout 14", 14), steps[2]);

        var tree = new WidgetTree();
        tree.Root();
        var runner = new UiScriptRunner(tree.Host, UiScript.Parse("resize 800x600"));
        tree.Frame(2);
        Assert.Equal(UiScriptStatus.Failed, runner.Status);
        Assert.Equal("Script failed at line 1 (resize 800x600): resizing needs the window; this host has none", runner.Failure);
    }
}
