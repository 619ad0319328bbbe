using System.Collections;
using Orvanta.Scripts.Ads;
using Orvanta.Scripts.Database;
using Orvanta.Scripts.Managers;
using Orvanta.Scripts.UI;
using Pekora.Runtime.Routines;

namespace Orvanta.Scripts.Game;

public sealed partial class GameController
{
    private const float DownloadCheckInterval = 0.5f;

    /// <summary>The unit and topic whose questions are loaded; set when a topic is chosen in the menu.</summary>
    public UnitEntry? selectedUnit;
    public TopicEntry? selectedTopic;

    private QuestionSource? chosenSource;
    private QuizTest? prepared;
    private Routine? loading;
    private Routine? startingAdRoutine;
    private bool startingAdClosed;
    private LoadAttempt? attempt;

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
        attempt = null;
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
        var current = new LoadAttempt();
        attempt = current;
        if (selectedUnit is not { } unit || selectedTopic is not { } topic)
        {
            ShowMenu();
            yield break;
        }

        if (CacheManager.Instance?.FindQuestions(unit.id, topic.id) is { } cached)
        {
            current.Done = true;
            current.Records.AddRange(cached);
        }
        else
        {
            current.FromCloud = true;
            RequestQuestions(current, unit, topic);
        }

        var remaining = (float)downloadTimeout;
        while (!current.Done)
        {
            if (remaining <= 0)
            {
                Log.Warning($"No questions arrived for topic {topic.id} within {downloadTimeout} seconds.");
                ShowRetry();
                attempt = null;
                yield break;
            }

            yield return Wait.Seconds(DownloadCheckInterval);
            remaining -= DownloadCheckInterval;
        }

        if (current.Records.Count == 0)
        {
            attempt = null;
            ShowMenu();
            yield break;
        }

        if (current.FromCloud)
        {
            CacheManager.Instance?.AddQuestions(unit.id, topic.id, current.Records);
        }

        try
        {
            foreach (var record in current.Records)
            {
                var question = record.ToQuestion();
                imageLinks.AddRange(question.images.Select(i => i.link));
                gameQuestions.Add(question);
            }
        }
        catch (FormatException e)
        {
            // A bad record must not leave the pupil on an endless spinner, nor start a test without that question.
            Log.Error($"The questions of topic {topic.id} could not be converted: {e.Message}");
            gameQuestions.Clear();
            imageLinks.Clear();
            attempt = null;
            ShowRetry();
            yield break;
        }

        attempt = null;
        prepared = QuizTest.ForTopic(chosenSource ?? QuestionSource.None, gameQuestions);
        yield return CacheThenPlay();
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
        attempt = null;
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

    private IEnumerator CacheThenPlay()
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

    private void RequestQuestions(LoadAttempt current, UnitEntry unit, TopicEntry topic)
    {
        var database = DatabaseManager.Instance;
        if (database is null)
        {
            Log.Warning("There is no database manager to ask for the questions.");
            ShowRetry();
            return;
        }

        database.GetQuestions(unit, topic).WhenCompleted(task =>
        {
            // A late answer of an abandoned attempt changes neither the lists nor the screen.
            if (!ReferenceEquals(attempt, current) || State == Pekora.Runtime.Core.ComponentState.Destroyed)
            {
                return;
            }

            if (task.IsCompletedSuccessfully)
            {
                current.Records.AddRange(task.Result);
                current.Done = true;
            }
            else
            {
                Log.Warning($"The questions of topic {topic.id} could not be read: {task.Exception?.GetBaseException().Message ?? "cancelled"}");
                ShowRetry();
            }
        });
    }

    private void ShowRetry()
    {
        if (splashScreenLoading is not null)
        {
            splashScreenLoading.Stop();
            splashScreenLoading.GameObject.SetActive(false);
        }

        retrySplashButton?.SetActive(true);
    }

    /// <summary>Leaving to the menu abandons a loading attempt; its late answer must change nothing.</summary>
    private void AbandonLoading()
    {
        attempt = null;
        loading = null;
    }

    private sealed class LoadAttempt
    {
        public bool Done { get; set; }

        public bool FromCloud { get; set; }

        public List<QuestionEntry> Records { get; } = [];
    }
}
