using Pekora.Runtime.Input;
using Pekora.Runtime.Widgets;

namespace Pekora.Runtime.Tests.Widgets;

public class InputFieldTests
{
    private static (WidgetTree Tree, InputField Field) Focused(bool password = false)
    {
        var tree = new WidgetTree();
        var field = WidgetTree.Child(tree.Root(), "password", 0, 0, 300, 48).AddComponent<InputField>();
        field.IsPassword = password;
        tree.Frame();
        tree.Click(150, 24);
        return (tree, field);
    }

    [Fact]
    public void Password_mode_masks_every_character_and_never_copies()
    {
        var (tree, field) = Focused(password: true);
        tree.Headless.Input.TextInput("Şifre123");
        tree.Headless.Input.KeyDown(Key.A, KeyModifiers.Control);
        tree.Headless.Input.KeyDown(Key.C, KeyModifiers.Control);
        tree.Frame();

        Assert.Equal("Şifre123", field.Value);
        Assert.Equal("••••••••", field.DisplayText);
        Assert.Null(tree.Headless.Clipboard.GetText());
        Assert.DoesNotContain("Şifre", Runtime.Testing.WidgetFinder.ShownTexts(field.GameObject).Single(), StringComparison.Ordinal);
    }

    [Fact]
    public void Caret_moves_select_and_edit_by_whole_characters()
    {
        var (tree, field) = Focused();
        var input = tree.Headless.Input;
        input.TextInput("çığ😀ü");
        input.KeyDown(Key.Left);
        input.KeyDown(Key.Left);
        tree.Frame();
        // The emoji is two UTF-16 units and one character.
        Assert.Equal(3, field.CaretIndex);

        input.KeyDown(Key.Left, KeyModifiers.Shift);
        input.KeyDown(Key.Left, KeyModifiers.Shift);
        tree.Frame();
        Assert.Equal((1, 3), (field.SelectionStart, field.SelectionEnd));

        input.TextInput("Ö");
        input.KeyDown(Key.Home);
        input.KeyDown(Key.Delete);
        input.KeyDown(Key.End);
        input.KeyDown(Key.Backspace);
        tree.Frame();
        Assert.Equal("Ö😀", field.Value);
        Assert.Equal(3, field.CaretIndex);
    }

    [Fact]
    public void Paste_inserts_at_the_caret_as_one_line_within_the_limit()
    {
        var (tree, field) = Focused();
        field.CharacterLimit = 12;
        var input = tree.Headless.Input;
        input.TextInput("ab");
        input.KeyDown(Key.Left);
        tree.Headless.Clipboard.SetText("x\r\ny\tzzzzzzzzzzzz");
        input.KeyDown(Key.V, KeyModifiers.Control);
        tree.Frame();

        Assert.Equal("ax y zzzzzzb", field.Value);
        Assert.Equal(11, field.CaretIndex);
    }

    [Fact]
    public void Enter_submits_Tab_moves_on_and_leaving_ends_the_edit()
    {
        var (tree, field) = Focused();
        var next = WidgetTree.Button(tree.Root("second"), "next", 0, 100, 100, 48);
        var submitted = new List<string>();
        var ended = new List<string>();
        field.OnSubmit.AddListener(submitted.Add);
        field.OnEndEdit.AddListener(ended.Add);
        tree.Frame();
        var input = tree.Headless.Input;

        input.TextInput("ali@okul.example");
        input.KeyDown(Key.Enter);
        input.KeyDown(Key.Tab);
        tree.Frame();

        Assert.Equal(["ali@okul.example"], submitted);
        Assert.Equal(["ali@okul.example"], ended);
        Assert.Same(next, input.Focused);
    }
}
