using Orvanta.Scripts.Game;
using Pekora.App.Tests.Support;
using Pekora.Runtime.Widgets;

namespace Pekora.App.Tests.Game;

public sealed class PresentationTests : IAsyncLifetime
{
    private PictureServer server = null!;
    private readonly GameFixture game = new();

    private GameController C => game.Controller;

    public async Task InitializeAsync() => server = await PictureServer.StartAsync();

    public async Task DisposeAsync()
    {
        game.Dispose();
        await server.DisposeAsync();
    }

    [Fact]
    public void Pictures_a_b_a_give_two_rows_of_two_and_one_from_the_cache()
    {
        var a = server.Url("/pic/64/a");
        var b = server.Url("/pic/32/b");
        var question = Question(4, a, b, a);
        CacheAndPlay([question]);

        Assert.False(C.textOnly);
        Assert.True(C.imageDisplay!.ActiveSelf);
        Assert.True(C.imageText!.IsShown);
        Assert.False(C.questionDisplay!.IsShown);
        var rows = C.imageDisplayContainer!.Children;
        Assert.Equal(2, rows.Count);
        var pictures = rows.Select(r => r.Children[0].Children.Select(i => i.GetComponentInChildren<Image>()!).ToArray()).ToArray();
        Assert.Equal([2, 1], pictures.Select(p => p.Length));
        Assert.Equal([64, 64, 32], pictures.SelectMany(p => p).Select(i => i.Sprite!.Width));
        Assert.Same(question.images[0].sprite, pictures[0][1].Sprite);
    }

    [Theory]
    // Four different pictures: two a line, a 2 × 2 grid of equal cells.
    [InlineData(4, 2, 2)]
    // Two pictures: one above the other, each the full width.
    [InlineData(2, 1, 2)]
    public void Single_picture_rows_go_two_a_line_from_three_on(int count, int columns, int lines)
    {
        CacheAndPlay([Question(4, [.. Enumerable.Range(0, count).Select(i => server.Url($"/pic/16/p{i}"))])]);
        var cells = C.imageDisplayContainer!.Children.Select(r => r.GetComponent<RectTransform>()!.Rect).ToArray();

        Assert.Equal(columns, cells.Select(c => c.X).Distinct().Count());
        Assert.Equal(lines, cells.Select(c => c.Y).Distinct().Count());
        Assert.Single(cells.Select(c => (c.Width, c.Height)).Distinct());
        var area = C.imageDisplayContainer.GetComponent<RectTransform>()!.Rect;
        Assert.All(cells, c => Assert.True(area.Contains(c.X + 1, c.Y + 1) && c.Right <= area.Right + 0.01f && c.Bottom <= area.Bottom + 0.01f));
    }

    [Fact]
    public void A_second_visit_reuses_the_loaded_pictures_without_reading_files()
    {
        var a = server.Url("/pic/16/a");
        CacheAndPlay([Question(4, a), Question(4)]);
        var sprite = C.gameQuestions[0].images[0].sprite;
        Assert.NotNull(sprite);

        File.Delete(C.CachePathOf(a));
        C.Next();
        C.Previous();
        game.Headless.Step(2);

        Assert.Same(sprite, C.gameQuestions[0].images[0].sprite);
        Assert.False(C.textOnly);
    }

    [Fact]
    public void Leaving_to_the_menu_releases_the_pictures_of_the_test()
    {
        CacheAndPlay([Question(4, server.Url("/pic/16/a"))]);
        var texture = C.gameQuestions[0].images[0].texture!;
        C.ShowMenu();
        Assert.True(texture.IsReleased);
        Assert.Null(C.gameQuestions[0].images[0].sprite);
    }

    [Fact]
    public void A_picture_missing_from_the_cache_leaves_an_empty_slot_in_picture_mode()
    {
        CacheAndPlay([Question(3, server.Url("/missing/x"))], cache: false);
        Assert.False(C.textOnly);
        var slot = C.imageDisplayContainer!.Children[0].Children[0].Children[0].GetComponentInChildren<Image>()!;
        Assert.Null(slot.Sprite);
    }

    [Fact]
    public void A_picture_whose_file_cannot_be_decoded_shows_the_question_as_text()
    {
        var link = server.Url("/pic/16/z");
        game.Controller.imageLinks = [];
        Directory.CreateDirectory(game.Paths.CacheDir);
        File.WriteAllText(C.CachePathOf(link), "bozuk");
        Play([Question(4, link)]);

        Assert.True(C.textOnly);
        Assert.True(C.questionDisplay!.IsShown);
        Assert.True(C.longBarButtonsContainer!.ActiveSelf);
        Assert.False(C.shortBarButtonsContainer!.ActiveSelf);
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(4, false)]
    [InlineData(5, true)]
    public void The_short_bar_shows_its_second_row_only_beyond_four_answers(int answers, bool secondRow)
    {
        CacheAndPlay([Question(answers, server.Url("/pic/16/a"))]);

        Assert.True(C.shortBarButtonsContainer!.ActiveSelf);
        Assert.Equal(secondRow, C.shortAnswersContainers[1].GameObject.ActiveSelf);
        Assert.Equal(Enumerable.Range(0, 5).Select(i => i < answers), C.shortBarButtons.Select(b => b.GameObject.ActiveSelf));
        Assert.Equal("Şık 1", C.shortBarButtons[0].answerText!.Value);
    }

    [Fact]
    public void Six_answers_on_five_buttons_show_the_first_five()
    {
        Play([Question(6)]);
        Assert.All(C.longBarButtons, b => Assert.True(b.GameObject.ActiveSelf));
        Assert.Equal("Şık 5", C.longBarButtons[4].answerText!.Value);
    }

    [Fact]
    public void A_question_without_answers_shows_neither_bar()
    {
        Play([Question(0)]);
        Assert.False(C.longBarButtonsContainer!.ActiveSelf);
        Assert.False(C.shortBarButtonsContainer!.ActiveSelf);
    }

    [Fact]
    public void During_the_test_a_revisited_question_shows_only_its_pick()
    {
        Play([Question(4), Question(4)]);
        C.MultipleChoiceAnswer(2);
        C.Next();
        game.Headless.Step();
        C.Previous();
        game.Headless.Step();

        Assert.Equal([false, false, true, false], C.longBarButtons.Take(4).Select(b => b.select!.ActiveSelf));
    }

    [Fact]
    public void The_review_marks_a_wrong_pick_a_correct_pick_and_a_blank()
    {
        // Answer 1 is the correct one in every question.
        Play([Question(4, correct: 1), Question(4, correct: 1), Question(4, correct: 1)]);
        C.MultipleChoiceAnswer(3);
        C.Next();
        C.MultipleChoiceAnswer(1);
        C.FinishTest();
        game.Headless.RunFor(2);
        C.ShowFinishedTest();
        game.Headless.Step();

        // (ticks, crosses) as the indices of the buttons that show them.
        Assert.Equal(("1", "3"), (Shown(b => b.tick), Shown(b => b.cross)));
        C.Next();
        game.Headless.Step();
        Assert.Equal(("1", ""), (Shown(b => b.tick), Shown(b => b.cross)));
        Assert.False(C.reviewBlankLabel!.ActiveSelf);
        C.Next();
        game.Headless.Step();
        // A blank question shows its correct answer too, and says it was left blank.
        Assert.Equal(("1", ""), (Shown(b => b.tick), Shown(b => b.cross)));
        Assert.True(C.reviewBlankLabel.ActiveInHierarchy);
        Assert.All(C.longBarButtons, b => Assert.False(b.select!.ActiveSelf));

        string Shown(Func<Orvanta.Scripts.UI.Game.AnswerUI, Pekora.Runtime.Core.GameObject?> mark) =>
            string.Join(",", C.longBarButtons.Select((b, i) => (b, i)).Where(x => mark(x.b)!.ActiveSelf).Select(x => x.i));
    }

    [Fact]
    public void With_no_flagged_answer_the_first_is_correct_in_the_tally_and_the_review_alike()
    {
        // Picked first answer, blank, and a second flagged answer of two.
        var twoFlagged = Question(3, correct: 0);
        twoFlagged.answers[2].isCorrect = true;
        Play([Question(3, correct: -1), Question(3, correct: -1), twoFlagged]);
        C.MultipleChoiceAnswer(0);
        C.Next();
        C.Next();
        C.MultipleChoiceAnswer(2);
        C.FinishTest();
        game.Headless.RunFor(2);
        Assert.Equal(("2", "0", "1"), (C.resultCorrectAnswersText!.Value, C.resultWrongAnswersText!.Value, C.resultBlankAnswersText!.Value));

        C.ShowFinishedTest();
        game.Headless.Step();
        Assert.Equal(("0", ""), (Shown(b => b.tick), Shown(b => b.cross)));
        C.Next();
        game.Headless.Step();
        Assert.Equal(("0", ""), (Shown(b => b.tick), Shown(b => b.cross)));
        Assert.True(C.reviewBlankLabel!.ActiveInHierarchy);
        C.Next();
        game.Headless.Step();
        // A pick that counted is ticked where it was made, never crossed.
        Assert.Equal(("2", ""), (Shown(b => b.tick), Shown(b => b.cross)));

        string Shown(Func<Orvanta.Scripts.UI.Game.AnswerUI, Pekora.Runtime.Core.GameObject?> mark) =>
            string.Join(",", C.longBarButtons.Select((b, i) => (b, i)).Where(x => mark(x.b)!.ActiveSelf).Select(x => x.i));
    }

    [Fact]
    public void With_no_flagged_answer_the_review_treats_the_first_as_correct()
    {
        var question = Question(3, correct: -1);
        Play([question]);
        C.MultipleChoiceAnswer(2);
        C.FinishTest();
        game.Headless.RunFor(2);
        Assert.Equal("0", C.resultCorrectAnswersText!.Value);
        C.ShowFinishedTest();
        game.Headless.Step();
        Assert.True(C.longBarButtons[0].tick!.ActiveSelf);
        Assert.True(C.longBarButtons[2].cross!.ActiveSelf);
    }

    [Fact]
    public void The_review_explains_each_answer_under_its_bar_and_the_arrow_and_page_keys_scroll_a_long_explanation()
    {
        // The longest explanation the content allows, 400 characters.
        var longest = string.Concat(Enumerable.Repeat("Bir kesrin payı ile paydası aynı sayıyla çarpılırsa değeri değişmez. ", 7))[..400];
        var text = Question(5, correct: 1);
        text.explanation = longest;
        var plain = Question(4, correct: 1);
        var picture = Question(4, 1, server.Url("/pic/64/a"));
        picture.explanation = "Karenin dört kenarı eşittir.";
        CacheAndPlay([text, plain, picture]);
        // The first question's zoom hint is a modal alert; the keys reach the screen once it is closed.
        game.Headless.Driver.Tap("alertButton");

        // The test itself explains nothing.
        Assert.False(C.longBarExplanation!.GameObject.ActiveInHierarchy);
        C.FinishTest();
        game.Headless.RunFor(2);
        C.ShowFinishedTest();
        game.Headless.Step(2);

        var card = C.longBarExplanation;
        Assert.True(card.GameObject.ActiveInHierarchy);
        Assert.Equal(longest, card.explanationText!.Value);
        var lastAnswer = C.longBarButtons[4].GameObject.RequireComponent<Pekora.Runtime.Widgets.RectTransform>().Rect;
        var cardRect = card.GameObject.RequireComponent<Pekora.Runtime.Widgets.RectTransform>().Rect;
        Assert.True(cardRect.Y >= lastAnswer.Bottom, $"the explanation at {cardRect} is not under the answers ending at {lastAnswer.Bottom}");
        var problems = Pekora.Runtime.Testing.LayoutAudit.Problems(game.Headless.Host);
        Assert.True(problems.Count == 0, string.Join("; ", problems));

        // From the top: an arrow scrolls a step, a page key further, the up keys back to the top.
        Assert.Equal(1, card.scroll!.VerticalNormalizedPosition);
        game.Headless.Driver.Key("Down");
        var afterArrow = card.scroll.VerticalNormalizedPosition;
        game.Headless.Driver.Key("PageDown");
        Assert.True(afterArrow is > 0.0001f and < 0.9999f, $"{afterArrow} {card.scroll.Overflow} {cardRect} {card.scroll.Rect.Rect} {card.explanationText.Rect.Rect}");
        Assert.True(card.scroll.VerticalNormalizedPosition < afterArrow);
        game.Headless.Driver.Key("PageUp");
        game.Headless.Driver.Key("Up");
        Assert.Equal(1, card.scroll.VerticalNormalizedPosition);

        // A question without one shows none; a picture question shows it under its tiles, from its start.
        game.Headless.Driver.Key("Down");
        C.Next();
        game.Headless.Step(2);
        Assert.False(card.GameObject.ActiveInHierarchy);
        C.Next();
        game.Headless.Step(2);
        Assert.False(card.GameObject.ActiveInHierarchy);
        Assert.True(C.shortBarExplanation!.GameObject.ActiveInHierarchy);
        Assert.Equal("Karenin dört kenarı eşittir.", C.shortBarExplanation.explanationText!.Value);
        C.Previous();
        C.Previous();
        game.Headless.Step(2);
        Assert.Equal(1, card.scroll.VerticalNormalizedPosition);
    }

    private static Question Question(int answers, params string[] links) => Question(answers, 0, links);

    private static Question Question(int answers, int correct, params string[] links) => new()
    {
        title = "Resimdeki şekil hangisidir?",
        answers = [.. Enumerable.Range(0, answers).Select(a => new Answer { choice = $"Şık {a + 1}", isCorrect = a == correct })],
        images = [.. links.Select(l => new QuestionImage { link = l })],
    };

    private void CacheAndPlay(List<Question> questions, bool cache = true)
    {
        if (cache)
        {
            C.imageLinks = [.. questions.SelectMany(q => q.images).Select(i => i.link)];
            Assert.True(game.Run(C.CacheImages()));
        }

        Play(questions);
    }

    private void Play(List<Question> questions)
    {
        C.gameQuestions = questions;
        C.PlayGame();
        Assert.True(game.Headless.RunUntil(() => C.longBarButtonsContainer!.ActiveSelf || C.shortBarButtonsContainer!.ActiveSelf || C.questionDisplay!.IsShown || C.imageText!.IsShown, 5));
        game.Headless.Step();
    }
}
