using Pekora.Platform.Database;

namespace Orvanta.Scripts.Database;

/// <summary>
/// Reads records from database nodes. Ids always come from node keys, never from a child. Lists keep the order in
/// which the database delivers the children; a conversion error fails the whole reader.
/// </summary>
public static class EntryReaders
{
    public static BaseEntry ToBaseEntry(this IDataSnapshot node) => new()
    {
        id = node.Key ?? "",
        name = NodeValues.Text(node, "name"),
    };

    public static List<BaseEntry> ToBaseEntries(this IDataSnapshot node) => ReadEach(node, ToBaseEntry);

    /// <summary>The lessons of one class; every lesson carries <paramref name="classId"/>, whatever its node holds.</summary>
    public static List<LessonEntry> ToLessonEntries(this IDataSnapshot node, string classId) => ReadEach(node, child => new LessonEntry
    {
        id = child.Key ?? "",
        class_id = classId,
        name = NodeValues.Text(child, "name"),
    });

    /// <summary>The flat unit index, whose nodes name their class and lesson.</summary>
    public static List<UnitEntry> ToUnitEntries(this IDataSnapshot node) => ReadEach(node, child => new UnitEntry
    {
        id = child.Key ?? "",
        class_id = NodeValues.Text(child, "class_id"),
        lesson_id = NodeValues.Text(child, "lesson_id"),
        name = NodeValues.Text(child, "name"),
    });

    public static TopicEntry ToTopicEntry(this IDataSnapshot node) => new()
    {
        id = node.Key ?? "",
        name = NodeValues.Text(node, "name"),
        unit_id = NodeValues.Text(node, "unit_id"),
        questions = node.Child("questions").ToQuestionsEntries(),
        outcomes = ReadEach(node.Child("outcomes"), code => NodeValues.Text(code, "outcomes", node.Key)),
    };

    public static List<TopicEntry> ToTopicEntries(this IDataSnapshot node) => ReadEach(node, ToTopicEntry);

    /// <summary>One question; its own node key is not kept.</summary>
    public static QuestionEntry ToQuestionEntry(this IDataSnapshot node) => new()
    {
        title = NodeValues.Text(node, "title"),
        answers = NodeValues.Text(node, "answers"),
        score = NodeValues.Integer(node, "score"),
        difficulty = NodeValues.Text(node, "difficulty"),
        image_url = NodeValues.Text(node, "image_url"),
        image_urls = NodeValues.Text(node, "image_urls"),
        explanation = NodeValues.Text(node, "explanation"),
    };

    public static List<QuestionEntry> ToQuestionsEntries(this IDataSnapshot node) => ReadEach(node, ToQuestionEntry);

    /// <summary>The counts node: one child per level, each holding a child per id with its "questions_count".</summary>
    public static QuestionCountsEntry ToQuestionCountsEntry(this IDataSnapshot node) => new()
    {
        classes = ReadCounts(node.Child("classes")),
        lessons = ReadCounts(node.Child("lessons")),
        units = ReadCounts(node.Child("units")),
        topics = ReadCounts(node.Child("topics")),
    };

    public static BannerEntry ToBannerEntry(this IDataSnapshot node) => new()
    {
        title = NodeValues.Text(node, "title"),
        description = NodeValues.Text(node, "description"),
        image_url = NodeValues.Text(node, "image_url"),
        android_url = NodeValues.Text(node, "android_url"),
        ios_url = NodeValues.Text(node, "ios_url"),
        show_banner = NodeValues.Boolean(node, "show_banner"),
    };

    public static List<BannerEntry> ToBannerEntries(this IDataSnapshot node) => ReadEach(node, ToBannerEntry);

    /// <summary>
    /// A score node read by position: its five keys in the database's key order are created_time, display_name,
    /// leaderboard_name, score and uid. A node with a key missing shifts the rest, so fewer than five children fail.
    /// </summary>
    public static LeaderBoardEntry ToLeaderBoardEntry(this IDataSnapshot node)
    {
        var children = node.Children.Take(5).ToList();
        if (children.Count < 5)
        {
            throw new EntryConversionException(
                $"Cannot read score node \"{node.Key ?? "/"}\": it has {children.Count} of the 5 children created_time, display_name, leaderboard_name, score, uid.");
        }

        return new LeaderBoardEntry
        {
            created_time = NodeValues.Text(children[0], "created_time", node.Key),
            display_name = NodeValues.Text(children[1], "display_name", node.Key),
            leaderboard_name = NodeValues.Text(children[2], "leaderboard_name", node.Key),
            score = NodeValues.Integer(children[3], "score", node.Key),
            uid = NodeValues.Text(children[4], "uid", node.Key),
        };
    }

    private static List<BaseCount> ReadCounts(IDataSnapshot level) => ReadEach(level, child => new BaseCount
    {
        id = child.Key ?? "",
        questions_count = NodeValues.Integer(child, "questions_count"),
    });

    private static List<T> ReadEach<T>(IDataSnapshot node, Func<IDataSnapshot, T> read)
    {
        var result = new List<T>(checked((int)node.ChildrenCount));
        foreach (var child in node.Children)
        {
            result.Add(read(child));
        }

        return result;
    }
}
