using Orvanta.Scripts.Database;
using Orvanta.Scripts.Game;
using Pekora.Platform.Json;

namespace Pekora.App.Tests.Game;

public sealed class QuestionConversionTests
{
    private const string TwoAnswers = """[{"choice":"Elma","isCorrect":false},{"choice":"Armut","isCorrect":true,"extra":1}]""";

    [Theory]
    [InlineData("a.png||b.png", "c.png", new[] { "a.png", "b.png", "c.png" })]
    [InlineData("a.png|b.png", "", new[] { "a.png", "b.png" })]
    [InlineData("||", null, new string[0])]
    [InlineData(null, null, new string[0])]
    [InlineData(" a.png ||b.png", "", new[] { " a.png ", "b.png" })]
    [InlineData("a.png||b.png", "a.png", new[] { "a.png", "b.png", "a.png" })]
    public void Picture_links_are_split_at_every_bar_kept_untrimmed_and_the_single_link_comes_last(string? links, string? link, string[] expected)
    {
        var question = new QuestionEntry { answers = TwoAnswers, image_urls = links!, image_url = link! }.ToQuestion();

        Assert.Equal(expected, question.images.Select(i => i.link));
        Assert.All(question.images, i => Assert.Null(i.sprite));
    }

    [Fact]
    public void The_record_becomes_a_new_question_with_its_answers_and_fields()
    {
        var entry = new QuestionEntry { title = "Hangisi meyvedir?", answers = TwoAnswers, score = 5, difficulty = "kolay", explanation = "Armut bir meyvedir." };

        var question = entry.ToQuestion();

        Assert.Equal("Hangisi meyvedir?", question.title);
        Assert.Equal("Armut bir meyvedir.", question.explanation);
        Assert.Equal("", new QuestionEntry { answers = "[]", explanation = null! }.ToQuestion().explanation);
        Assert.Equal(5, question.score);
        Assert.Equal("kolay", question.difficulty);
        Assert.Equal(["Elma", "Armut"], question.answers.Select(a => a.choice));
        Assert.Equal(1, question.CorrectAnswer());
        Assert.NotSame(question, entry.ToQuestion());
        Assert.Empty(new QuestionEntry { answers = "[]" }.ToQuestion().answers);
        // A missing key leaves its default.
        Assert.Equal(["", "x"], new QuestionEntry { answers = """[{"isCorrect":true},{"choice":"x"}]""" }.ToQuestion().answers.Select(a => a.choice));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("""{"choice":"a"}""")]
    [InlineData("[1, 2]")]
    [InlineData("[null]")]
    [InlineData("[{\"choice\":\"a\"}")]
    public void An_answers_text_that_is_not_an_array_of_answers_fails_the_conversion(string? answers)
    {
        Assert.Throws<JsonReadException>(() => new QuestionEntry { answers = answers! }.ToQuestion());
    }
}
