using System.Text.Json.Nodes;
using Pekora.SampleArt.Authoring;
using Pekora.SampleArt.Catalogue;
using Pekora.SampleArt.Checking;
using Pekora.Server.Content;

namespace Pekora.Benchmarks.Content;

/// <summary>
/// A catalogue of the whole curriculum's size, made by the content generator: from a content folder
/// (<c>PEKORA_BENCH_CONTENT</c> names a checkout), or synthesised: every lesson of every class, seven units of one
/// topic each, fifteen questions a topic with an explanation (about 4,000 questions), outcome codes on every topic,
/// a shape picture on every tenth question.
/// </summary>
public sealed class Curriculum
{
    private Curriculum(JsonObject content, string source)
    {
        Content = content;
        Source = source;
        var counts = (JsonObject)content["counts"]!;
        Seed = ContentDocument.ToCanonicalJson(content);
        BuiltIn = BuiltInFiles.Build(content, counts);
        Questions = ((JsonObject)counts["classes"]!).Sum(c => c.Value!["questions_count"]!.GetValue<int>());
        Topics = [.. ((JsonObject)content["topics"]!).SelectMany(u => ((JsonObject)u.Value!).Select(t => (u.Key, t.Key)))];
    }

    public JsonObject Content { get; }

    /// <summary>Where the content came from.</summary>
    public string Source { get; }

    /// <summary>The server's seed, as the generator writes it.</summary>
    public byte[] Seed { get; }

    /// <summary>The app's built-in files by name ("Topics.json"), as the cache stores the same lists.</summary>
    public IReadOnlyDictionary<string, string> BuiltIn { get; }

    public int Questions { get; }

    /// <summary>(unit id, topic id) of every topic, in the database's order.</summary>
    public IReadOnlyList<(string Unit, string Topic)> Topics { get; }

    /// <summary>The five stored lists in the cache's order: classes, lessons, units, topics, counts.</summary>
    public string[] Lists => [BuiltIn["Classes.json"], BuiltIn["Lessons.json"], BuiltIn["Units.json"], BuiltIn["Topics.json"], BuiltIn["QuestionCounts.json"]];

    public static Curriculum Build()
    {
        var root = Environment.GetEnvironmentVariable("PEKORA_BENCH_CONTENT");
        var builder = new CatalogueBuilder();
        if (!string.IsNullOrEmpty(root))
        {
            foreach (var (file, lesson) in ContentSources.Read(root).Lessons)
            {
                builder.Add(file, lesson);
            }
        }
        else
        {
            foreach (var (file, lesson) in Synthesised())
            {
                builder.Add(file, lesson);
            }
        }

        if (builder.Problems.Count > 0)
        {
            throw new InvalidOperationException("The benchmark's catalogue does not build: " + builder.Problems[0]);
        }

        var content = builder.Content;
        content["counts"] = ContentCounts.Compute(content);
        return new Curriculum(content, string.IsNullOrEmpty(root) ? "synthesised" : root);
    }

    private static IEnumerable<(string File, LessonSource Lesson)> Synthesised()
    {
        var random = new Random(21);
        string[] words = ["kesir", "ondalık", "gösterim", "toplama", "çarpım", "bölen", "üçgenin", "açıları", "ölçülür", "karşılaştırılır",
            "hücre", "enerji", "dönüşüm", "Türkiye'nin", "iklimi", "Atatürk'ün", "ilkeleri", "cümlenin", "öğeleri", "yüklem"];
        string Sentence(int n) => string.Join(' ', Enumerable.Range(0, n).Select(_ => words[random.Next(words.Length)]));
        string[] shapes = ["kare", "ucgen", "daire", "dikdortgen"];
        for (var grade = 1; grade <= 8; grade++)
        {
            var order = 0;
            foreach (var (name, from, to) in CatalogueChecks.Lessons.Where(l => grade >= l.From && grade <= l.To))
            {
                order++;
                var units = Enumerable.Range(1, 7).Select(u => new UnitSource
                {
                    Name = $"{Sentence(2)} {u}",
                    Topics = [new TopicSource
                    {
                        Name = $"{Sentence(3)} {u}",
                        Outcomes = [$"X.{grade}.{order}.{u}.1", $"X.{grade}.{order}.{u}.2"],
                        Questions = [.. Enumerable.Range(0, 15).Select(q => new QuestionSource
                        {
                            Question = Sentence(14) + "?",
                            Choices = [.. Enumerable.Range(0, 4).Select(c => $"{Sentence(2)} {c}")],
                            Answer = q % 4,
                            Explanation = Sentence(22) + ".",
                            Picture = q % 10 == 0 ? new PictureSource { Shape = shapes[q % shapes.Length] } : null,
                        })],
                    }],
                }).ToList();
                yield return ($"content/sinif-{grade}/{order}-ders.json", new LessonSource { Class = grade, Lesson = name, Order = order, Units = units });
            }
        }
    }
}
