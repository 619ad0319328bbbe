using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Pekora.SampleArt.Authoring;
using Pekora.SampleArt.Checking;

namespace Pekora.SampleArt.Catalogue;

/// <summary>Per-class figures of a generated catalogue.</summary>
public sealed record ClassStats(int Class, int Lessons, int Units, int Topics, int Questions, int WithPictures);

/// <summary>
/// Turns the authoring files into the database's content tree ("v1": classes, lessons, units, unit-ids, topics,
/// topic-ids) and the list of pictures to draw. Authoring mistakes are collected with their file and position.
/// </summary>
public sealed class CatalogueBuilder
{
    private static readonly JsonSerializerOptions AnswersJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly JsonObject classes = [];
    private readonly JsonObject lessons = [];
    private readonly JsonObject units = [];
    private readonly JsonObject unitIds = [];
    private readonly JsonObject topics = [];
    private readonly JsonObject topicIds = [];
    private readonly Dictionary<int, ClassStats> stats = [];

    public List<string> Problems { get; } = [];

    public SortedDictionary<string, PictureSource> Pictures { get; } = new(StringComparer.Ordinal);

    public IEnumerable<ClassStats> Stats => stats.Values.OrderBy(s => s.Class);

    public JsonObject Content => new()
    {
        ["classes"] = classes.DeepClone(),
        ["lessons"] = lessons.DeepClone(),
        ["units"] = units.DeepClone(),
        ["unit-ids"] = unitIds.DeepClone(),
        ["topics"] = topics.DeepClone(),
        ["topic-ids"] = topicIds.DeepClone(),
    };

    public void Add(string file, LessonSource lesson)
    {
        ArgumentNullException.ThrowIfNull(lesson);
        if (lesson.Class is < 1 or > 12 || lesson.Order is < 1 or > 9)
        {
            Problems.Add($"{file}: class must be 1 to 12 and order 1 to 9");
            return;
        }
        var classId = "sinif-" + lesson.Class.ToString(CultureInfo.InvariantCulture);
        var lessonId = $"s{lesson.Class}-{lesson.Order}-{Slug.From(lesson.Lesson)}";
        classes[classId] = new JsonObject { ["name"] = $"{lesson.Class}. Sınıf" };
        var classLessons = Child(lessons, classId);
        if (classLessons.ContainsKey(lessonId))
        {
            Problems.Add($"{file}: lesson {lessonId} is defined twice");
            return;
        }
        classLessons[lessonId] = new JsonObject { ["name"] = lesson.Lesson };
        var lessonUnits = Child(Child(units, classId), lessonId);
        var stat = stats.GetValueOrDefault(lesson.Class) ?? new ClassStats(lesson.Class, 0, 0, 0, 0, 0);
        stat = stat with { Lessons = stat.Lessons + 1 };
        if (lesson.Units.Count == 0)
        {
            Problems.Add($"{file}: the lesson has no units");
        }
        for (var u = 0; u < lesson.Units.Count; u++)
        {
            var unit = lesson.Units[u];
            var unitId = unit.Id ?? $"s{lesson.Class}-{lesson.Order}-{u + 1:D2}-{Slug.From(unit.Name)}";
            var unitAt = $"{file}: units[{u}]";
            if (unitIds.ContainsKey(unitId))
            {
                Problems.Add($"{unitAt}: unit id {unitId} is used twice");
                continue;
            }
            lessonUnits[unitId] = new JsonObject { ["name"] = unit.Name };
            unitIds[unitId] = new JsonObject { ["class_id"] = classId, ["lesson_id"] = lessonId, ["name"] = unit.Name };
            stat = stat with { Units = stat.Units + 1 };
            if (unit.Topics.Count == 0)
            {
                Problems.Add($"{unitAt}: the unit has no topics");
            }
            var unitTopics = Child(topics, unitId);
            for (var t = 0; t < unit.Topics.Count; t++)
            {
                var topic = unit.Topics[t];
                var topicId = topic.Id ?? $"s{lesson.Class}-{lesson.Order}-{u + 1:D2}-{t + 1:D2}-{Slug.From(topic.Name)}";
                var topicAt = $"{unitAt}.topics[{t}]";
                if (topicIds.ContainsKey(topicId))
                {
                    Problems.Add($"{topicAt}: topic id {topicId} is used twice");
                    continue;
                }
                var questions = new JsonObject();
                for (var q = 0; q < topic.Questions.Count; q++)
                {
                    if (Question(lesson.Class, $"{topicAt}.questions[{q}]", topic.Questions[q]) is { } record)
                    {
                        questions[$"q{q + 1:D2}"] = record;
                        stat = stat with { WithPictures = stat.WithPictures + (record.ContainsKey("image_url") ? 1 : 0) };
                    }
                }
                if (topic.Questions.Count is < CatalogueChecks.TopicMinimum or > CatalogueChecks.TopicMaximum)
                {
                    Problems.Add($"{topicAt}: {topic.Questions.Count} questions; a topic has {CatalogueChecks.TopicMinimum} to {CatalogueChecks.TopicMaximum}");
                }
                unitTopics[topicId] = Topic(topic, unitId, questions);
                // The flat copy leaves the questions out: the whole-catalogue read stays small.
                topicIds[topicId] = Topic(topic, unitId, questions: null);
                stat = stat with { Topics = stat.Topics + 1, Questions = stat.Questions + topic.Questions.Count };
            }
        }
        stats[lesson.Class] = stat;
    }

    // Outcome codes only where the topic names some: a database has no empty lists, and older catalogues have none.
    private static JsonObject Topic(TopicSource topic, string unitId, JsonObject? questions)
    {
        var record = new JsonObject { ["name"] = topic.Name, ["unit_id"] = unitId };
        if (topic.Outcomes.Count > 0)
        {
            record["outcomes"] = new JsonArray([.. topic.Outcomes.Select(code => JsonValue.Create(code))]);
        }
        if (questions is not null)
        {
            record["questions"] = questions;
        }
        return record;
    }

    private JsonObject? Question(int grade, string at, QuestionSource source)
    {
        var count = source.Choices.Count;
        var allowed = grade <= 4 ? count == 4 : count is 4 or 5;
        if (!allowed)
        {
            Problems.Add($"{at}: {count} choices; grades 1 to 4 have 4, higher grades 4 or 5");
        }
        if (source.Choices.Any(string.IsNullOrWhiteSpace) || source.Choices.Distinct(StringComparer.Ordinal).Count() != count)
        {
            Problems.Add($"{at}: choices must be distinct and not empty");
        }
        if (source.Answer < 0 || source.Answer >= count)
        {
            Problems.Add($"{at}: answer {source.Answer} is not the index of a choice (0 to {count - 1})");
            return null;
        }
        var score = source.Difficulty switch
        {
            "kolay" => 10,
            "orta" => 20,
            "zor" => 30,
            _ => -1,
        };
        if (score < 0)
        {
            Problems.Add($"{at}: difficulty '{source.Difficulty}' is not kolay, orta or zor");
        }
        var answers = source.Choices.Select((choice, i) => new JsonObject { ["choice"] = choice, ["isCorrect"] = i == source.Answer });
        var record = new JsonObject
        {
            ["title"] = source.Question,
            ["answers"] = JsonSerializer.Serialize(new JsonArray([.. answers]), AnswersJson),
            ["score"] = score,
            ["difficulty"] = source.Difficulty,
        };
        if (!string.IsNullOrWhiteSpace(source.Explanation))
        {
            record["explanation"] = source.Explanation;
        }
        if (source.Picture is { } picture)
        {
            try
            {
                PictureRules.Check(picture);
                var name = picture.FileName;
                if (Pictures.TryGetValue(name, out var known) && JsonSerializer.Serialize(known) != JsonSerializer.Serialize(picture))
                {
                    Problems.Add($"{at}: picture {name} is drawn differently elsewhere");
                }
                Pictures[name] = picture;
                record["image_url"] = "media/" + name;
            }
            catch (FormatException e)
            {
                Problems.Add($"{at}: {e.Message}");
            }
        }
        return record;
    }

    private static JsonObject Child(JsonObject parent, string key)
    {
        if (parent[key] is not JsonObject child)
        {
            child = [];
            parent[key] = child;
        }
        return child;
    }
}
