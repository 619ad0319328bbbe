namespace Orvanta.Scripts.Database;

public sealed class LessonEntry : IBaseEntry
{
    public string id = "";
    public string class_id = "";
    public string name = "";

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

    // A lesson id is only unique within its class.
    public override int GetHashCode() => EntryHash.Of(id) ^ EntryHash.Of(class_id);
}
