namespace Orvanta.Scripts.Database;

/// <summary>
/// A record of one of the four content levels (class, lesson, unit, topic). Database operations that only need
/// a record's id take this, so a record of any level can be passed.
/// </summary>
public interface IBaseEntry
{
    string Id { get; set; }

    string Name { get; set; }
}
