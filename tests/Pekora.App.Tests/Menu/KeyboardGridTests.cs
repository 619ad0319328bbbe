using Pekora.App.Tests.Support;
using Pekora.Runtime.Input;
using Pekora.Runtime.Widgets;

namespace Pekora.App.Tests.Menu;

/// <summary>The arrow keys in the menu's grids of cards.</summary>
public sealed class KeyboardGridTests
{
    [Theory]
    [InlineData(540, 960, "3. Sınıf", "2. Sınıf")]
    [InlineData(1280, 720, "5. Sınıf", "2. Sınıf")]
    public async Task An_arrow_moves_to_the_card_on_that_side_of_the_grid(float width, float height, string below, string beside)
    {
        await using var app = await MenuFixture.StartAsync();
        app.LoadMain();
        app.Host.SetCanvasSize(width, height);
        app.Headless.Step(2);
        var router = InputRouter.For(app.Host);
        var first = app.Menu.classList.Select(c => c.GameObject.GetComponent<Button>()!).First(b => Caption(b) == "1. Sınıf");
        router.Focus(first, visible: true);

        app.Headless.Driver.Key("Down");
        Assert.Equal(below, Caption(router.Focused));
        app.Headless.Driver.Key("Up");
        Assert.Equal("1. Sınıf", Caption(router.Focused));
        app.Headless.Driver.Key("Right");
        Assert.Equal(beside, Caption(router.Focused));
        app.Headless.Driver.Key("Left");
        Assert.Equal("1. Sınıf", Caption(router.Focused));
    }

    private static string? Caption(Selectable? target)
    {
        var texts = new List<Text>();
        target?.GameObject.GetComponentsInChildren(texts);
        return texts.FirstOrDefault(t => t.Value.Length > 0)?.Value;
    }
}
