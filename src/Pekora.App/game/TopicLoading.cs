using System.Collections;
using Orvanta.Scripts.Database;
using Orvanta.Scripts.Managers;
using Pekora.Runtime.Routines;

namespace Orvanta.Scripts.Game;

/// <summary>
/// One attempt at a topic's questions for the controller: from the cache's bundle or the database (at most
/// <see cref="GameController.downloadTimeout"/> seconds), added to the cache, converted, then the pictures and the test.
/// </summary>
internal sealed class TopicLoading(GameController controller)
{
    private const float DownloadCheckInterval = 0.5f;

    private readonly LoadAttempt current = new();

    public IEnumerator Load(UnitEntry unit, TopicEntry topic)
    {
        if (CacheManager.Instance?.FindQuestions(unit.id, topic.id) is { } cached)
        {
            current.Records = Task.FromResult<List<QuestionEntry>>([.. cached]);
        }
        else if (DatabaseManager.Instance is { } database)
        {
            current.FromCloud = true;
            current.Records = database.GetQuestions(unit, topic);
        }
        else
        {
            controller.Host.Log.Warning("There is no database manager to ask for the questions.");
            current.Records = Task.FromException<List<QuestionEntry>>(new InvalidOperationException("no database manager"));
        }

        // Checked now and after every 0.5 s, but a wait ends as soon as the read does: an answer starts the test at
        // once. The checks keep to the start's schedule, so a frame's overshoot never adds up over the 21 checks.
        var started = controller.Host.Clock.Time;
        var remaining = (float)controller.downloadTimeout;
        var waits = 0;
        while (!current.Records.IsCompleted)
        {
            if (remaining <= 0)
            {
                controller.Host.Log.Warning($"No questions arrived for topic {topic.id} within {controller.downloadTimeout} seconds.");
                controller.ShowRetry();
                yield break;
            }

            waits++;
            yield return Wait.Until(new ReadOrTime(current.Records, controller.Host.Clock, started + (waits * DownloadCheckInterval)));
            remaining -= DownloadCheckInterval;
        }

        if (!current.Records.IsCompletedSuccessfully)
        {
            controller.Host.Log.Warning($"The questions of topic {topic.id} could not be read: {current.Records.Exception?.GetBaseException().Message ?? "cancelled"}");
            controller.ShowRetry();
            yield break;
        }

        var records = current.Records.Result;
        if (records.Count == 0)
        {
            controller.ShowMenu();
            yield break;
        }

        if (current.FromCloud)
        {
            CacheManager.Instance?.AddQuestions(unit.id, topic.id, records);
        }

        try
        {
            foreach (var record in records)
            {
                var question = record.ToQuestion();
                controller.imageLinks.AddRange(question.images.Select(i => i.link));
                controller.gameQuestions.Add(question);
            }
        }
        catch (FormatException e)
        {
            // A bad record must not leave the pupil on an endless spinner, nor start a test without that question.
            controller.Host.Log.Error($"The questions of topic {topic.id} could not be converted: {e.Message}");
            controller.gameQuestions.Clear();
            controller.imageLinks.Clear();
            controller.ShowRetry();
            yield break;
        }

        controller.prepared = QuizTest.ForTopic(controller.chosenSource ?? QuestionSource.None, controller.gameQuestions);
        yield return controller.CacheThenPlay();
    }

    /// <summary>One try at a topic's questions: the read (or the cache's bundle) whose end the loading waits for.</summary>
    private sealed class LoadAttempt
    {
        public Task<List<QuestionEntry>> Records { get; set; } = Task.FromResult<List<QuestionEntry>>([]);

        public bool FromCloud { get; set; }
    }

    /// <summary>Done when the read ends or the host's clock reaches <paramref name="until"/>, whichever comes first.</summary>
    private sealed class ReadOrTime(Task read, Pekora.Runtime.Timing.IClock clock, double until) : IWaitable
    {
        public bool IsDone => read.IsCompleted || clock.Time >= until;
    }
}
