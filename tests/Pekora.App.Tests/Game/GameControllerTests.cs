using Orvanta.Scripts.Game;

namespace Pekora.App.Tests.Game;

public sealed class GameControllerTests
{
    [Fact]
    public void Playing_five_questions_starts_at_the_first_with_blank_results()
    {
        using var screen = new TestScreen();
        var c = screen.Controller;
        screen.Play(5);

        Assert.Equal("Soru : 1/5", c.quizCounter!.Value);
        Assert.Equal("Soru 1", c.questionNumberText!.Value);
        Assert.True(TestScreen.DisabledLook(c.previousButton));
        Assert.True(TestScreen.Enabled(c.nextButton));
        Assert.Equal("Süre : 00:00", c.timerText!.Value);
        Assert.Equal("Bitir", c.finishButtonText!.Value);
        Assert.Equal(GameState.Playing, c.GameState);
        Assert.Equal(5, c.questionResults.Count);
        Assert.All(c.questionResults, r => Assert.Equal((false, 0), (r.answered, r.choosenAnswer)));
        Assert.True(c.gameCanvas!.ActiveSelf);
        Assert.False(c.menuCanvas!.ActiveSelf);
        Assert.True(c.questionDisplay!.IsShown);
        Assert.Equal("Soru metni 1", c.questionDisplay.Value);
    }

    [Fact]
    public void Next_and_previous_keep_the_buttons_right_at_both_ends()
    {
        using var screen = new TestScreen();
        var c = screen.Controller;
        screen.Play(5);

        for (var i = 0; i < 4; i++)
        {
            c.nextButton!.Click();
        }

        Assert.Equal(4, c.currentQuestion);
        Assert.Equal("Soru : 5/5", c.quizCounter!.Value);
        Assert.True(TestScreen.DisabledLook(c.nextButton));
        Assert.False(c.nextButton!.Click());
        Assert.Equal(4, c.currentQuestion);
        Assert.True(TestScreen.Enabled(c.previousButton));

        for (var i = 0; i < 3; i++)
        {
            c.Previous();
        }

        Assert.Equal(1, c.currentQuestion);
        c.Previous();
        Assert.Equal(0, c.currentQuestion);
        Assert.True(TestScreen.DisabledLook(c.previousButton));
        Assert.True(TestScreen.Enabled(c.nextButton));
        Assert.Equal("Soru 1", c.questionNumberText!.Value);
    }

    [Fact]
    public void A_single_question_test_disables_both_buttons()
    {
        using var screen = new TestScreen();
        screen.Play(1);
        Assert.True(TestScreen.DisabledLook(screen.Controller.nextButton));
        Assert.True(TestScreen.DisabledLook(screen.Controller.previousButton));
    }

    [Theory]
    [InlineData(75, "Süre : 01:15")]
    [InlineData(3600, "Süre : 60:00")]
    [InlineData(6000, "Süre : 100:00")]
    [InlineData(6125, "Süre : 102:05")]
    public void The_timer_counts_up_in_minutes_and_seconds(int seconds, string expected)
    {
        using var screen = new TestScreen(timerAmount: 5000 + 3000);
        screen.Play(3);
        screen.Headless.RunFor(seconds);
        Assert.Equal(expected, screen.Controller.timerText!.Value);
        Assert.Equal(seconds, screen.Controller.timeElapsed);
    }

    [Fact]
    public void Setting_the_state_to_its_current_value_raises_nothing()
    {
        using var screen = new TestScreen();
        var changes = new List<(GameState, GameState)>();
        GameController.GameStateChanged += (n, o) => changes.Add((n, o));
        screen.Play(2);
        screen.Controller.GameState = GameState.Playing;
        screen.Controller.ShowMenu();
        screen.Controller.GameState = GameState.GameOver;

        Assert.Equal([(GameState.Playing, GameState.Prepare), (GameState.GameOver, GameState.Playing)], changes);
    }

    [Fact]
    public void Reviewing_a_finished_test_of_three_starts_at_the_first_question()
    {
        using var screen = new TestScreen();
        var c = screen.Controller;
        screen.Play(3);
        c.Next();
        c.Next();
        c.FinishTest();
        screen.Headless.RunFor(2);
        Assert.True(c.resultsBox!.ActiveSelf);

        c.ShowFinishedTest();

        Assert.Equal(0, c.currentQuestion);
        Assert.Equal("Soru : 1/3", c.quizCounter!.Value);
        Assert.True(TestScreen.DisabledLook(c.previousButton));
        Assert.True(TestScreen.Enabled(c.nextButton));
        Assert.Equal("Sonuçlar", c.finishButtonText!.Value);
        Assert.True(c.questionBox!.ActiveSelf);
        Assert.False(c.resultsBox.ActiveSelf);
    }

    [Fact]
    public void Leaving_to_the_menu_stops_every_routine_and_later_time_changes_nothing()
    {
        using var screen = new TestScreen();
        var c = screen.Controller;
        screen.Play(3);
        screen.Headless.RunFor(5);
        Assert.NotEmpty(screen.Headless.Host.Routines.RunningOf(c));

        c.ShowMenu();
        var timer = c.timerText!.Value;
        c.adsLoading!.SetActive(true);
        c.hideAdsLoading = true;
        screen.Headless.RunFor(10);

        Assert.Empty(screen.Headless.Host.Routines.RunningOf(c));
        Assert.Equal(timer, c.timerText.Value);
        Assert.Equal(5, c.timeElapsed);
        Assert.True(c.adsLoading.ActiveSelf);
        Assert.True(c.menuCanvas!.ActiveSelf);
        Assert.False(c.gameCanvas!.ActiveSelf);
        Assert.Equal(GameState.GameOver, c.GameState);
    }

    [Fact]
    public void The_ad_overlay_is_hidden_within_a_tenth_of_a_second_of_the_close_callback()
    {
        using var screen = new TestScreen();
        var c = screen.Controller;
        c.adsLoading!.SetActive(true);
        c.hideAdsLoading = true;
        screen.Headless.RunFor(0.1);
        Assert.False(c.adsLoading.ActiveSelf);
        Assert.False(c.hideAdsLoading);
    }

    [Fact]
    public void Time_up_shows_the_results_once_and_reports_game_over_after_test_finished()
    {
        using var screen = new TestScreen(timerAmount: 30);
        var c = screen.Controller;
        var events = new List<string>();
        GameController.TestFinished += () => events.Add("finished");
        GameController.GameStateChanged += (n, _) => events.Add(n.ToString());
        screen.Play(4);
        c.MultipleChoiceAnswer(0);

        screen.Headless.RunFor(31);

        Assert.Equal(["Playing", "finished", "GameOver"], events);
        Assert.True(c.resultsBox!.ActiveSelf);
        Assert.Equal("Süre : 00:00", c.timerText!.Value);
        Assert.Equal("00:30", c.resultTimeText!.Value);
        Assert.Equal(("1", "0", "3", "25"), (c.resultCorrectAnswersText!.Value, c.resultWrongAnswersText!.Value, c.resultBlankAnswersText!.Value, c.resultScoreText!.Value));

        c.ShowMenu();
        Assert.Equal(["Playing", "finished", "GameOver"], events);
        Assert.Equal(4, Orvanta.Scripts.Managers.QuestionManager.Instance!.QuestionInfos.Count);
        Assert.Equal(25, Orvanta.Scripts.Scores.ScoreManager.Instance!.TotalPoints);
    }

    [Fact]
    public void A_new_controller_replaces_the_older_and_destroys_its_object()
    {
        using var screen = new TestScreen();
        var older = screen.Controller;
        screen.Headless.Host.Scenes.Load("Main");
        Assert.NotSame(older, GameController.Instance);
        Assert.True(older.GameObject.IsDestroyed);
        Assert.Same(screen.Controller, GameController.Instance);
    }
}
