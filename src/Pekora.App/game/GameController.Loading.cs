using System.Collections;
using Orvanta.Scripts.Ads;
using Orvanta.Scripts.Database;
using Orvanta.Scripts.UI;
using Pekora.Runtime.Routines;

namespace Orvanta.Scripts.Game;

public sealed partial class GameController
{
    /// <summary>The unit and topic whose questions are loaded; set when a topic is chosen in the menu.</summary>
    public UnitEntry? selectedUnit;
    public TopicEntry? selectedTopic;

    internal QuestionSource? chosenSource;
    internal QuizTest? prepared;
    private Routine? loading;
    private Routine? startingAdRoutine;
    private bool startingAdClosed;

    /// <summary>Loads the chosen topic and starts its test.</summary>
    public void OnTopicSelected(UnitEntry unitEntry, TopicEntry topicEntry)
    {
        selectedUnit = unitEntry;
        selectedTopic = topicEntry;
        chosenSource = UIManager.SourceOf(unitEntry, topicEntry);
        StopRoutine(startingAdRoutine);
        if (DatabaseManager.Instance is { ShowFirstAd: true } && AdDisplayer.Instance is { IsInterstitialAdLoaded: true } ads)
        {
            adsLoading?.SetActive(true);
            startingAd = true;
            startingAdClosed = false;
            startingAdRoutine = StartRoutine(StartingAd());
            ads.ShowInterstitialAds(() =>
            {
                hideAdsLoading = true;
                startingAdClosed = true;
            });
        }
        else
        {
            // A flag left by an abandoned topic never holds back this one.
            startingAd = false;
        }

        StopRoutine(loading);
        loading = StartRoutine(LoadQuestions());
    }

    /// <summary>
    /// Owns the start of the test for at most <see cref="maxWaitingTime"/> seconds while the starting advertisement
    /// shows: the test starts at the first 0.1-s tick at which the questions are ready and the advertisement has
    /// closed, so its first question never appears under the advertisement.
    /// </summary>
    public IEnumerator StartingAd()
    {
        var elapsed = 0f;
        while (elapsed < maxWaitingTime)
        {
            yield return Wait.Seconds(0.1);
            elapsed += 0.1f;
            if (playGameReady && startingAdClosed)
            {
                startingAd = false;
                StartTest();
                yield break;
            }
        }

        // The wait is used up: the test starts now if it is ready (an advertisement still open covers it, and the
        // clock waits for it), else the loading starts it when it finishes.
        if (startingAd && playGameReady)
        {
            startingAd = false;
            StartTest();
            yield break;
        }

        startingAd = false;
    }

    /// <summary>Bound to the retry button: abandons the earlier attempt and starts a fresh one for the same topic.</summary>
    public void RetryDownload()
    {
        StopRoutine(loading);
        loading = StartRoutine(LoadQuestions());
    }

    /// <summary>
    /// The loading screen while the topic's questions come from the cache or the database (at most
    /// <see cref="downloadTimeout"/> seconds), are converted and have their pictures cached; then the test.
    /// </summary>
    public IEnumerator LoadQuestions()
    {
        playGameReady = false;
        ShowLoadingScreen();

        gameQuestions.Clear();
        imageLinks.Clear();
        if (selectedUnit is not { } unit || selectedTopic is not { } topic)
        {
            ShowMenu();
            yield break;
        }

        // The routine of the attempt runs inside this one, so stopping the loading stops the attempt too.
        var load = new TopicLoading(this).Load(unit, topic);
        while (load.MoveNext())
        {
            yield return load.Current;
        }
    }

    /// <summary>Plays questions of no topic that need no loading (the built-in trial test).</summary>
    public void PlayQuestions(List<Question> questions) => Play(QuizTest.ForTopic(QuestionSource.None, questions));

    /// <summary>
    /// Plays a test made elsewhere (a topic, questions of several topics, an untimed drill): the loading screen
    /// while its pictures are cached, then the test through the same screens.
    /// </summary>
    public void Play(QuizTest test)
    {
        StopRoutine(loading);
        prepared = test;
        gameQuestions = [.. test.Questions.Select(q => q.Question)];
        imageLinks = [.. gameQuestions.SelectMany(q => q.images).Select(i => i.link)];
        loading = StartRoutine(CacheThenPlay());
    }

    /// <summary>Shows one of the controller's canvases and hides the others: the one place the screens switch.</summary>
    private void ShowCanvas(Pekora.Runtime.Core.GameObject? shown)
    {
        foreach (var canvas in new[] { gameCanvas, gameOverCanvas, pauseCanvas, menuCanvas, splashCanvas })
        {
            canvas?.SetActive(canvas == shown);
        }
    }

    private void ShowLoadingScreen()
    {
        // The loading screen's own spinner is the one wait shown; the advertisement comes over it when it opens.
        adsLoading?.SetActive(false);
        ShowCanvas(splashCanvas);
        retrySplashButton?.SetActive(false);
        splashProgress?.Hide();
        if (splashScreenLoading is not null)
        {
            splashScreenLoading.GameObject.SetActive(true);
            splashScreenLoading.Play();
        }
    }

    internal IEnumerator CacheThenPlay()
    {
        if (imageLinks.Count > 0)
        {
            ShowLoadingScreen();
            yield return CacheImages();
        }

        playGameReady = true;
        // While the starting advertisement owns the start, its routine starts the test at its next tick.
        if (!startingAd)
        {
            StartTest();
        }
    }

    /// <summary>The test starts; an advertisement that never reported its close does not keep its overlay up past this.</summary>
    private void StartTest()
    {
        adsLoading?.SetActive(false);
        PlayGame();
    }

    internal void ShowRetry()
    {
        if (splashScreenLoading is not null)
        {
            splashScreenLoading.Stop();
            splashScreenLoading.GameObject.SetActive(false);
        }

        retrySplashButton?.SetActive(true);
    }

    /// <summary>Leaving to the menu abandons a loading attempt: its routine is stopped, so a late answer changes nothing.</summary>
    private void AbandonLoading() => loading = null;
}
