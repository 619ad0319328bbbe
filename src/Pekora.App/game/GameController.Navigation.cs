using System.Globalization;
using Pekora.Runtime.Widgets;

namespace Orvanta.Scripts.Game;

public sealed partial class GameController
{
    /// <summary>
    /// Starts a test over <see cref="gameQuestions"/>: the test prepared by the loading when it holds these questions,
    /// else these questions under the topic chosen last.
    /// </summary>
    public void PlayGame()
    {
        Test = prepared is { } ready && ready.Questions.Select(q => q.Question).SequenceEqual(gameQuestions)
            ? ready
            : QuizTest.ForTopic(chosenSource ?? QuestionSource.None, gameQuestions);
        prepared = null;
        currentQuestion = 0;
        ResetClock();
        isGameOver = false;
        isTestFinished = false;
        picksFinal = false;
        finishedTally = null;
        questionCount = gameQuestions.Count;
        questionResults.Clear();
        for (var i = 0; i < gameQuestions.Count; i++)
        {
            questionResults.Add(new QuestionResult());
        }

        SetText(timerText, "Süre : 00:00");
        WriteCounters();
        var crumbs = Test.BreadCrumbs;
        SetText(breadCrumbsText, crumbs);
        // No empty band where there is no selection to show.
        breadCrumbsText?.GameObject.SetActive(crumbs.Length > 0);
        reviewCaption?.SetActive(false);
        resultsPreparing?.SetActive(false);
        SetText(finishButtonText, "Bitir");
        SetText(leaveButtonText, "Testi bırak");
        leaveBox?.SetActive(false);

        ShowCanvas(gameCanvas);
        questionBox?.SetActive(true);
        resultsBox?.SetActive(false);

        GameState = GameState.Playing;

        longBarButtonsContainer?.SetActive(false);
        shortBarButtonsContainer?.SetActive(false);

        SetNavigation(nextButton, questionCount > 1);
        SetNavigation(previousButton, false);

        ResetScore();

        StartNextQuestion();
        RefreshClock();
    }

    /// <summary>Moves one question forward. The disabled Next button is what keeps it from passing the last question.</summary>
    public void Next()
    {
        currentQuestion++;
        if (currentQuestion >= questionCount - 1)
        {
            SetNavigation(nextButton, false);
        }

        WriteCounters();
        SetNavigation(previousButton, true);
        StartNextQuestion();
    }

    /// <summary>Moves one question back.</summary>
    public void Previous()
    {
        currentQuestion--;
        if (currentQuestion <= 0)
        {
            SetNavigation(previousButton, false);
        }

        WriteCounters();
        SetNavigation(nextButton, questionCount > 1);
        StartNextQuestion();
    }

    /// <summary>Records a pick on the current question and moves the selection mark to it; nothing once the picks are final.</summary>
    public void MultipleChoiceAnswer(int buttonIndex)
    {
        if (picksFinal || currentQuestion < 0 || currentQuestion >= questionResults.Count)
        {
            // After the finish the result must not change; with no test on screen a stray key must not throw.
            return;
        }

        var result = questionResults[currentQuestion];
        if (Test.ShowAnswersAfterPick && result.answered)
        {
            // The right answer is already shown: a second pick would only copy it.
            return;
        }

        result.answered = true;
        result.choosenAnswer = buttonIndex;
        result.textOnly = textOnly;

        var bar = textOnly ? longBarButtons : shortBarButtons;
        for (var i = 0; i < bar.Length; i++)
        {
            bar[i].select?.SetActive(!Test.ShowAnswersAfterPick && i == buttonIndex);
        }

        if (Test.ShowAnswersAfterPick && currentQuestion < gameQuestions.Count)
        {
            Presenter.MarkAnswers(bar, gameQuestions[currentQuestion], result);
        }
    }

    /// <summary>Shows or hides the info box; after the test it shows the results again instead.</summary>
    public void ShowInfoBox(bool show)
    {
        if (isTestFinished)
        {
            StartRoutine(ShowResults(false));
            return;
        }

        infoBox?.SetActive(show);
    }

    /// <summary>After the results, reviews the answers from the first question.</summary>
    public void ShowFinishedTest()
    {
        questionBox?.SetActive(true);
        resultsBox?.SetActive(false);
        SetText(finishButtonText, "Sonuçlar");
        SetText(leaveButtonText, "Menüye dön");
        reviewCaption?.SetActive(true);
        breadCrumbsText?.GameObject.SetActive(false);
        currentQuestion = 1;
        Previous();
    }

    /// <summary>
    /// "Testi bırak" and Escape: a running test asks first, since leaving drops its answers; the review, whose
    /// test is already recorded, goes straight back.
    /// </summary>
    public void AskLeaveTest()
    {
        if (isTestFinished || leaveBox is null)
        {
            ShowMenu();
            return;
        }

        if (!picksFinal)
        {
            leaveBox.SetActive(true);
        }
    }

    /// <summary>Hides the leave question; the test goes on where it was.</summary>
    public void StayInTest() => leaveBox?.SetActive(false);

    /// <summary>Leaves the running test: nothing of it is recorded, and the menu shows the topics again.</summary>
    public void LeaveTest()
    {
        leaveBox?.SetActive(false);
        ShowMenu();
    }

    /// <summary>Abandons the test or the review and returns to the main menu.</summary>
    public void ShowMenu()
    {
        leaveBox?.SetActive(false);
        ShowCanvas(menuCanvas);
        questionBox?.SetActive(false);
        resultsBox?.SetActive(false);
        if (splashScreenLoading is not null)
        {
            splashScreenLoading.Stop();
            splashScreenLoading.GameObject.SetActive(false);
        }

        retrySplashButton?.SetActive(false);
        isGameOver = true;
        GameState = GameState.GameOver;
        RefreshClock();
        imageDisplay?.SetActive(false);
        questionDisplay?.GameObject.SetActive(false);
        zoomedQuestionDisplay?.GameObject.SetActive(false);
        zoomedQuestionImageDisplay?.GameObject.SetActive(false);
        longBarButtonsContainer?.SetActive(false);
        shortBarButtonsContainer?.SetActive(false);
        StopAllRoutines();
        AbandonLoading();
        Presenter.ReleasePictures();
    }

    public void ZoomToQuestion(bool zoom) => zoomedQuestionDisplay?.GameObject.SetActive(zoom);

    public void ZoomToImage(Image sender) => zoomedQuestionImageDisplay?.ZoomImage(sender);

    public void UnZoomToImage() => zoomedQuestionImageDisplay?.ZoomImage(null);

    /// <summary>"Disable" stops input and shows the button's second child, the disabled look.</summary>
    private static void SetNavigation(Button? button, bool enabled)
    {
        if (button is null)
        {
            return;
        }

        button.Interactable = enabled;
        var children = button.GameObject.Children;
        if (children.Count > 1)
        {
            children[1].SetActive(!enabled);
        }
    }

    internal static void SetText(Text? target, string value)
    {
        if (target is not null)
        {
            target.Value = value;
        }
    }

    private void WriteCounters()
    {
        var number = (currentQuestion + 1).ToString(CultureInfo.InvariantCulture);
        SetText(quizCounter, "Soru : " + number + "/" + questionCount.ToString(CultureInfo.InvariantCulture));
        SetText(questionNumberText, string.Format(CultureInfo.InvariantCulture, "Soru {0}", number));
    }

    private void StartNextQuestion()
    {
        StopRoutine(nextQuestionRoutine);
        nextQuestionRoutine = StartRoutine(Presenter.NextQuestion());
    }
}
