using System.Collections;
using Orvanta.Scripts.Database;
using Orvanta.Scripts.Ads;
using System.Globalization;
using Pekora.Runtime.Routines;
using Pekora.Runtime.Widgets;

namespace Orvanta.Scripts.Game;

public sealed partial class GameController
{
    /// <summary>Counts of a finished test and its score from 0 to 100.</summary>
    public readonly record struct TestTally(int Correct, int Wrong, int Blank, int Score);

    /// <summary>
    /// The share of correct answers in percent, computed in single precision and rounded half to even
    /// (12.5 gives 12, 37.5 gives 38). An empty test scores 0 rather than dividing by zero.
    /// </summary>
    public static int ComputeScore(int correct, int questions)
    {
        if (questions <= 0)
        {
            return 0;
        }

        var share = correct * 100f / questions;
        return (int)MathF.Round(share, MidpointRounding.ToEven);
    }

    /// <summary>Counts the answer records of the running test against its questions.</summary>
    public TestTally Tally()
    {
        int correct = 0, wrong = 0, blank = 0;
        for (var i = 0; i < questionResults.Count; i++)
        {
            var result = questionResults[i];
            if (!result.answered)
            {
                blank++;
                continue;
            }

            if (i < gameQuestions.Count && gameQuestions[i].IsCorrectPick(result.choosenAnswer))
            {
                correct++;
            }
            else
            {
                wrong++;
            }
        }

        return new TestTally(correct, wrong, blank, ComputeScore(correct, questionResults.Count));
    }

    /// <summary>
    /// Ends the running test: from here the picks are final, and the screen says the result is being prepared
    /// until the results come after their short delay.
    /// </summary>
    public void FinishTest()
    {
        infoBox?.SetActive(false);
        if (picksFinal)
        {
            return;
        }

        FreezePicks();
        // One wait on screen: "Sonuçların hazırlanıyor…" stands for the advertisement's wait too, which opens over it.
        resultsPreparing?.SetActive(true);
        if (DatabaseManager.Instance is { ShowSecondAd: true } && AdDisplayer.Instance is { IsInterstitialAdLoaded: true } ads)
        {
            ads.ShowInterstitialAds(() => hideAdsLoading = true);
        }

        StartRoutine(ShowResults(true));
    }

    /// <summary>A word for the pupil that fits the score.</summary>
    public static string Praise(int score) => score switch
    {
        100 => "Harika, hepsi doğru!",
        >= 80 => "Çok iyi, tebrikler!",
        >= 50 => "İyi gidiyorsun!",
        > 0 => "Biraz daha çalışırsan olacak!",
        _ => "Tekrar dene, yapabilirsin!",
    };

    /// <summary>After a confirmed finish or when time is up no pick changes anything, in the test or the review.</summary>
    private void FreezePicks()
    {
        picksFinal = true;
        RefreshClock();
        foreach (var answer in longBarButtons.Concat(shortBarButtons))
        {
            if (answer.GameObject.GetComponent<Button>() is { } button)
            {
                button.Interactable = false;
            }
        }
    }

    /// <summary>Shares a screenshot of the results with a message that says the test and its score.</summary>
    public void ShareResults() =>
        Host.Services.TryGet<Pekora.Platform.Toolkit.IMobileToolkit>()?.ShareScreenshotAsync(
            "PEKORA_Screenshot", ShareMessage(Test.ClassAndLesson, (finishedTally ?? Tally()).Score), string.Empty);

    /// <summary>"Pekora'da 5. Sınıf Matematik testinden 80 puan aldım! #pekora"; a test outside the menu is the trial test.</summary>
    public static string ShareMessage(string test, int score) =>
        string.Create(CultureInfo.InvariantCulture, $"Pekora'da {(test.Length > 0 ? test : "deneme")} testinden {score} puan aldım! #pekora");

    /// <summary>Fills and shows the results panel; the test is recorded only the first time.</summary>
    private IEnumerator ShowResults(bool delay)
    {
        FreezePicks();
        if (delay)
        {
            yield return Wait.Seconds(1.8);
            adsLoading?.SetActive(false);
        }

        resultsPreparing?.SetActive(false);
        if (!isTestFinished || finishedTally is null)
        {
            finishedTally = Tally();
        }

        var tally = finishedTally.Value;
        if (!isTestFinished)
        {
            isTestFinished = true;
            RecordResult(tally);
            RaiseTestFinished();
        }

        SetText(resultBlankAnswersText, tally.Blank.ToString(CultureInfo.InvariantCulture));
        SetText(resultCorrectAnswersText, tally.Correct.ToString(CultureInfo.InvariantCulture));
        SetText(resultWrongAnswersText, tally.Wrong.ToString(CultureInfo.InvariantCulture));
        SetText(resultScoreText, tally.Score.ToString(CultureInfo.InvariantCulture));
        SetText(resultTimeText, FormatMinutesSeconds(timeElapsed));
        SetText(resultContextText, string.Create(CultureInfo.InvariantCulture, $"{questionResults.Count} sorudan {tally.Correct} doğru"));
        SetText(resultPraiseText, Praise(tally.Score));
        resultRing?.SetSegments(
            new RingSegment(tally.Correct, Palette.Correct),
            new RingSegment(tally.Wrong, Palette.Wrong),
            new RingSegment(tally.Blank, Palette.Blank));
        questionBox?.SetActive(false);
        resultsBox?.SetActive(true);
        yield return null;
    }
}
