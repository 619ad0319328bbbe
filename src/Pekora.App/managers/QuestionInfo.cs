namespace Orvanta.Scripts.Managers;

/// <summary>One question of one finished test, filed under the test's class, lesson, unit and topic.</summary>
public sealed class QuestionInfo
{
    public string class_id = string.Empty;
    public string lesson_id = string.Empty;
    public string unit_id = string.Empty;
    public string topic_id = string.Empty;
    public bool answered;
    public bool correctlyAnswered;
}

/// <summary>The stored form of the statistics: an object with the list under "infos".</summary>
public sealed class QuestionInfoWrapper
{
    public List<QuestionInfo> infos = [];
}
