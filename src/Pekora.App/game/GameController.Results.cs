using System.Collections;
using Orvanta.Scripts.Database;
using Orvanta.Scripts.Ads;
using System.Globalization;
using Pekora.Runtime.Routines;
using Pekora.Runtime.Widgets;

namespace Orvanta.Scripts.Game;

public sealed partial class GameController
{
    /// <summary>Counts the answer records of the running test against its questions.</summary>
    public TestTally Tally() => TestScoring.Tally(gameQuestions, questionResults);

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
            "PEKORA_Screenshot", TestScoring.ShareMessage(Test.ClassAndLesson, (finishedTally ?? Tally()).Score), string.Empty);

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
        SetText(resultTimeText, TestScoring.FormatMinutesSeconds(timeElapsed));
        SetText(resultContextText, string.Create(CultureInfo.InvariantCulture, $"{questionResults.Count} sorudan {tally.Correct} doğru"));
        SetText(resultPraiseText, TestScoring.Praise(tally.Score));
        resultRing?.SetSegments(
            new RingSegment(tally.Correct, Palette.Correct),
            new RingSegment(tally.Wrong, Palette.Wrong),
            new RingSegment(tally.Blank, Palette.Blank));
        questionBox?.SetActive(false);
        resultsBox?.SetActive(true);
        yield return null;
    }
}
