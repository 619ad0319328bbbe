using Orvanta.Scripts.Game;
using Orvanta.Scripts.Scores;
using Pekora.Runtime.Widgets;

namespace Pekora.App.Tests.Game;

/// <summary>The test's clock counts only while a question is on screen with nothing over it; a test can be left.</summary>
public sealed class TestClockTests
{
    [Theory]
    [InlineData("hint")]
    [InlineData("finish")]
    [InlineData("zoom")]
    [InlineData("leave")]
    [InlineData("ad")]
    public void The_clock_stands_still_behind_an_overlay_and_goes_on_from_where_it_was(string cover)
    {
        using var screen = new TestScreen();
        var c = screen.Controller;
        c.gameQuestions = TestScreen.Questions(3);
        c.PlayGame();
        screen.Headless.Step();
        var hint = screen.Toolkit.OpenAlert?.Find("alertButton")?.GetComponent<Button>();
        Assert.NotNull(hint);
        if (cover != "hint")
        {
            hint.Click();
            screen.Headless.RunFor(3);
            Assert.Equal("Süre : 00:03", c.timerText!.Value);
            Action open = cover switch
            {
                "finish" => () => c.ShowInfoBox(true),
                "zoom" => () => c.ZoomToQuestion(true),
                "leave" => c.AskLeaveTest,
                _ => () => c.adsLoading!.SetActive(true),
            };
            open();
        }

        screen.Headless.Step();
        Assert.False(c.ClockRunning);
        screen.Headless.RunFor(20);
        var before = cover == "hint" ? "Süre : 00:00" : "Süre : 00:03";
        Assert.Equal(before, c.timerText!.Value);

        Action close = cover switch
        {
            "hint" => () => hint.Click(),
            "finish" => () => c.ShowInfoBox(false),
            "zoom" => () => c.ZoomToQuestion(false),
            "leave" => c.StayInTest,
            _ => () => c.adsLoading!.SetActive(false),
        };
        close();
        screen.Headless.Step();
        Assert.True(c.ClockRunning);
        screen.Headless.RunFor(2);
        Assert.Equal(cover == "hint" ? "Süre : 00:02" : "Süre : 00:05", c.timerText.Value);
    }

    [Fact]
    public void Escape_asks_before_leaving_and_leaving_records_nothing_and_shows_the_menu()
    {
        using var screen = new TestScreen();
        var c = screen.Controller;
        var finished = 0;
        GameController.TestFinished += () => finished++;
        screen.Play(3);
        c.MultipleChoiceAnswer(0);
        screen.Headless.Step();

        screen.Headless.Driver.Key("Escape");
        Assert.True(c.leaveBox!.ActiveInHierarchy);
        Assert.Equal("leaveCancel", Pekora.Runtime.Input.InputRouter.For(c.Host).Focused?.GameObject.Name);
        // Escape on the question keeps the test, where it was.
        screen.Headless.Driver.Key("Escape");
        Assert.False(c.leaveBox.ActiveInHierarchy);
        Assert.True(c.gameCanvas!.ActiveInHierarchy);

        screen.Headless.Driver.Tap("leaveButton");
        screen.Headless.Driver.Tap("leaveConfirm");
        Assert.True(c.menuCanvas!.ActiveInHierarchy);
        Assert.False(c.gameCanvas.ActiveInHierarchy);
        Assert.Equal(GameState.GameOver, c.GameState);
        screen.Headless.RunFor(5);
        Assert.Equal(0, finished);
        Assert.Equal(0, ScoreManager.Instance!.TotalPoints);
        Assert.Empty(Orvanta.Scripts.Managers.QuestionManager.Instance!.QuestionInfos);
    }
}
