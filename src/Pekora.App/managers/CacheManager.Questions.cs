using Orvanta.Scripts.Database;

namespace Orvanta.Scripts.Managers;

public sealed partial class CacheManager
{
    /// <summary>
    /// The questions of the first stored bundle of this unit and topic, or null when the topic was never stored.
    /// Only this bundle is read from its stored text, the first time it is asked for.
    /// </summary>
    public List<QuestionEntry>? FindQuestions(string unitId, string topicId) => questions.Find(unitId, topicId, Serializer, Log);

    /// <summary>
    /// Adds one downloaded topic (the caller's list itself) and stores every bundle with the in-memory time stamp.
    /// Nothing is removed or merged: the loader only adds a topic it did not find.
    /// </summary>
    public void AddQuestions(string unitId, string topicId, List<QuestionEntry> downloadedQuestions)
    {
        questions.Add(new QuestionsEntry { unit_id = unitId, topic_id = topicId, questions = downloadedQuestions });
        Store(QUESTIONS, questions.ToJson(Serializer));
    }

    private void Store(string key, string json)
    {
        try
        {
            Preferences.SetString(key, json);
        }
        catch (IOException e)
        {
            // Memory keeps serving it; the store keeps its last good copy.
            Log.Error($"The content cache could not store {key}: {e.Message}", e);
        }
    }
}
