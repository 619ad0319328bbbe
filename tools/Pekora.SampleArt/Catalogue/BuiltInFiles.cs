using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Pekora.Protocol;

namespace Pekora.SampleArt.Catalogue;

/// <summary>
/// The app's built-in content files (resources/JSON/): the four wrappers and the counts, in the records' JSON forms
/// and in the order the database delivers the records, so a first start shows the menus as a later download will.
/// Topics carry no questions; those come from the backend when a topic is opened.
/// </summary>
public static class BuiltInFiles
{
    private static readonly JsonSerializerOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, WriteIndented = true };

    public static IReadOnlyDictionary<string, string> Build(JsonObject content, JsonObject counts)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(counts);
        var classes = Sorted(content["classes"]).Select(c => new JsonObject { ["id"] = c.Key, ["name"] = Text(c.Value, "name") });
        var lessons = Sorted(content["lessons"]).SelectMany(c => Sorted(c.Value).Select(l =>
            new JsonObject { ["id"] = l.Key, ["class_id"] = c.Key, ["name"] = Text(l.Value, "name") }));
        var units = Sorted(content["unit-ids"]).Select(u => new JsonObject
        {
            ["id"] = u.Key,
            ["class_id"] = Text(u.Value, "class_id"),
            ["lesson_id"] = Text(u.Value, "lesson_id"),
            ["name"] = Text(u.Value, "name"),
        });
        var topics = Sorted(content["topic-ids"]).Select(t => Topic(t.Key, t.Value));
        var questionCounts = new JsonObject();
        foreach (var level in new[] { "classes", "lessons", "units", "topics" })
        {
            questionCounts[level] = new JsonArray([.. Sorted(counts[level]).Select(c => new JsonObject
            {
                ["id"] = c.Key,
                ["questions_count"] = c.Value!["questions_count"]!.GetValue<int>(),
            })]);
        }
        return new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["Classes.json"] = Wrapper(classes),
            ["Lessons.json"] = Wrapper(lessons),
            ["Units.json"] = Wrapper(units),
            ["Topics.json"] = Wrapper(topics),
            ["QuestionCounts.json"] = questionCounts.ToJsonString(Options) + "\n",
        };
    }

    // The record's fields in their order; outcome codes only where the topic has some, as older files had none.
    private static JsonObject Topic(string id, JsonNode? record)
    {
        var topic = new JsonObject
        {
            ["id"] = id,
            ["name"] = Text(record, "name"),
            ["unit_id"] = Text(record, "unit_id"),
            ["questions"] = new JsonArray(),
        };
        if (record?["outcomes"] is JsonArray outcomes)
        {
            topic["outcomes"] = outcomes.DeepClone();
        }
        return topic;
    }

    private static string Wrapper(IEnumerable<JsonObject> entries) =>
        new JsonObject { ["timestamp"] = 0, ["entries"] = new JsonArray([.. entries]) }.ToJsonString(Options) + "\n";

    private static IEnumerable<KeyValuePair<string, JsonNode?>> Sorted(JsonNode? level) =>
        level is JsonObject obj ? obj.OrderBy(pair => pair.Key, KeyOrder.Instance) : [];

    private static string Text(JsonNode? record, string field) => record?[field]?.GetValue<string>() ?? "";
}
