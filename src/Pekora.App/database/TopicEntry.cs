namespace Orvanta.Scripts.Database;

public sealed class TopicEntry : IBaseEntry
{
    public string id = "";
    public string name = "";
    public string unit_id = "";

    /// <summary>The topic's questions where its node carries them; otherwise empty.</summary>
    public List<QuestionEntry> questions = [];

    /// <summary>The codes of the programme's learning outcomes the topic practises ("M.8.1.1.1"); empty where none are given.</summary>
    public List<string> outcomes = [];

    string IBaseEntry.Id
    {
        get => id;
        set => id = value;
    }

    string IBaseEntry.Name
    {
        get => name;
        set => name = value;
    }

    public override int GetHashCode() => EntryHash.Of(id);
}
