using System.Text.Json;
using System.Text.Json.Nodes;
using Orvanta.Scripts.Database;
using Orvanta.Scripts.Game;
using Pekora.Server;
using Pekora.Server.Content;

namespace Pekora.Content.Tests;

/// <summary>
/// The catalogue as the app meets it: the built-in files (by their resource names) and the server's seed. The tree
/// is whole, every question is playable, the counts are right and every picture is served.
/// </summary>
public sealed class CatalogueTests
{
    private static readonly JsonSerializerOptions Fields = new() { IncludeFields = true };

    private static T BuiltIn<T>(string name, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type)
    {
        using var stream = typeof(BaseEntryWrapper).Assembly.GetManifestResourceStream(name);
        Assert.True(stream is not null, $"the app has no resource {name}");
        return JsonSerializer.Deserialize(stream, type)!;
    }

    private static JsonObject Seed() => (JsonObject)JsonNode.Parse(ContentSeeder.ReadSeed())!;

    [Fact]
    public void The_tree_is_whole_and_the_built_in_files_match_the_seed()
    {
        var classes = BuiltIn("JSON/Classes.json", ContentJsonContext.Default.BaseEntryWrapper).entries;
        var lessons = BuiltIn("JSON/Lessons.json", ContentJsonContext.Default.LessonEntryWrapper).entries;
        var units = BuiltIn("JSON/Units.json", ContentJsonContext.Default.UnitEntryWrapper).entries;
        var topics = BuiltIn("JSON/Topics.json", ContentJsonContext.Default.TopicEntryWrapper).entries;
        var seed = Seed();

        Assert.Equal(Enumerable.Range(1, 8).Select(n => "sinif-" + n), classes.Select(c => c.id));
        Assert.All(classes, c => Assert.Contains(lessons, l => l.class_id == c.id));
        Assert.All(lessons, l => Assert.Contains(classes, c => c.id == l.class_id));
        Assert.All(lessons, l => Assert.Contains(units, u => u.lesson_id == l.id && u.class_id == l.class_id));
        Assert.All(units, u => Assert.Contains(lessons, l => l.id == u.lesson_id && l.class_id == u.class_id));
        Assert.All(units, u => Assert.Contains(topics, t => t.unit_id == u.id));
        Assert.All(topics, t => Assert.Contains(units, u => u.id == t.unit_id));
        Assert.All(topics, t => Assert.Empty(t.questions));
        Assert.Equal(classes.Count + lessons.Count + units.Count + topics.Count,
            classes.Concat<IBaseEntry>(lessons).Concat(units).Concat(topics).Select(e => e.Id).Distinct().Count());

        // The seed holds the same records under the database's paths, with the questions under the nested topics.
        Assert.Equal(classes.Select(c => (c.id, c.name)), ((JsonObject)seed["classes"]!).Select(p => (p.Key, p.Value!["name"]!.GetValue<string>())));
        Assert.Equal(lessons.Select(l => (l.class_id, l.id, l.name)), ((JsonObject)seed["lessons"]!)
            .SelectMany(c => ((JsonObject)c.Value!).Select(l => (c.Key, l.Key, l.Value!["name"]!.GetValue<string>()))));
        Assert.Equal(units.Select(u => (u.class_id, u.lesson_id, u.id, u.name)), ((JsonObject)seed["units"]!)
            .SelectMany(c => ((JsonObject)c.Value!).SelectMany(l => ((JsonObject)l.Value!).Select(u => (c.Key, l.Key, u.Key, u.Value!["name"]!.GetValue<string>())))));
        Assert.Equal(topics.Select(t => (t.unit_id, t.id, t.name)), ((JsonObject)seed["topic-ids"]!)
            .Select(t => (t.Value!["unit_id"]!.GetValue<string>(), t.Key, t.Value!["name"]!.GetValue<string>())));
        Assert.Equal(topics.Select(t => (t.unit_id, t.id)).Order(), ((JsonObject)seed["topics"]!)
            .SelectMany(u => ((JsonObject)u.Value!).Select(t => (u.Key, t.Key))).Order());
    }

    [Fact]
    public void Every_question_has_one_correct_answer_among_three_to_five_distinct_choices()
    {
        var questions = Questions(Seed()).ToList();
        Assert.True(questions.Count >= 600, $"{questions.Count} questions");
        Assert.True(questions.Count(q => q.Question.ContainsKey("image_url")) * 10 >= questions.Count, "fewer than one question in ten has a picture");
        foreach (var (topic, key, question) in questions)
        {
            var at = $"{topic}/{key}";
            Assert.False(string.IsNullOrWhiteSpace(question["title"]?.GetValue<string>()), at);
            var answers = JsonSerializer.Deserialize<List<Answer>>(question["answers"]!.GetValue<string>(), Fields)!;
            Assert.True(answers.Count is >= 3 and <= 5, $"{at}: {answers.Count} choices");
            Assert.True(answers.Count(a => a.isCorrect) == 1, $"{at}: {answers.Count(a => a.isCorrect)} correct choices");
            Assert.All(answers, a => Assert.False(string.IsNullOrWhiteSpace(a.choice), at));
            Assert.True(answers.Select(a => a.choice.Trim()).Distinct().Count() == answers.Count, $"{at}: repeated choice");
        }
        Assert.All(questions.GroupBy(q => q.Topic), topic => Assert.True(topic.Count() >= 8, $"{topic.Key}: {topic.Count()} questions"));

        // The app shows the choices in stored order, so a favourite position would be a hint: A to D each hold about a quarter.
        var positions = questions
            .Select(q => JsonSerializer.Deserialize<List<Answer>>(q.Question["answers"]!.GetValue<string>(), Fields)!.FindIndex(a => a.isCorrect))
            .Where(p => p < 4).GroupBy(p => p).ToDictionary(g => g.Key, g => g.Count());
        Assert.All(Enumerable.Range(0, 4), p => Assert.InRange(positions.GetValueOrDefault(p), questions.Count / 5, questions.Count * 3 / 10));
    }

    [Fact]
    public void Counts_match_the_questions()
    {
        var seed = Seed();
        var perTopic = Questions(seed).GroupBy(q => q.Topic).ToDictionary(g => g.Key, g => g.Count());
        var units = BuiltIn("JSON/Units.json", ContentJsonContext.Default.UnitEntryWrapper).entries;
        var topics = BuiltIn("JSON/Topics.json", ContentJsonContext.Default.TopicEntryWrapper).entries;
        var perUnit = units.ToDictionary(u => u.id, u => topics.Where(t => t.unit_id == u.id).Sum(t => perTopic[t.id]));
        var perLesson = units.GroupBy(u => u.lesson_id).ToDictionary(g => g.Key, g => g.Sum(u => perUnit[u.id]));
        var perClass = units.GroupBy(u => u.class_id).ToDictionary(g => g.Key, g => g.Sum(u => perUnit[u.id]));

        var builtIn = BuiltIn("JSON/QuestionCounts.json", ContentJsonContext.Default.QuestionCountsEntry);
        AssertCounts(perClass, builtIn.classes);
        AssertCounts(perLesson, builtIn.lessons);
        AssertCounts(perUnit, builtIn.units);
        AssertCounts(perTopic, builtIn.topics);

        // The seed's own counts node says the same.
        var counts = (JsonObject)seed["counts"]!;
        foreach (var (level, list) in new[] { ("classes", builtIn.classes), ("lessons", builtIn.lessons), ("units", builtIn.units), ("topics", builtIn.topics) })
        {
            Assert.Equal(list.Select(c => (c.id, c.questions_count)),
                ((JsonObject)counts[level]!).Select(p => (p.Key, p.Value!["questions_count"]!.GetValue<int>())));
        }
    }

    [Fact]
    public async Task A_first_start_seeds_the_catalogue_and_serves_every_picture()
    {
        var folder = Repository.NewFolder();
        try
        {
            var seed = Seed();
            await using (var server = await PekoraServer.StartEmbeddedAsync(folder))
            {
                using var http = new HttpClient { BaseAddress = server.BaseAddress };
                var classes = JsonNode.Parse(await http.GetStringAsync("v1/classes.json"));
                Assert.True(JsonNode.DeepEquals(seed["classes"], classes));
                var links = Questions(seed).Select(q => q.Question["image_url"]?.GetValue<string>()).OfType<string>().Distinct().ToList();
                Assert.NotEmpty(links);
                foreach (var link in links)
                {
                    // Relative to the backend, as the app's loader resolves them.
                    using var response = await http.GetAsync(link);
                    Assert.True(response.IsSuccessStatusCode, $"{link}: {(int)response.StatusCode}");
                    Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
                }
                // A catalogue an operator changed is kept over a restart: the seed only fills an empty database.
                using var put = await http.PutAsync($"v1/classes/sinif-1/name.json?auth={server.AdminKey}", new StringContent("\"Birinci Sınıf\""));
                Assert.True(put.IsSuccessStatusCode);
            }
            await using (var again = await PekoraServer.StartEmbeddedAsync(folder))
            {
                using var http = new HttpClient { BaseAddress = again.BaseAddress };
                Assert.Equal("\"Birinci Sınıf\"", await http.GetStringAsync("v1/classes/sinif-1/name.json"));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    internal static IEnumerable<(string Topic, string Key, JsonObject Question)> Questions(JsonObject seed) =>
        from unit in (JsonObject)seed["topics"]!
        from topic in (JsonObject)unit.Value!
        from question in (JsonObject)topic.Value!["questions"]!
        select (topic.Key, question.Key, (JsonObject)question.Value!);

    private static void AssertCounts(Dictionary<string, int> expected, List<BaseCount> actual)
    {
        Assert.Equal(expected.Count, actual.Count);
        Assert.All(actual, c => Assert.Equal(expected[c.id], c.questions_count));
    }
}
