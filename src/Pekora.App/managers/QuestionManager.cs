using Orvanta.Scripts.UI;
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

    /// <summary>Adds the records of one finished test under the current selection and stores the list.</summary>
    public void SetTestResult(int correctNums, int wrongNums, int emptyNums)
    {
        var (classId, lessonId, unitId, topicId) = UIManager.SelectedIds();
        void Add(int count, bool answered, bool correct)
        {
            for (var i = 0; i < count; i++)
            {
                questionInfos.Add(new QuestionInfo
                {
                    class_id = classId,
                    lesson_id = lessonId,
                    unit_id = unitId,
                    topic_id = topicId,
                    answered = answered,
                    correctlyAnswered = correct,
                });
            }
        }

        Add(correctNums, true, true);
        Add(wrongNums, true, false);
        Add(emptyNums, false, false);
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
