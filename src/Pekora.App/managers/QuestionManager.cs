using Orvanta.Scripts.Game;
using Pekora.Platform.Json;
using Pekora.Platform.Preferences;
using Pekora.Runtime.Core;

namespace Orvanta.Scripts.Managers;

/// <summary>
/// The lifetime answer statistics of the device: one record per question of every finished test. Records are
/// only ever appended, and the whole list is stored after each test.
/// </summary>
public sealed class QuestionManager : FirstWinsManager<QuestionManager>
{
    public const string QUESTION_INFOS = "PEKORA_QUESTION_INFOS_V1";

    /// <summary>Where an unreadable stored text is kept, so a damaged store is never overwritten silently.</summary>
    public const string QUESTION_INFOS_BACKUP = "PEKORA_QUESTION_INFOS_V1_UNREADABLE";

    private const string EmptyText = "{\"infos\":[]}";

#pragma warning disable IDE1006 // The name is the application's own.
    public readonly List<QuestionInfo> questionInfos = [];
#pragma warning restore IDE1006

    public IReadOnlyList<QuestionInfo> QuestionInfos => questionInfos;

    public int TotalQuestions => questionInfos.Count(i => i.answered);

    public int TotalRightQuestions => questionInfos.Count(i => i.answered && i.correctlyAnswered);

    public int TotalWrongQuestions => questionInfos.Count(i => i.answered && !i.correctlyAnswered);

    private IPreferences Preferences => Host.Services.Get<IPreferences>();

    private IJsonObjectSerializer Serializer => Host.Services.Get<IJsonObjectSerializer>();

    /// <summary>
    /// Adds one record per question of a finished test, each under its own question's source, and stores the list.
    /// The right answers come first, then the wrong, then the blank ones, each in question order.
    /// </summary>
    public void SetTestResult(QuizTest test, IReadOnlyList<QuestionResult> results)
    {
        var outcomes = results.Select((result, i) => (
            Source: test.SourceAt(i),
            Answered: result.answered,
            Correct: result.answered && i < test.Questions.Count && test.Questions[i].Question.IsCorrectPick(result.choosenAnswer)));
        var ordered = outcomes.OrderBy(o => o.Correct ? 0 : o.Answered ? 1 : 2);
        foreach (var (source, answered, correct) in ordered)
        {
            questionInfos.Add(new QuestionInfo
            {
                class_id = source.ClassId,
                lesson_id = source.LessonId,
                unit_id = source.UnitId,
                topic_id = source.TopicId,
                answered = answered,
                correctlyAnswered = correct,
            });
        }

        Preferences.SetString(QUESTION_INFOS, Serializer.ToJson(new QuestionInfoWrapper { infos = questionInfos }));
    }

    protected override void OnFirstFrame() => Load();

    /// <summary>Reads the stored records again: another pupil's store is in use.</summary>
    public void Reload() => Load();

    private void Load()
    {
        questionInfos.Clear();
        var text = Preferences.GetString(QUESTION_INFOS, EmptyText);
        try
        {
            var stored = Serializer.FromJson<QuestionInfoWrapper>(text);
            questionInfos.AddRange(stored?.infos.Where(i => i is not null) ?? []);
        }
        catch (JsonReadException e)
        {
            // Start empty, but keep the unreadable text: the next test's save must not erase it for good.
            Preferences.SetString(QUESTION_INFOS_BACKUP, text);
            Log.Error($"Stored question statistics could not be read and were kept under {QUESTION_INFOS_BACKUP}: {e.Message}");
        }
    }
}
