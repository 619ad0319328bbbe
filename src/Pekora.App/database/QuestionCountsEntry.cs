namespace Orvanta.Scripts.Database;

/// <summary>Number of questions below one class, lesson, unit or topic.</summary>
public sealed class BaseCount
{
    public string id = "";
    public int questions_count;
}

/// <summary>Question counts for the four content levels. Unlike the wrappers it carries no time stamp.</summary>
public sealed class QuestionCountsEntry
{
    public List<BaseCount> classes = [];
    public List<BaseCount> lessons = [];
    public List<BaseCount> units = [];
    public List<BaseCount> topics = [];
}
