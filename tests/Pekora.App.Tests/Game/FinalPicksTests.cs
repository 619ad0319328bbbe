using Orvanta.Scripts.Game;
using Orvanta.Scripts.Scores;
using Pekora.App.Tests.Support;
using Pekora.Runtime.Input;

namespace Pekora.App.Tests.Game;

/// <summary>Once a finish is confirmed or the time is up, nothing the pupil does changes the result.</summary>
public sealed class FinalPicksTests : IDisposable
{
    private readonly GameFixture game = new(timerAmount: 30);

    public void Dispose() => game.Dispose();

    private GameController C => game.Controller;

    [Fact]
    public void Picks_while_the_result_is_prepared_and_in_the_review_change_nothing()
    {
        C.gameQuestions = TestScreen.Questions(4);
        C.PlayGame();
        game.Toolkit.OpenAlert!.Find("alertButton")!.GetComponent<Pekora.Runtime.Widgets.Button>()!.Click();
        game.Headless.Step();
        C.ShowInfoBox(true);
        C.FinishTest();
        game.Headless.Step();

        // The 1.8 s before the results: the screen says it is working, and neither a call nor a key picks.
        Assert.True(C.resultsPreparing!.ActiveInHierarchy);
        C.MultipleChoiceAnswer(0);
        game.Headless.Input.KeyDown(Key.D1);
        game.Headless.Step();
        Assert.True(C.longBarButtons.All(b => !b.select!.ActiveSelf));
        game.Headless.RunFor(2);
        Assert.False(C.resultsPreparing.ActiveInHierarchy);
        Assert.Equal(("0", "0", "4"), Counts());
        Assert.Equal("0", C.resultScoreText!.Value);

        // The review: answering, by call or key, and asking for the results again shows the same test.
        C.ShowFinishedTest();
        game.Headless.Step();
        C.MultipleChoiceAnswer(0);
        game.Headless.Input.KeyDown(Key.D1);
        game.Headless.Step();
        Assert.False(C.questionResults[0].answered);
        Assert.False(C.longBarButtons[0].select!.ActiveSelf);
        C.ShowInfoBox(true);
        game.Headless.Step(2);
        Assert.Equal(("0", "0", "4"), Counts());
        Assert.Equal("0", C.resultScoreText!.Value);
        Assert.Equal(0, ScoreManager.Instance!.TotalPoints);
    }

    [Fact]
    public void After_the_time_is_up_a_wrong_pick_stays_wrong_in_the_review()
    {
        C.gameQuestions = TestScreen.Questions(3);
        C.PlayGame();
        game.Toolkit.OpenAlert!.Find("alertButton")!.GetComponent<Pekora.Runtime.Widgets.Button>()!.Click();
        C.MultipleChoiceAnswer(1);
        game.Headless.RunFor(31);
        Assert.True(C.resultsBox!.ActiveInHierarchy);
        Assert.Equal(("0", "1", "2"), Counts());

        C.ShowFinishedTest();
        game.Headless.Step();
        C.MultipleChoiceAnswer(0);
        C.Next();
        game.Headless.Step();
        C.MultipleChoiceAnswer(0);
        C.ShowInfoBox(true);
        game.Headless.Step(2);

        Assert.Equal(("0", "1", "2"), Counts());
        Assert.Equal(1, C.questionResults[0].choosenAnswer);
        // The answer buttons of the review are read-only.
        Assert.All(C.longBarButtons.Where(b => b.GameObject.ActiveSelf), b => Assert.False(b.GameObject.GetComponent<Pekora.Runtime.Widgets.Button>()!.Interactable));
    }

    [Fact]
    public void A_second_confirmation_does_not_finish_twice()
    {
        var finished = 0;
        GameController.TestFinished += () => finished++;
        C.gameQuestions = TestScreen.Questions(2);
        C.PlayGame();
        C.FinishTest();
        game.Headless.Step();
        C.FinishTest();
        game.Headless.RunFor(4);
        Assert.Equal(1, finished);
    }

    private (string Correct, string Wrong, string Blank) Counts() =>
        (C.resultCorrectAnswersText!.Value, C.resultWrongAnswersText!.Value, C.resultBlankAnswersText!.Value);
}
