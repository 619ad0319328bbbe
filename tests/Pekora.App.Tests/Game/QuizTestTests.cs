using Orvanta.Scripts.Game;
using Orvanta.Scripts.Managers;
using Pekora.App.Tests.Support;
using Pekora.Runtime.Widgets;

namespace Pekora.App.Tests.Game;

/// <summary>A test is a value: a topic test, questions of several topics and an untimed test play through the same screens.</summary>
public sealed class QuizTestTests : IDisposable
{
    private static readonly QuestionSource Fractions = new("3", "3. Sınıf", "3-mat", "Matematik", "3-mat-1", "Kesirler", "3-mat-1-a", "Kesirleri Tanıyalım");
    private static readonly QuestionSource Shapes = new("3", "3. Sınıf", "3-mat", "Matematik", "3-mat-2", "Geometri", "3-mat-2-a", "Üçgenler");
    private static readonly QuestionSource Animals = new("4", "4. Sınıf", "4-fen", "Fen Bilimleri", "4-fen-1", "Canlılar", "4-fen-1-a", "Hayvanlar");

    private readonly GameFixture game = new(timerAmount: 5);

    private GameController C => game.Controller;

    public void Dispose() => game.Dispose();

    [Fact]
    public void A_topic_test_files_its_statistics_under_its_topic_even_when_the_menu_holds_another()
    {
        game.SelectInMenu(new QuestionSource("9", "9. Sınıf", "9-x", "Başka Ders", "9-x-1", "Başka Ünite", "9-x-1-a", "Başka Konu"));
        Play(QuizTest.ForTopic(Fractions, TestScreen.Questions(2)));
        Answer(0, 1);
        Finish();

        Assert.Equal("3. Sınıf > Matematik > Kesirler > Kesirleri Tanıyalım", C.breadCrumbsText!.Value);
        Assert.All(QuestionManager.Instance!.QuestionInfos, i => Assert.Equal(("3", "3-mat", "3-mat-1", "3-mat-1-a"), (i.class_id, i.lesson_id, i.unit_id, i.topic_id)));
        Assert.Equal([(true, true), (true, false)], QuestionManager.Instance.QuestionInfos.Select(i => (i.answered, i.correctlyAnswered)));
    }

    public static TheoryData<string, QuestionSource[], string> MixedTests => new()
    {
        { "one lesson", [Fractions, Shapes, Fractions], "3. Sınıf > Matematik" },
        { "two classes", [Fractions, Animals, Shapes], "" },
    };

    [Theory]
    [MemberData(nameof(MixedTests))]
    public void Questions_of_several_topics_land_each_on_its_own_topic(string caseName, QuestionSource[] sources, string crumbs)
    {
        _ = caseName;
        var questions = TestScreen.Questions(sources.Length);
        Play(new QuizTest(questions.Zip(sources, (q, s) => new TestQuestion(q, s)), TestTiming.PerTopic));
        // Wrong on the first, right on the second, the third left blank.
        Answer(1, 0);
        Finish();

        Assert.Equal(crumbs, C.breadCrumbsText!.Value);
        Assert.Equal(crumbs.Length > 0, C.breadCrumbsText.GameObject.ActiveSelf);
        var filed = QuestionManager.Instance!.QuestionInfos.Select(i => (i.topic_id, i.class_id, i.answered, i.correctlyAnswered));
        Assert.Equal(
            [(sources[1].TopicId, sources[1].ClassId, true, true), (sources[0].TopicId, sources[0].ClassId, true, false), (sources[2].TopicId, sources[2].ClassId, false, false)],
            filed);
    }

    [Fact]
    public void A_test_without_a_timer_outlasts_the_topic_allowance_and_counts_its_time()
    {
        Play(new QuizTest(TestScreen.Questions(2).Select(q => new TestQuestion(q, Animals)), TestTiming.None));
        game.Headless.RunFor(20);

        Assert.False(C.resultsBox!.ActiveSelf);
        Assert.Equal("Süre : 00:20", C.timerText!.Value);
        Answer(0);
        Finish();
        Assert.Equal("00:20", C.resultTimeText!.Value);
    }

    [Fact]
    public void A_total_allowance_ends_the_test_at_its_own_time()
    {
        Play(new QuizTest(TestScreen.Questions(2).Select(q => new TestQuestion(q, Animals)), TestTiming.Total(8)));
        game.Headless.RunFor(6);
        Assert.False(C.resultsBox!.ActiveSelf);
        game.Headless.RunFor(3);
        Assert.True(C.resultsBox.ActiveSelf);
    }

    [Fact]
    public void A_test_that_shows_answers_at_once_marks_the_pick_and_keeps_it()
    {
        Play(new QuizTest(TestScreen.Questions(2).Select(q => new TestQuestion(q, Animals)), TestTiming.None, showAnswersAfterPick: true));
        var bar = C.longBarButtons;
        C.MultipleChoiceAnswer(2);
        C.MultipleChoiceAnswer(0);

        Assert.Equal(2, C.questionResults[0].choosenAnswer);
        Assert.True(bar[0].tick!.ActiveSelf);
        Assert.True(bar[2].cross!.ActiveSelf);
        Assert.False(bar[2].select!.ActiveSelf);
    }

    private void Play(QuizTest test)
    {
        C.Play(test);
        game.Headless.Step(2);
        if (game.Toolkit.OpenAlert?.Find("alertButton")?.GetComponent<Button>() is { } close)
        {
            close.Click();
        }

        game.Headless.Step();
        Assert.Same(test, C.Test);
    }

    private void Answer(params int[] picks)
    {
        for (var i = 0; i < picks.Length; i++)
        {
            C.MultipleChoiceAnswer(picks[i]);
            if (i < picks.Length - 1)
            {
                C.Next();
            }
        }
    }

    private void Finish() => game.FinishTest();
}
