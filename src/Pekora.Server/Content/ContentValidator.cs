using System.Text.Json;
using System.Text.Json.Nodes;

namespace Pekora.Server.Content;

/// <summary>
/// Checks a content document (the "v1" subtree as one JSON object) before it may be imported: the tree is whole, the
/// nested and flat copies agree, ids are unique, every question is playable and every picture is on this server.
/// Every problem is reported with its location; an empty list means the document is clean. "counts" is not checked
/// because the import recomputes it.
/// </summary>
public static partial class ContentValidator
{
    private static readonly string[] Members = ["classes", "lessons", "units", "unit-ids", "topics", "topic-ids", "counts"];

    /// <param name="content">The parsed document.</param>
    /// <param name="pictureExists">Whether a media file of this name (e.g. "saat-3.png") is served by the server.</param>
    public static IReadOnlyList<ContentProblem> Validate(JsonNode? content, Func<string, bool> pictureExists)
    {
        ArgumentNullException.ThrowIfNull(pictureExists);
        var run = new Run(pictureExists);
        if (content is not JsonObject root)
        {
            run.Add("v1", "the content must be a JSON object with the members " + string.Join(", ", Members));
            return run.Problems;
        }
        foreach (var (key, _) in root)
        {
            if (!Members.Contains(key, StringComparer.Ordinal))
            {
                run.Add(key, "unknown member; expected " + string.Join(", ", Members));
            }
        }
        run.Classes(root);
        run.Lessons(root);
        run.Units(root);
        run.UnitIds(root);
        run.Topics(root);
        run.TopicIds(root);
        run.Whole();
        return run.Problems;
    }

    private sealed partial class Run(Func<string, bool> pictureExists)
    {
        private readonly HashSet<string> classes = new(StringComparer.Ordinal);
        private readonly Dictionary<string, string> lessonClass = new(StringComparer.Ordinal);
        private readonly Dictionary<string, (string Class, string Lesson, string? Name)> units = new(StringComparer.Ordinal);
        private readonly Dictionary<string, (string Unit, string? Name, JsonNode? Questions, JsonNode? Outcomes)> topics = new(StringComparer.Ordinal);

        public List<ContentProblem> Problems { get; } = [];

        public void Add(string location, string message) => Problems.Add(new ContentProblem(location, message));

        public void Classes(JsonObject root)
        {
            foreach (var (id, record) in Level(root, "classes"))
            {
                var at = "classes/" + id;
                if (Id(at, id) && Record(at, record) is { } obj)
                {
                    classes.Add(id);
                    Text(at, obj, "name", required: true);
                }
            }
        }

        public void Lessons(JsonObject root)
        {
            foreach (var (classId, lessons) in Level(root, "lessons"))
            {
                var classAt = "lessons/" + classId;
                if (!classes.Contains(classId))
                {
                    Add(classAt, $"no class '{classId}' in classes");
                }
                foreach (var (id, record) in ContentCounts.Members(lessons))
                {
                    var at = classAt + "/" + id;
                    if (!Id(at, id) || Record(at, record) is not { } obj)
                    {
                        continue;
                    }
                    if (!lessonClass.TryAdd(id, classId))
                    {
                        Add(at, $"lesson id '{id}' is also used in lessons/{lessonClass[id]}; lesson ids must be unique");
                    }
                    Text(at, obj, "name", required: true);
                }
            }
        }

        public void Units(JsonObject root)
        {
            foreach (var (classId, lessons) in Level(root, "units"))
            {
                foreach (var (lessonId, lessonUnits) in ContentCounts.Members(lessons))
                {
                    var lessonAt = $"units/{classId}/{lessonId}";
                    if (!lessonClass.TryGetValue(lessonId, out var owner) || owner != classId)
                    {
                        Add(lessonAt, $"no lesson '{lessonId}' in lessons/{classId}");
                    }
                    foreach (var (id, record) in ContentCounts.Members(lessonUnits))
                    {
                        var at = lessonAt + "/" + id;
                        if (!Id(at, id) || Record(at, record) is not { } obj)
                        {
                            continue;
                        }
                        var name = Text(at, obj, "name", required: true);
                        if (!units.TryAdd(id, (classId, lessonId, name)))
                        {
                            Add(at, $"unit id '{id}' is also used in units/{units[id].Class}/{units[id].Lesson}; unit ids must be unique");
                        }
                    }
                }
            }
        }

        public void UnitIds(JsonObject root)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (id, record) in Level(root, "unit-ids"))
            {
                var at = "unit-ids/" + id;
                if (Record(at, record) is not { } obj)
                {
                    continue;
                }
                seen.Add(id);
                if (!units.TryGetValue(id, out var unit))
                {
                    Add(at, $"no unit '{id}' in units");
                    continue;
                }
                Same(at, obj, "class_id", unit.Class);
                Same(at, obj, "lesson_id", unit.Lesson);
                Same(at, obj, "name", unit.Name);
            }
            foreach (var id in units.Keys.Where(id => !seen.Contains(id)))
            {
                Add("unit-ids/" + id, $"missing; units/{units[id].Class}/{units[id].Lesson}/{id} needs its flat copy here");
            }
        }

        public void Topics(JsonObject root)
        {
            foreach (var (unitId, unitTopics) in Level(root, "topics"))
            {
                var unitAt = "topics/" + unitId;
                if (!units.ContainsKey(unitId))
                {
                    Add(unitAt, $"no unit '{unitId}' in units");
                }
                foreach (var (id, record) in ContentCounts.Members(unitTopics))
                {
                    var at = unitAt + "/" + id;
                    if (!Id(at, id) || Record(at, record) is not { } obj)
                    {
                        continue;
                    }
                    var name = Text(at, obj, "name", required: true);
                    Same(at, obj, "unit_id", unitId);
                    if (!topics.TryAdd(id, (unitId, name, obj["questions"], obj["outcomes"])))
                    {
                        Add(at, $"topic id '{id}' is also used in topics/{topics[id].Unit}; topic ids must be unique");
                    }
                    Outcomes(at + "/outcomes", obj["outcomes"]);
                    Questions(at + "/questions", obj["questions"]);
                }
            }
        }

        public void TopicIds(JsonObject root)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (id, record) in Level(root, "topic-ids"))
            {
                var at = "topic-ids/" + id;
                if (Record(at, record) is not { } obj)
                {
                    continue;
                }
                seen.Add(id);
                if (!topics.TryGetValue(id, out var topic))
                {
                    Add(at, $"no topic '{id}' in topics");
                    continue;
                }
                Same(at, obj, "name", topic.Name);
                Same(at, obj, "unit_id", topic.Unit);
                // The flat copy may carry the questions too; then they must be the same ones.
                if (obj["questions"] is { } copy && !JsonNode.DeepEquals(copy, topic.Questions))
                {
                    Add(at + "/questions", $"differ from topics/{topic.Unit}/{id}/questions; leave them out or copy them unchanged");
                }
                // The menu reads the flat copy, so its outcome codes are the topic's own.
                if (!JsonNode.DeepEquals(NoneIfEmpty(obj["outcomes"]), NoneIfEmpty(topic.Outcomes)))
                {
                    Add(at + "/outcomes", $"differ from topics/{topic.Unit}/{id}/outcomes; copy them unchanged");
                }
            }
            foreach (var id in topics.Keys.Where(id => !seen.Contains(id)))
            {
                Add("topic-ids/" + id, $"missing; topics/{topics[id].Unit}/{id} needs its flat copy here");
            }
        }

        /// <summary>Every class has a lesson, every lesson a unit, every unit a topic: nothing in the menus leads nowhere.</summary>
        public void Whole()
        {
            foreach (var id in classes.Where(id => !lessonClass.ContainsValue(id)))
            {
                Add("classes/" + id, "the class has no lessons");
            }
            foreach (var (id, classId) in lessonClass.Where(pair => !units.Values.Any(unit => unit.Lesson == pair.Key)))
            {
                Add($"lessons/{classId}/{id}", "the lesson has no units");
            }
            foreach (var (id, unit) in units.Where(pair => !topics.Values.Any(topic => topic.Unit == pair.Key)))
            {
                Add($"units/{unit.Class}/{unit.Lesson}/{id}", "the unit has no topics");
            }
        }

        private IEnumerable<(string Key, JsonNode? Value)> Level(JsonObject root, string member)
        {
            var node = root[member];
            if (node is JsonObject)
            {
                return ContentCounts.Members(node);
            }
            Add(member, node is null ? "missing" : "must be a JSON object keyed by id");
            return [];
        }

        private static JsonNode? NoneIfEmpty(JsonNode? list) => list is JsonArray { Count: 0 } ? null : list;

        private JsonObject? Record(string at, JsonNode? record)
        {
            if (record is JsonObject obj)
            {
                return obj;
            }
            Add(at, "must be a JSON object");
            return null;
        }

        /// <summary>Ids are database keys: no '.', '$', '#', '[', ']', '/' nor control characters.</summary>
        private bool Id(string at, string id)
        {
            if (id.Length > 0 && id.Trim() == id && !id.Any(c => c is '.' or '$' or '#' or '[' or ']' or '/' || char.IsControl(c)))
            {
                return true;
            }
            Add(at, $"id '{id}' is empty, has spaces at an end or holds a character a key cannot hold (. $ # [ ] / or a control character)");
            return false;
        }

        private string? Text(string at, JsonObject obj, string field, bool required)
        {
            var node = obj[field];
            if (node is null)
            {
                if (required)
                {
                    Add(at + "/" + field, "missing");
                }
                return null;
            }
            if (node.GetValueKind() != JsonValueKind.String)
            {
                Add(at + "/" + field, "must be text");
                return null;
            }
            var text = node.GetValue<string>();
            if (required && string.IsNullOrWhiteSpace(text))
            {
                Add(at + "/" + field, "is empty");
            }
            return text;
        }

        private void Same(string at, JsonObject obj, string field, string? expected)
        {
            var actual = Text(at, obj, field, required: true);
            if (actual is not null && expected is not null && actual != expected)
            {
                Add(at + "/" + field, $"is '{actual}', expected '{expected}'");
            }
        }
    }
}
