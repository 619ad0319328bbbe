namespace Orvanta.Scripts.Database;

// The unit the cache stores under one preference key: when the list was stored (0 = never) and the list.
// Five plain classes rather than one generic base, so the JSON members keep the order timestamp, entries.

public sealed class BaseEntryWrapper
{
    public long timestamp;
    public List<BaseEntry> entries = [];
}

public sealed class LessonEntryWrapper
{
    public long timestamp;
    public List<LessonEntry> entries = [];
}

public sealed class UnitEntryWrapper
{
    public long timestamp;
    public List<UnitEntry> entries = [];
}

public sealed class TopicEntryWrapper
{
    public long timestamp;
    public List<TopicEntry> entries = [];
}

public sealed class QuestionsEntryWrapper
{
    public long timestamp;
    public List<QuestionsEntry> entries = [];
}
