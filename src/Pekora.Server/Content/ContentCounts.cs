using System.Text.Json.Nodes;

namespace Pekora.Server.Content;

/// <summary>
/// The question counts of a content document ("v1/counts"): always computed from the tree, never typed. The import,
/// the seed and the app's built-in counts file all come from this one function, so they cannot disagree.
/// </summary>
public static class ContentCounts
{
    /// <summary>
    /// Counts the questions below every class, lesson, unit and topic of <paramref name="content"/> (the members
    /// "classes", "lessons", "units", "topics" of the "v1" subtree) and returns the "counts" member:
    /// <c>{"classes":{id:{"questions_count":n}}, "lessons":…, "units":…, "topics":…}</c>. Every listed record gets an
    /// entry, 0 when nothing is below it.
    /// </summary>
    public static JsonObject Compute(JsonObject content)
    {
        ArgumentNullException.ThrowIfNull(content);
        var topics = new Dictionary<string, int>(StringComparer.Ordinal);
        var units = new Dictionary<string, int>(StringComparer.Ordinal);
        var lessons = new Dictionary<string, int>(StringComparer.Ordinal);
        var classes = new Dictionary<string, int>(StringComparer.Ordinal);

        foreach (var (unitId, unitTopics) in Members(content["topics"]))
        {
            var sum = 0;
            foreach (var (topicId, topic) in Members(unitTopics))
            {
                var count = Members((topic as JsonObject)?["questions"]).Count();
                topics[topicId] = count;
                sum += count;
            }
            units[unitId] = sum;
        }
        foreach (var (classId, classLessons) in Members(content["units"]))
        {
            var classSum = 0;
            foreach (var (lessonId, lessonUnits) in Members(classLessons))
            {
                var lessonSum = 0;
                foreach (var (unitId, _) in Members(lessonUnits))
                {
                    lessonSum += units.TryAdd(unitId, 0) ? 0 : units[unitId];
                }
                lessons[lessonId] = lessonSum;
                classSum += lessonSum;
            }
            classes[classId] = classSum;
        }
        foreach (var (classId, classLessons) in Members(content["lessons"]))
        {
            classes.TryAdd(classId, 0);
            foreach (var (lessonId, _) in Members(classLessons))
            {
                lessons.TryAdd(lessonId, 0);
            }
        }
        foreach (var (classId, _) in Members(content["classes"]))
        {
            classes.TryAdd(classId, 0);
        }

        return new JsonObject
        {
            ["classes"] = Level(classes),
            ["lessons"] = Level(lessons),
            ["units"] = Level(units),
            ["topics"] = Level(topics),
        };
    }

    /// <summary>The members of an object, or the items of an array under their index (the database's array form).</summary>
    internal static IEnumerable<(string Key, JsonNode? Value)> Members(JsonNode? node) => node switch
    {
        JsonObject obj => obj.Select(pair => (pair.Key, pair.Value)),
        JsonArray array => array.Select((item, i) => (i.ToString(System.Globalization.CultureInfo.InvariantCulture), item)),
        _ => [],
    };

    private static JsonObject Level(Dictionary<string, int> counts)
    {
        var level = new JsonObject();
        foreach (var (id, count) in counts.OrderBy(pair => pair.Key, StringComparer.Ordinal))
        {
            level[id] = new JsonObject { ["questions_count"] = count };
        }
        return level;
    }
}
