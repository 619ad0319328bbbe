namespace Orvanta.Scripts.Database;

/// <summary>A class (school grade); also a lesson or unit where only id and name are read.</summary>
/// <remarks>
/// Records compare by reference. The hash follows the id so a record can key a map, but two records with the
/// same id are still two records.
/// </remarks>
public sealed class BaseEntry : IBaseEntry
{
    public string id = "";
    public string name = "";

    // Explicit, so the serializer (which writes public members) sees only the two fields.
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
