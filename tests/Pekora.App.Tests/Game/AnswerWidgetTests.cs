using Orvanta.Scripts.Game;
using Orvanta.Scripts.UI.Game;
using Pekora.Runtime.Headless;
using Pekora.Runtime.Widgets;

namespace Pekora.App.Tests.Game;

public sealed class AnswerWidgetTests
{
    private readonly HeadlessHost headless = new();

    [Theory]
    [InlineData(new[] { false, false, false, false }, false, 10f, 20f)]
    [InlineData(new[] { false, true, false, false }, true, 0f, 0f)]
    [InlineData(new[] { true, true, true, true }, false, 50f, 100f)]
    public void A_row_is_laid_out_by_how_many_of_its_buttons_are_switched_on(bool[] switchedOn, bool spacersShown, float margin, float spacing)
    {
        var row = Row(switchedOn.Length);
        row.layout!.Padding = new Padding(10, 0, 10, 0);
        row.layout.Spacing = 20;
        row.leftSpace!.SetActive(false);
        row.rightSpace!.SetActive(false);
        for (var i = 0; i < switchedOn.Length; i++)
        {
            row.answers[i].GameObject.SetActive(switchedOn[i]);
        }

        // Hide the row's parent: a button's own flag counts, not what its parents show.
        row.GameObject.Parent!.SetActive(false);
        row.CheckAnswers();

        Assert.Equal(spacersShown, row.leftSpace.ActiveSelf);
        Assert.Equal(spacersShown, row.rightSpace.ActiveSelf);
        Assert.Equal((margin, margin), (row.layout.Padding.Left, row.layout.Padding.Right));
        Assert.Equal(spacing, row.layout.Spacing);
    }

    [Fact]
    public void Zooming_a_picture_shows_its_drawable_and_zooming_nothing_hides_and_clears()
    {
        var view = headless.Host.CreateObject("zoom");
        var image = view.CreateChild("image").AddComponent<Image>();
        var zoom = view.AddComponent<ZoomHandler>(z => z.image = image);
        view.SetActive(false);
        var sender = headless.Host.CreateObject("picture").AddComponent<Image>();
        sender.Sprite = new Sprite(new PixelImage(2, 2, new byte[16]));

        zoom.ZoomImage(sender);
        Assert.True(view.ActiveSelf);
        Assert.Same(sender.Sprite, image.Sprite);

        zoom.ZoomImage(null);
        Assert.False(view.ActiveSelf);
        Assert.Null(image.Sprite);
    }

    [Fact]
    public void Zooming_text_copies_it_and_select_moves_the_mark()
    {
        var view = headless.Host.CreateObject("zoom");
        var text = view.CreateChild("text").AddComponent<Text>();
        var zoom = view.AddComponent<ZoomHandler>(z => z.text = text);
        var source = headless.Host.CreateObject("q").AddComponent<Text>();
        source.Value = "Işık nasıl kırılır?";
        zoom.ZoomText(source);
        Assert.Equal("Işık nasıl kırılır?", text.Value);
        zoom.ZoomText(null);
        Assert.False(view.ActiveSelf);

        var mark = headless.Host.CreateObject("select");
        var answer = headless.Host.CreateObject("a").AddComponent<AnswerUI>(a => a.select = mark);
        answer.Select(false);
        Assert.False(mark.ActiveSelf);
        Assert.False(answer.Selected);
        answer.Select(true);
        Assert.True(mark.ActiveSelf);
        Assert.True(answer.Selected);
    }

    [Fact]
    public void Two_pictures_with_one_link_hash_alike_but_stay_different()
    {
        var a = new QuestionImage { link = "https://resim.example/a.png" };
        var b = new QuestionImage { link = "https://resim.example/a.png" };
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.NotEqual(a, b);
        Assert.Equal(2, new HashSet<QuestionImage> { a, b }.Count);
    }

    private ShortAnswersContainer Row(int buttons)
    {
        var parent = headless.Host.CreateObject("bar");
        var rowObj = parent.CreateChild("row");
        var layout = rowObj.AddComponent<HorizontalLayoutGroup>();
        var left = rowObj.CreateChild("left");
        var answers = Enumerable.Range(0, buttons).Select(i => rowObj.CreateChild($"b{i}").AddComponent<AnswerUI>()).ToArray();
        var right = rowObj.CreateChild("right");
        return rowObj.AddComponent<ShortAnswersContainer>(r =>
        {
            r.layout = layout;
            r.leftSpace = left;
            r.rightSpace = right;
            r.answers = answers;
        });
    }
}
