namespace Orvanta.Scripts.Database;

/// <summary>The downloaded questions of one topic, as the cache keeps them.</summary>
public sealed class QuestionsEntry
{
    public string unit_id = "";
    public string topic_id = "";
    public List<QuestionEntry> questions = [];
}
