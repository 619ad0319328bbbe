namespace Orvanta.Scripts.Database;

public sealed class UnitEntry : IBaseEntry
{
    public string id = "";
    public string class_id = "";
    public string lesson_id = "";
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

    public override int GetHashCode() => EntryHash.Of(id);
}
