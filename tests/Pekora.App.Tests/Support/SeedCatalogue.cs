using System.Text.Json;
using Pekora.Server;

namespace Pekora.App.Tests.Support;

/// <summary>A topic of the built-in catalogue as the menu lists it, with the facts the tests check against.</summary>
/// <param name="Place">Its place among its lesson's topics in the menu, from 0.</param>
internal sealed record SeedTopic(
    string ClassId, string ClassName, string LessonId, string LessonName, string UnitId, string UnitName,
    string TopicId, string Name, int Place, int Questions, int Pictures, bool FirstPictured, IReadOnlyList<string> Outcomes)
{
    /// <summary>The game's breadcrumb over a test of this topic.</summary>
    public string Crumbs => $"{ClassName} > {LessonName} > {UnitName} > {Name}";

    /// <summary>The counter over its first question.</summary>
    public string FirstCounter => $"Soru : 1/{Questions}";
}

/// <summary>
/// The server's seed, read from the server itself, so tests name the topics they walk in one place and take their
/// ids, counts and places from the content rather than copying them.
/// </summary>
internal static class SeedCatalogue
{
    private static readonly Lazy<IReadOnlyList<SeedTopic>> All = new(Read);

    /// <summary>A topic whose questions carry pictures, its first question among them.</summary>
    public static SeedTopic WithPictures { get; } = Checked(Topic("3. Sınıf", "Matematik", "Kesirleri Tanıyalım"), t => t.Pictures > 1 && t.FirstPictured, "has pictures from its first question on");

    /// <summary>The first topic of a lesson: the top of its list, reached without scrolling.</summary>
    public static SeedTopic First { get; } = Lesson("3. Sınıf", "Matematik")[0];

    public static IReadOnlyList<SeedTopic> Lesson(string className, string lessonName)
    {
        var topics = All.Value.Where(t => t.ClassName == className && t.LessonName == lessonName).ToList();
        return topics.Count > 0 ? topics : throw new InvalidOperationException($"The seed has no lesson {className} > {lessonName}.");
    }

    public static SeedTopic Topic(string className, string lessonName, string name) =>
        Lesson(className, lessonName).SingleOrDefault(t => t.Name == name)
        ?? throw new InvalidOperationException($"The seed has no topic {className} > {lessonName} > {name}.");

    private static SeedTopic Checked(SeedTopic topic, Func<SeedTopic, bool> holds, string what) =>
        holds(topic) ? topic : throw new InvalidOperationException($"The seed's {topic.Crumbs} no longer {what}; pick another.");

    private static List<SeedTopic> Read()
    {
        using var stream = typeof(PekoraServer).Assembly.GetManifestResourceStream("Pekora.Server.Seed.catalogue.json")
            ?? throw new InvalidOperationException("The server carries no seed.");
        using var json = JsonDocument.Parse(stream);
        var root = json.RootElement;
        var topics = new List<SeedTopic>();
        // The menu lists classes, lessons, units and topics in the seed's key order.
        foreach (var cls in root.GetProperty("classes").EnumerateObject())
        {
            foreach (var lesson in root.GetProperty("lessons").GetProperty(cls.Name).EnumerateObject())
            {
                var place = 0;
                foreach (var unit in root.GetProperty("units").GetProperty(cls.Name).GetProperty(lesson.Name).EnumerateObject())
                {
                    foreach (var topic in root.GetProperty("topics").GetProperty(unit.Name).EnumerateObject())
                    {
                        var questions = topic.Value.GetProperty("questions").EnumerateObject().Select(q => q.Value).ToList();
                        topics.Add(new SeedTopic(
                            cls.Name, Name(cls.Value), lesson.Name, Name(lesson.Value), unit.Name, Name(unit.Value),
                            topic.Name, Name(topic.Value), place++, questions.Count,
                            questions.Count(q => q.TryGetProperty("image_url", out _)), questions.Count > 0 && questions[0].TryGetProperty("image_url", out _),
                            topic.Value.TryGetProperty("outcomes", out var codes) ? codes.EnumerateArray().Select(c => c.GetString()!).ToList() : []));
                    }
                }
            }
        }

        return topics;
    }

    private static string Name(JsonElement entry) => entry.GetProperty("name").GetString()!;
}
